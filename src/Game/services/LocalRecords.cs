using Game.Table;
using Engine;
using Multiplayer;

namespace Game.Services;

/// <summary>
/// The player's own records, kept in the preference store: they feed the leaderboards and achievements screens.
/// The table's matches are counted here from its results hub; the golf course and the duel write their own keys.
/// </summary>
public static class LocalRecords
{
    /// <summary>The golf course's own best: most holes made in one round (the course writes it at its game over).</summary>
    public const string BestGolfScoreKey = Course.CourseGameManager.BestScoreKey;
    public const string MatchesPlayedKey = "MatchesPlayed";
    public const string MatchesWonKey = "MatchesWon";
    public const string DuelKillsKey = "DuelKills";

    private sealed class Subscribed;
    private sealed class SubscribedToDuel;

    public static int MatchesPlayed(Device d) => d.Preferences.GetInt(MatchesPlayedKey);
    public static int MatchesWon(Device d) => d.Preferences.GetInt(MatchesWonKey);
    public static int DuelKills(Device d) => d.Preferences.GetInt(DuelKillsKey);
    /// <summary>Most holes made in one golf round, or null before the first finished round.</summary>
    public static int? BestGolfScore(Device d) => d.Preferences.HasKey(BestGolfScoreKey) ? d.Preferences.GetInt(BestGolfScoreKey) : null;

    /// <summary>Starts counting this device's table matches (once per device).</summary>
    public static void Track(Device device)
    {
        if (device.GetService<Subscribed>() != null) return;
        device.SetService(new Subscribed());
        TableEvents.For(device).GameOverShown += match => RecordMatch(device, match, device.GetService<NetworkClient>()?.NickName);
    }

    /// <summary>Starts counting this device's duel kills (once per device): the shooter reports them, the records keep them.</summary>
    public static void TrackDuel(Device device)
    {
        if (device.GetService<SubscribedToDuel>() != null) return;
        device.SetService(new SubscribedToDuel());
        Shooter.KillLog.For(device).DuelKill += () => AddDuelKills(device, 1);
    }

    /// <summary>Counts a finished match; it is won when the player's total is the highest (ties included).</summary>
    public static void RecordMatch(Device device, MatchRecord match, string? localName)
    {
        device.Preferences.SetInt(MatchesPlayedKey, Saturated(MatchesPlayed(device) + 1L));
        var me = localName == null ? -1 : Array.IndexOf(match.Players, localName);
        if (me >= 0 && me < match.Totals.Length && match.Totals.All(t => t <= match.Totals[me]))
            device.Preferences.SetInt(MatchesWonKey, Saturated(MatchesWon(device) + 1L));
    }

    /// <summary>Keeps the higher of the stored and the new number of holes made in a round.</summary>
    public static void RecordGolfScore(Device device, int holes)
    {
        if (holes < 0) return;
        if (BestGolfScore(device) is { } best && best >= holes) return;
        device.Preferences.SetInt(BestGolfScoreKey, holes);
    }

    public static void AddDuelKills(Device device, int kills) =>
        device.Preferences.SetInt(DuelKillsKey, Saturated(DuelKills(device) + (long)Math.Max(0, kills)));

    private static int Saturated(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
}
