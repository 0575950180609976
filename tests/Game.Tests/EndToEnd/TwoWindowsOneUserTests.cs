using System.Text.Json.Nodes;
using Engine.Desktop;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Two window processes of one user (one data folder, one profile) at one table: the first starts the built-in relay,
/// the second joins it. Needs an X display, as <see cref="WindowRunTests"/> does.
/// </summary>
[Trait("Category", "EndToEnd")]
[Collection(WindowCollection.Name)] // not while a test in this process has a window open on the same display
public sealed class TwoWindowsOneUserTests
{
    private const string Room = "two-windows";

    [SkippableFact]
    public void Two_windows_of_one_user_hold_different_player_ids_and_both_keep_their_seats_to_the_match_s_end()
    {
        Skip.IfNot(Display.IsAvailable(out var reason), reason);
        using var work = new WorkFolder();
        var home = work.File("home");
        ProgramProcess Window(string name, params string[] more) => ProgramProcess.Start(name, "App.dll", home, keepDisplay: true,
            ["--bot", "--name", name, "--room", Room, "--bots", "1", "--bot-think", "0", "--results", work.File(name + ".jsonl"),
             "--screenshot", work.File(name + ".png"), "--log-level", "Information", .. more]);

        using var first = Window("Window One", "--port", "0");
        var port = first.WaitForLine(@"Relay listening on UDP 127\.0\.0\.1:(\d+)", EndToEnd.Startup).Groups[1].Value;
        // The second comes once the first one's bot is seated, so the second's bot gets the next free name.
        first.WaitForLine($"Bot Ada.*Joined room {Room}", EndToEnd.Startup);
        using var second = Window("Window Two", "--server", $"127.0.0.1:{port}");

        Assert.True(second.WaitForExit(EndToEnd.Match) == 0, $"the second window failed:\n{second.Output}\n--- the first:\n{first.Output}");
        Assert.True(first.WaitForExit(EndToEnd.Match) == 0, $"the first window failed:\n{first.Output}");

        // each took an id of its own from the one profile, and the relay never gave one's seat to the other
        Assert.Contains("Player id 1 of this profile", first.Output);
        Assert.Contains("Player id 2 of this profile", second.Output);
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(home, "CardTable", "preferences.json")))!.AsObject();
        var ids = new[] { "PlayerId", "PlayerId2" }.Select(k => stored[k]?.GetValue<string>()).ToList();
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id), $"no id stored:\n{stored}"));
        Assert.NotEqual(ids[0], ids[1]);
        Assert.DoesNotContain("replaces its earlier connection", first.Output);

        // both played the whole match in their seats, and both windows drew it
        var results = new[] { ResultsFile.Read(work.File("Window One.jsonl")), ResultsFile.Read(work.File("Window Two.jsonl")) };
        results[0].AssertWholeMatch();
        ResultsFile.AssertAgree(results);
        Assert.Equal(["Bot Ada", "Bot Max", "Window One", "Window Two"], results[0].Players.Order());
        foreach (var shot in new[] { "Window One.png", "Window Two.png" })
            Assert.True(new FileInfo(work.File(shot)).Length > 20_000, $"{shot} is missing or looks blank");
    }
}
