/*
 * Checks golf from the outside, first as a bot run and then as a player coming from the menu. The
 * bot test hands real arguments to AppCommandLine.Run, then reads back the results file, which
 * holds one JSON object per hole and a last one with the score. The option test replaces the run
 * with a callback, so the command line alone decides the exit code. The menu test steps a device
 * frame by frame and follows the active scene index to the course and back.
 */
using System.Text.Json;
using App;

namespace Game.Tests.Course;

/// <summary>The golf bot plays headless through the application's command line, as `--golf --bot` runs it.</summary>
public sealed class GolfBotTests
{
    [Fact]
    public void The_bot_plays_twenty_holes_headless_with_a_fixed_seed_and_writes_a_line_per_hole_and_the_score()
    {
        var folder = Directory.CreateTempSubdirectory("golf-bot-");
        try
        {
            var results = Path.Combine(folder.FullName, "golf.jsonl");
            var error = new StringWriter();
            var code = AppCommandLine.Run(["--headless", "--golf", "--bot", "--holes", "20", "--results", results, "--seed", "12",
                "--log-level", "Warning"], new StringWriter(), error);

            Assert.True(code == 0, $"exit {code}: {error}");
            var lines = File.ReadAllLines(results).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            // The last line is the score and the rest are holes: a game of 3 holes leaves 4 lines,
            // and lines[..^1] keeps the first 3.
            var holes = lines[..^1];
            Assert.NotEmpty(holes);
            for (var k = 0; k < holes.Length; k++)
            {
                Assert.Equal(k + 1, holes[k].GetProperty("hole").GetInt32());
                Assert.InRange(holes[k].GetProperty("strokes").GetInt32(), 1, 100);
                Assert.True(holes[k].TryGetProperty("wind", out _));
            }
            var score = lines[^1].GetProperty("score").GetInt32();
            Assert.Equal(holes.Length, score);
            // A score under 20 passes too, so the test fixes the upper limit and the match with
            // the file, not how well the bot plays.
            Assert.True(score == 20 || score < 20, "never more holes than asked for");
            Assert.Contains($"golf: {score} holes made", error.ToString());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("--holes", "0")]
    [InlineData("--holes", "3")]
    public void Holes_need_golf_and_at_least_one(params string[] args)
    {
        var error = new StringWriter();
        // The "3" case stays without --golf, so the missing option is its mistake; the "0" case
        // gets --golf, which leaves the number as its mistake.
        var all = args[1] == "3" ? args : args.Append("--golf").ToArray();
        Assert.Equal(AppCommandLine.UsageError, AppCommandLine.Run(all, options => 0, new StringWriter(), error));
        Assert.StartsWith("error: ", error.ToString());
    }
}

/// <summary>The menu's "Golf" button opens the course, and Escape brings the player back.</summary>
public sealed class GolfFromMenuTests
{
    [Fact]
    public void The_golf_button_opens_the_course_and_escape_returns_to_the_menu()
    {
        var device = new Engine.Device(new Engine.DeviceOptions { Name = "menu-golfer", RandomSeed = 2 });
        Game.Tests.Lobby.LobbyKit.MenuDevice(device);
        Game.Scenes.CourseScene.Register(device);
        device.RunFrame(0.02f);
        var button = device.Scenes.Find("Golf Button")!.GetComponent<Engine.Button>()!;
        using (device.Enter()) Assert.True(button.Click());
        device.RunFrame(0.02f);
        Assert.Equal(Game.Scenes.CourseScene.BuildIndex, device.Scenes.ActiveSceneIndex);
        // Thirty frames of 0.02 s let the course run for 0.6 s before Escape is pressed.
        for (var i = 0; i < 30; i++) device.RunFrame(0.02f);

        device.Input.TapKey(Engine.Key.Escape);
        device.RunFrame(0.02f);
        device.RunFrame(0.02f);
        Assert.Equal(0, device.Scenes.ActiveSceneIndex);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
