using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Table;

/// <summary>What one device found when its table state differed from another's at the same turn step.</summary>
public sealed record DesyncRecord(int Step, int Deal, int Trick, string Player, IReadOnlyList<string> Fields,
    IReadOnlyDictionary<string, string> Mine, IReadOnlyDictionary<string, string> Theirs);

/// <summary>
/// Compares this device's match model with the other devices' after every turn step. Each device sends the 64-bit
/// hash of its model's digest at each step to the others; a hash for a step this device has not reached yet waits
/// until it gets there. Only when two hashes differ does each side send the other its digest's text, once, so the
/// fields that differ can be named. A difference is logged as an error with the deal, the trick and the fields, and
/// raised once per other player, so a drift shows where it began rather than as a flood.
/// </summary>
public sealed class TableSync
{
    /// <summary>The wire name of the comparison call, sent on the sender's own seat to the others, unbuffered.</summary>
    public const string CallName = TableCalls.CompareDigest;
    private const int Kept = 128;

    private readonly Dictionary<int, TableDigest> _mine = new();
    private readonly List<(int Actor, int Step, long Hash, string Text)> _waiting = new();
    private readonly HashSet<int> _reported = new();
    private readonly HashSet<int> _textSent = new();
    private readonly ILogger _logger;
    private readonly Func<int, string> _nameOf;

    public TableSync(ILogger logger, Func<int, string> nameOf, Action<int, int, TableDigest>? sendText = null)
    {
        _logger = logger;
        _nameOf = nameOf;
        _sendText = sendText;
    }

    // (actor, step, digest): sends this device's text of a step to one other device
    private readonly Action<int, int, TableDigest>? _sendText;

    /// <summary>Raised for each difference found (at most once per other player and match).</summary>
    public event Action<DesyncRecord>? Desync;

    /// <summary>Steps compared with another device and found equal.</summary>
    public int Agreed { get; private set; }

    public int Desyncs { get; private set; }

    /// <summary>Records this device's digest at a step and compares it with what already came for that step.</summary>
    public void Local(int step, TableDigest digest)
    {
        _mine[step] = digest;
        _mine.Remove(step - Kept);
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var w = _waiting[i];
            if (w.Step > step) continue;
            _waiting.RemoveAt(i);
            if (w.Step == step) Compare(w.Actor, step, digest, w.Hash, w.Text);
        }
    }

    /// <summary>Another device's digest at a step.</summary>
    public void Remote(int actor, int step, long hash, string text)
    {
        if (_mine.TryGetValue(step, out var mine)) Compare(actor, step, mine, hash, text);
        else if (_waiting.Count < 4 * Kept) _waiting.Add((actor, step, hash, text));
    }

    private void Compare(int actor, int step, TableDigest mine, long hash, string text)
    {
        if (hash == mine.Hash && (text.Length == 0 || text == mine.Text)) { Agreed++; return; }
        if (text.Length == 0)
        {
            // Only the hash came. The other side finds the same difference from this device's hash; each sends the
            // other its text once, and the fields are named when that text arrives.
            Desyncs++;
            if (_textSent.Add(actor)) _sendText?.Invoke(actor, step, mine);
            return;
        }
        if (!_reported.Add(actor)) return;
        var theirs = TableDigest.Parse(text);
        var fields = theirs == null ? new List<string> { "(unreadable)" } : TableDigest.Differences(mine, theirs);
        var name = _nameOf(actor);
        var record = new DesyncRecord(step, mine.Deal, mine.Trick, name, fields,
            fields.ToDictionary(f => f, f => mine.Value(f) ?? ""),
            fields.ToDictionary(f => f, f => theirs?.Value(f) ?? ""));
        _logger.LogError("Table desync with {Player} at deal {Deal}, trick {Trick} (turn step {Step}): {Fields} differ; here {Mine}, there {Theirs}",
            name, mine.Deal, mine.Trick, step, string.Join(", ", fields),
            string.Join(" ", record.Mine.Select(kv => kv.Key + "=" + kv.Value)),
            string.Join(" ", record.Theirs.Select(kv => kv.Key + "=" + kv.Value)));
        Desync?.Invoke(record);
    }
}

public sealed partial class CowBoy
{
    /// <summary>Another device's digest of its table at a turn step, for this device to compare with its own.</summary>
    [RemoteCall]
    public void CompareTableHash(int step, int hashHigh, int hashLow, string fields, RemoteCallInfo info) =>
        Gm?.Sync?.Remote(info.SenderActor, step, ((long)hashHigh << 32) | (uint)hashLow, fields);
}

public sealed partial class GameManager
{
    /// <summary>The comparison of this device's model with the others'; made when the table starts.</summary>
    public TableSync? Sync { get; private set; }

    private void StartSync()
    {
        Sync = new TableSync(Device.Logger, actor => Client?.GetPlayer(actor)?.NickName ?? "#" + TableText.Int(actor), SendDigestText);
        Sync.Desync += record => Device.Scenes.Safe(() => TableEvents.For(Device).RaiseDesync(record));
        Model.TurnStepCompleted += OnTurnStep;
    }

    private void OnTurnStep(int step)
    {
        var digest = Model.Digest();
        // steps met again in the room's cache after a rejoin are history: the others have moved on from them
        if (Client is not { IsReplayingCache: true })
            LocalPlayer?.netview?.RPC(TableSync.CallName, RpcTarget.Others, step, (int)(digest.Hash >> 32), (int)digest.Hash, "");
        Sync?.Local(step, digest);
        CheckpointIfDue();
    }

    private void SendDigestText(int actor, int step, TableDigest digest)
    {
        if (Client?.GetPlayer(actor) is { } player)
            LocalPlayer?.netview?.RPC(TableSync.CallName, player, step, (int)(digest.Hash >> 32), (int)digest.Hash, digest.Text);
    }
}
