/*
 * Runs AppRunner inside the test process and judges it by its exit code, its error text, its
 * Report and the results file it writes. Most tests start from the options built by Headless and
 * change a few of them with a "with" expression. Runs without a Server address start their own
 * embedded relay, while the failure tests point Server at a silent port or at a relay set up to
 * refuse. Two further tests use EmbeddedRelay and AppLogging directly, for the port fallback and
 * the log levels. Results, logs and caches stay in a WorkFolder that is removed from use when the
 * test object is disposed.
 */
using System.Net;
using App;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Relay;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The application run in this process through <see cref="AppRunner"/>, as the executable runs it: its
/// embedded relay on UDP, the player's device and bots as companion devices.
/// </summary>
public sealed class AppRunTests : IDisposable
{
    private readonly WorkFolder _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// The folder may be missing, for instance when nothing was logged to a file, and
    /// Directory.GetFiles would throw then; the placeholder keeps the assertion message usable.
    /// </summary>
    private string Logs() => Directory.Exists(_work.File("logs"))
        ? string.Join("\n", Directory.GetFiles(_work.File("logs")).Select(File.ReadAllText))
        : "(no logs)";

    /// <summary>
    /// Port 0 lets the system pick a free port, so runs do not collide on a fixed one. The fixed
    /// Seed makes runs repeatable, which the test comparing two runs relies on.
    /// </summary>
    private AppOptions Headless(string results) => new()
    {
        Headless = true,
        Bot = true,
        Name = "Solo Sam",
        Room = "solo",
        Port = 0,
        ResultsPath = results,
        LogFolder = _work.File("logs"), CacheFolder = _work.File("cache"),
        LogLevel = LogLevel.Warning,
        // A short pause keeps instant bots within the relay's message budget even on an uncapped frame loop.
        BotThinkSeconds = 0.02f,
        Seed = 11,
    };

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Alone_with_three_bots_on_the_embedded_relay_the_match_is_played_to_the_game_over_screen()
    {
        var results = _work.File("solo.jsonl");
        var error = new StringWriter();
        // Frames is the upper limit that keeps a stuck match from running forever. Information is
        // needed here so that the log quoted on failure has some detail.
        var runner = new AppRunner(Headless(results) with { Bots = 3, LogLevel = LogLevel.Information, Frames = 200_000 }) { Error = error };

        var code = runner.Run();

        Assert.True(code == 0, $"exit {code}:\n{error}");
        // Exit code 0 alone does not prove a finished match: the run with Frames = 5 further down
        // also returns 0. The message is built even when the assertion holds, so Logs is called on
        // a passing run too.
        Assert.True(runner.Report.GameOver, $"no game over after {runner.Report.FramesRun} frames, {runner.Report.DealsClosed} deals:\n{error}\n{Logs()}");
        Assert.Equal(5, runner.Report.DealsClosed);
        Assert.Equal(3, runner.Report.BotsStarted);
        Assert.NotNull(runner.Report.RelayPort);
        var file = ResultsFile.Read(results);
        file.AssertWholeMatch();
        // Sorting the names makes the check independent of who got which seat.
        Assert.Equal(["Bot Ada", "Bot Ivy", "Bot Max", "Solo Sam"], file.Players.Order());
        Assert.Contains("results: ", error.ToString());
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void With_matches_two_the_run_plays_a_rematch_in_the_same_room_and_writes_both_matches()
    {
        var results = _work.File("two.jsonl");
        var error = new StringWriter();
        var runner = new AppRunner(Headless(results) with { Bots = 3, Matches = 2, Frames = 400_000 }) { Error = error };
        Assert.True(runner.Run() == 0, error.ToString());
        Assert.Equal(2, runner.Report.MatchesPlayed);
        var lines = ResultsFile.Read(results).AllLines;
        Assert.Equal(2 * 71, lines.Length); // per match: 65 tricks, 5 deals, the sheet
        // The file holds 142 lines: indexes 0 to 70 are the first match and 71 to 141 the second.
        // Each half must pass as a whole match by itself, so a line written into the wrong half is
        // caught.
        new ResultsFile(lines[..71]).AssertWholeMatch();
        new ResultsFile(lines[71..]).AssertWholeMatch();
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Two_runs_with_the_same_seed_write_the_same_results_and_unseeded_devices_deal_differently()
    {
        // Plays one complete match into its own file and returns the text. The options differ only
        // in the results path, so a difference in the text must come from play that the seed does
        // not determine.
        string Run(string name)
        {
            var path = _work.File(name);
            var error = new StringWriter();
            var runner = new AppRunner(Headless(path) with { Bots = 3, Frames = 200_000 }) { Error = error };
            Assert.True(runner.Run() == 0, error.ToString());
            return File.ReadAllText(path);
        }
        var first = Run("first.jsonl");
        Assert.Equal(first, Run("second.jsonl"));
        ResultsFile.Read(_work.File("first.jsonl")).AssertWholeMatch();

        // without a seed each device draws from the system's entropy, so two processes never share a match
        var a = new Engine.Device(new Engine.DeviceOptions { Name = "a" });
        var b = new Engine.Device(new Engine.DeviceOptions { Name = "b" });
        Assert.NotEqual(TrickRules.Shuffle(a.Random), TrickRules.Shuffle(b.Random));
    }

    [Fact]
    public void A_client_that_cannot_reach_its_relay_exits_non_zero_with_a_one_line_reason()
    {
        // A port that was just free: nothing answers there.
        int port;
        // Binding to port 0 makes the system assign a port. The using closes the socket as soon as
        // the number is read, so nobody is listening when the client tries it.
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var error = new StringWriter();
        var runner = new AppRunner(Headless(_work.File("never.jsonl")) with { Server = new ServerAddress("127.0.0.1", port) }) { Error = error };

        var code = runner.Run();

        Assert.Equal(AppRunner.ExitFailed, code);
        // Single fails on no match as well as on two, so the reason has to appear in exactly one
        // error line.
        var line = Assert.Single(error.ToString().Split('\n'), l => l.StartsWith("error: "));
        Assert.Contains($"could not connect to the relay at 127.0.0.1:{port}", line);
        Assert.False(runner.Report.GameOver);
        // With a Server address the run starts no relay of its own, so there is no port to report.
        Assert.Null(runner.Report.RelayPort);
    }

    [Theory]
    [InlineData("version", "refused the connection: application version '1.0' does not match the server's '9.9'")]
    [InlineData("small", "could not enter room 'solo': Could not enter the room (at most 1 players per room)")]
    public void A_refused_client_or_a_refused_room_ends_the_run_with_a_one_line_reason(string setup, string reason)
    {
        // The "version" case makes the relay expect 9.9 while the client reports 1.0. The "small"
        // case lets the connection through and fails later, at the room, because one place cannot
        // hold the player and his bot.
        var options = setup == "version" ? new RelayServerOptions { AppVersion = "9.9" } : new RelayServerOptions { MaxPlayersPerRoom = 1 };
        using var relay = EmbeddedRelay.Start(false, 0, options, NullLogger.Instance);
        var error = new StringWriter();
        var runner = new AppRunner(Headless(_work.File("never.jsonl")) with
        {
            Server = new ServerAddress("127.0.0.1", relay.Port),
            Bots = 1,
            Frames = 100_000,
        }) { Error = error };

        Assert.Equal(AppRunner.ExitFailed, runner.Run());
        var line = Assert.Single(error.ToString().Split('\n'), l => l.StartsWith("error: "));
        Assert.Contains(reason, line);
        // Report.Failure must be the printed reason without its prefix. Splitting on '\n' leaves a
        // '\r' at the end where the platform's line break is "\r\n", hence the trim.
        Assert.Equal(runner.Report.Failure, line["error: ".Length..].TrimEnd('\r'));
    }

    [Fact]
    public void A_taken_relay_port_falls_back_to_a_free_one_and_the_relay_stops_with_the_run()
    {
        // Holds its port until the end of the test, so both the relay below and the one inside the
        // run find it occupied.
        using var squatter = EmbeddedRelay.Start(false, 0, new RelayServerOptions(), NullLogger.Instance);
        using (var relay = EmbeddedRelay.Start(false, squatter.Port, new RelayServerOptions(), NullLogger.Instance))
        {
            Assert.True(relay.FellBack);
            Assert.NotEqual(squatter.Port, relay.Port);
            Assert.Equal(IPAddress.Loopback, relay.Bind);
        }

        var error = new StringWriter();
        // Five frames are enough, since only the start and the stop of the relay matter here. No
        // Server is set, so the run has to open its own relay on the occupied port.
        var runner = new AppRunner(new AppOptions { Headless = true, Port = squatter.Port, Frames = 5, LogFolder = _work.File("logs"), CacheFolder = _work.File("cache"), LogLevel = LogLevel.None })
            { Error = error };
        Assert.Equal(0, runner.Run());
        Assert.Contains($"note: UDP port {squatter.Port} is taken; the relay uses port {runner.Report.RelayPort} instead", error.ToString());
        // The run's relay is closed again: its port can be bound once more.
        using var again = EmbeddedRelay.Start(false, runner.Report.RelayPort!.Value, new RelayServerOptions(), NullLogger.Instance);
        // FellBack would be true if the run still held the port, so false shows that Run released
        // it before returning.
        Assert.False(again.FellBack);
    }

    [Fact]
    public void The_log_file_keeps_its_own_level_apart_from_the_console()
    {
        var folder = _work.File("levels");
        // The first level governs the file and the second the console: Information lines reach the
        // file although the console is set to None. The block ends before the files are read, so
        // the logging has been closed by then.
        using (var logging = AppLogging.Create(LogLevel.Information, LogLevel.None, folder))
        {
            var log = logging.Factory.CreateLogger("Test");
            log.LogDebug("debug detail {N}", 1);
            log.LogInformation("a player joined {Room}", "r1");
            log.LogWarning("something odd");
            Assert.Equal(folder, logging.Folder);
        }
        var text = string.Join("\n", Directory.GetFiles(folder, AppLogging.FilePrefix + "*.log").Select(File.ReadAllText));
        Assert.Contains("[INF]", text);
        Assert.Contains("a player joined r1", text);
        Assert.Contains("something odd", text);
        Assert.DoesNotContain("debug detail", text);

        // With both levels at None there is nothing to write, so no folder is reported and none is
        // created on disk.
        using var none = AppLogging.Create(LogLevel.None, LogLevel.None, _work.File("none"));
        Assert.Null(none.Folder);
        Assert.False(Directory.Exists(_work.File("none")));
    }
}
