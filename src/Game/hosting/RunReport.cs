namespace Game.Hosting;

/// <summary>What one run of the application saw.</summary>
public sealed class RunReport
{
    public int FramesRun { get; set; }
    public double WallSeconds { get; set; }
    /// <summary>The embedded relay's port, when one ran.</summary>
    public int? RelayPort { get; set; }
    public int DealsClosed { get; set; }
    public bool GameOver { get; set; }
    public int MatchesPlayed { get; set; }
    /// <summary>Why the run could not be played, if so.</summary>
    public string? Failure { get; set; }
    public int BotsStarted { get; set; }
}
