using Engine.Desktop;

namespace Game.Tests.EndToEnd;

/// <summary>SIGTERM ends the game as closing its window does: the frames stop, then everything after them runs.</summary>
[Trait("Category", "EndToEnd")]
[Collection(WindowCollection.Name)]
public sealed class TerminateTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void SIGTERM_closes_the_game_cleanly_with_its_summary_and_exit_code_0(bool window)
    {
        Skip.If(OperatingSystem.IsWindows(), "no SIGTERM there");
        if (window) Skip.IfNot(Display.IsAvailable(out var reason), reason);
        using var work = new WorkFolder();
        string[] mode = window ? [] : ["--headless"];
        using var app = ProgramProcess.Start("terminated", "App.dll", work.File("home"), keepDisplay: window,
            [.. mode, "--port", "0", "--log-level", "Information"]);
        // connected: the frames run (the connection is taken up in them)
        app.WaitForLine("Connected to 127.0.0.1", EndToEnd.Startup);

        app.Terminate();
        var code = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(code == 0, $"exit code {code}:\n{app.Output}");
        Assert.Contains(window ? "window: " : "headless: ran ", app.Output);
        Assert.Contains("Closed 1 connections", app.Output);
        Assert.Contains("Stopped", app.Output);
        // the sound library's own lines are not passed on; a machine without sound is told once
        Assert.DoesNotContain("ALSA lib", app.Output);
        Assert.True(app.Output.Split('\n').Count(l => l.Contains("No sound", StringComparison.Ordinal)) <= 1, app.Output);
    }
}
