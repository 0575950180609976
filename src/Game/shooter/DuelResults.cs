using System.Text;
using System.Text.Json;
using Multiplayer;

namespace Game.Shooter;

/// <summary>
/// Writes the duel's kills as JSON lines, one per kill in the order the room's master numbered them, and a
/// final line once one player has <see cref="KillsToWin"/> kills. Both devices number kills the same way, so
/// their files agree line by line. It lives across scene loads.
/// </summary>
public sealed class DuelResults : Behaviour
{
    public const int DefaultKillsToWin = 5;
    /// <summary>Seconds the master stays after the final line, so the last kill's call reaches the other device.</summary>
    public const float MasterLingerSeconds = 3;

    public required TextWriter Output { get; init; }
    public int KillsToWin { get; init; } = DefaultKillsToWin;

    private GameManagerOld? _watched;
    private float _doneAt = -1;

    public bool FinalWritten { get; private set; }
    public IReadOnlyList<DuelKill> Kills => _watched?.Kills ?? [];

    /// <summary>Raised once when the duel is over and this device may go.</summary>
    public event Action? Finished;

    public static DuelResults Attach(Device device, TextWriter output, int killsToWin)
    {
        var entity = new Entity(device, "DuelResults");
        entity.KeepAcrossScenes();
        return entity.AddComponent(new DuelResults { Output = output, KillsToWin = killsToWin });
    }

    protected override void OnUpdate()
    {
        if (GameManagerOld.instance is { } gm && gm != _watched)
        {
            _watched = gm;
            gm.KillScored += OnKill;
        }
        if (!FinalWritten || _doneAt < 0 || Time < _doneAt) return;
        var client = Device.GetService<NetworkClient>();
        // The master goes last: the other device must have the final kill before the master's connection closes.
        if (client is { IsMasterClient: true, InRoom: true } c && c.PlayerList.Length > 1 && Time < _doneAt + MasterLingerSeconds) return;
        _doneAt = -1;
        Finished?.Invoke();
    }

    private void OnKill(DuelKill kill)
    {
        if (FinalWritten || _watched == null) return;
        WriteLine(w =>
        {
            w.WriteNumber("kill", kill.Number);
            w.WriteString("killer", kill.Killer);
            w.WriteString("victim", kill.Victim);
        });
        if (_watched.KillsOf(kill.Killer) < KillsToWin) return;
        var players = Players(_watched);
        WriteLine(w =>
        {
            w.WriteBoolean("final", true);
            w.WriteStartArray("players");
            foreach (var p in players) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteStartArray("kills");
            foreach (var p in players) w.WriteNumberValue(_watched.KillsOf(p));
            w.WriteEndArray();
            w.WriteStartArray("deaths");
            foreach (var p in players) w.WriteNumberValue(_watched.DeathsOf(p));
            w.WriteEndArray();
        });
        FinalWritten = true;
        _doneAt = Time;
    }

    /// <summary>The duellists in the order of the kills' first mention: the same list on both devices.</summary>
    private static List<string> Players(GameManagerOld gm)
    {
        var names = new List<string>();
        foreach (var k in gm.Kills)
        {
            if (!names.Contains(k.Killer)) names.Add(k.Killer);
            if (!names.Contains(k.Victim)) names.Add(k.Victim);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private void WriteLine(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        Output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        Output.Flush();
    }
}
