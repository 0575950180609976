namespace App;

/// <summary>
/// Everything the command line can ask of the application. New options (a bot, a nick name, a room, a server
/// address, a results file, hosting, bots) are added here and in <see cref="AppCommandLine"/>.
/// </summary>
public sealed record AppOptions
{
    /// <summary>Run without a window, on the device's virtual clock.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the window as PNG at the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Window frame cap; 0 uncaps it (for measuring the frame rate).</summary>
    public int FpsCap { get; init; } = 60;
    /// <summary>Seed for the device's random source, for repeatable runs.</summary>
    public int? Seed { get; init; }
    public string Title { get; init; } = "Card Table";
}
