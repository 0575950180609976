using Engine;

namespace Game.Table;

/// <summary>One deal as this device closed it: seat-order names, bids and tricks at the close, the score row filed.</summary>
public sealed record DealRecord(int Deal, string[] Players, int[] Bids, int[] Tricks, float[] Scores);

/// <summary>A call the table's rules turned down: who sent it, its wire name and the rule it broke.</summary>
public sealed record RefusalRecord(string Player, string Call, string Rule);

/// <summary>A renege found when a deal's hands were shown: the player, the deal and the trick.</summary>
public sealed record RenegeRecord(string Player, int Deal, int Trick);

/// <summary>A finished trick by players' names: its cards in play order and its winner.</summary>
public sealed record TrickResult(int Deal, int Number, string Leader, IReadOnlyList<(string Player, int Card)> Cards, string Winner);

/// <summary>The score sheet as the game-over screen shows it: rows of deals 1..5 in seat order and the totals.</summary>
public sealed record MatchRecord(string[] Players, float[][] Rows, float[] Totals);

/// <summary>
/// The table's results for code outside the scene (the headless client, tests): one hub per device that outlives the
/// table scenes, so a listener subscribes once however often the table is loaded.
/// </summary>
public sealed class TableEvents
{
    /// <summary>Raised each time this device closes a deal.</summary>
    public event Action<DealRecord>? DealClosed;
    /// <summary>Raised the first time this device shows the game-over screen of a match.</summary>
    public event Action<MatchRecord>? GameOverShown;

    /// <summary>The hub of a device, made on first use.</summary>
    public static TableEvents For(Device device)
    {
        var hub = device.GetService<TableEvents>();
        if (hub == null) device.SetService(hub = new TableEvents());
        return hub;
    }

    /// <summary>Raised when this device finds its table state different from another device's.</summary>
    public event Action<DesyncRecord>? Desync;

    /// <summary>Raised for each call this device's rules turned down.</summary>
    public event Action<RefusalRecord>? Refused;

    /// <summary>Raised for each trick this device saw finished.</summary>
    public event Action<TrickResult>? TrickFinished;

    /// <summary>Raised for each renege this device found when a deal's hands were shown.</summary>
    public event Action<RenegeRecord>? RenegeFound;

    internal void RaiseRenege(RenegeRecord record) => RenegeFound?.Invoke(record);
    internal void RaiseRefused(RefusalRecord record) => Refused?.Invoke(record);
    internal void RaiseTrick(TrickResult record) => TrickFinished?.Invoke(record);
    internal void RaiseDealClosed(DealRecord record) => DealClosed?.Invoke(record);
    internal void RaiseDesync(DesyncRecord record) => Desync?.Invoke(record);
    internal void RaiseGameOverShown(MatchRecord record) => GameOverShown?.Invoke(record);
}

public sealed partial class GameManager
{
    /// <summary>Raised on this match controller each time its device closes a deal.</summary>
    public event Action<DealRecord>? DealClosed;
    /// <summary>Raised once when this match controller shows the game-over screen.</summary>
    public event Action<MatchRecord>? GameOverShown;

    private void RaiseDealClosed(ClosedDeal closed)
    {
        var names = closed.Actors.Select(PlayerName).ToArray();
        var record = new DealRecord(closed.Deal, names, closed.Bids, closed.Tricks, closed.Scores);
        Device.Scenes.Safe(() => DealClosed?.Invoke(record));
        Device.Scenes.Safe(() => TableEvents.For(Device).RaiseDealClosed(record));
    }

    /// <summary>The sheet as drawn: the rows this device filed for deals 1..5, and the column totals.</summary>
    public MatchRecord CurrentSheet()
    {
        var rows = new List<float[]>();
        var source = LocalPlayer?.main ?? _scoreContainer;
        foreach (var (deal, scores) in source.OrderBy(kv => kv.Key))
            if (deal is >= 1 and <= 5) rows.Add(scores.ToArray());
        return new MatchRecord(PlayerNames(), rows.ToArray(),
            [col1Total, col2Total, col3Total, col4Total]);
    }

    private void RaiseGameOverShown()
    {
        var record = CurrentSheet();
        Device.Scenes.Safe(() => GameOverShown?.Invoke(record));
        Device.Scenes.Safe(() => TableEvents.For(Device).RaiseGameOverShown(record));
    }
}
