namespace Game.Tests.EndToEnd;

/// <summary>
/// Whole matches over real UDP on 127.0.0.1 with the built programs. Each takes a real match's time (about a
/// quarter of a minute: headless bots pace themselves for the dedicated relay's rate limit); they are separate
/// classes so that they run side by side. Leave them out with <c>--filter Category!=EndToEnd</c>. Waits only
/// guard against a hang.
/// </summary>
internal static class EndToEnd
{
    public static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan Match = TimeSpan.FromSeconds(180);

    /// <summary>The four players of a bot table.</summary>
    public static readonly string[] Names = ["Ana", "Bilal", "Chen", "Dara"];

    /// <summary>
    /// Four headless bot processes at table <paramref name="room"/>, player i through the relay at
    /// <paramref name="server"/>(i): they must all finish within <paramref name="match"/> and write one whole
    /// match that they agree on. <paramref name="relays"/> tells the relays' side of a failure;
    /// <paramref name="whilePlaying"/> may check the table before the match's end. Returns the players' logs.
    /// </summary>
    public static IReadOnlyList<string> PlayAgreeingMatch(WorkFolder work, string room, Func<int, string> server, string logLevel, TimeSpan match,
        Func<string> relays, Action<IReadOnlyList<ProgramProcess>>? whilePlaying = null, bool playerIds = false)
    {
        // a player id lets a process take its seat back after a lost connection
        var clients = Names.Select((n, i) => ProgramProcess.Start(n, "App.dll", work.File(n),
            ["--headless", "--bot", "--name", n, "--room", room, "--server", server(i),
            "--results", work.File(n + ".jsonl"), "--log-level", logLevel, .. playerIds ? new[] { "--player-id", "id-" + n } : []])).ToList();
        try
        {
            whilePlaying?.Invoke(clients);
            foreach (var c in clients) Assert.True(c.WaitForExit(match) == 0, $"{c.Name} failed:\n{c.Output}\n{relays()}");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }

        var results = Names.Select(n => ResultsFile.Read(work.File(n + ".jsonl"))).ToList();
        results[0].AssertWholeMatch();
        ResultsFile.AssertAgree(results);
        Assert.Equal(Names.Order(), results[0].Players.Order());
        return clients.Select(c => c.Output).ToList();
    }
}

/// <summary>The dedicated relay as its own process, and four game processes, each a bot, joining one room.</summary>
[Trait("Category", "EndToEnd")]
public sealed class DedicatedServerMatchTests
{
    private static readonly TimeSpan Startup = EndToEnd.Startup;
    private static readonly TimeSpan Match = EndToEnd.Match;

    [Fact]
    public void Four_client_processes_finish_a_match_on_the_dedicated_relay_and_their_results_agree()
    {
        using var work = new WorkFolder();
        using var server = ProgramProcess.Start("server", "Server.dll", work.File("server"), "--port", "0", "--bind", "127.0.0.1");
        var port = server.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+)", Startup).Groups[1].Value;

        EndToEnd.PlayAgreeingMatch(work, "e2e", _ => $"127.0.0.1:{port}", "Warning", Match, () => "relay:\n" + server.Output);
        Assert.False(server.HasExited, "the relay went down during the match");
    }
}

/// <summary>A game process hosting its relay for the network (--host) and a friend's process joining it (--server), each with a bot.</summary>
[Trait("Category", "EndToEnd")]
public sealed class HostedMatchTests
{
    // The built-in relay allows more messages a second than the shipped dedicated server: its bots need no pause.
    private const string Pace = "0";
    private static readonly TimeSpan Startup = EndToEnd.Startup;
    private static readonly TimeSpan Match = EndToEnd.Match;

    [Fact]
    public void A_host_and_a_friend_joining_its_relay_each_with_a_bot_finish_a_match_together()
    {
        using var work = new WorkFolder();
        using var host = ProgramProcess.Start("host", "App.dll", work.File("host"),
            "--headless", "--bot", "--host", "--port", "0", "--name", "Hosting Hana", "--room", "party", "--bots", "1", "--bot-think", Pace,
            "--results", work.File("host.jsonl"), "--log-level", "Information");
        var port = host.WaitForLine(@"Hosting on UDP port (\d+)", Startup).Groups[1].Value;
        // The friend comes once the host's bot is seated, so the friend's bot gets the next free name.
        host.WaitForLine(@"Bot Ada.*Joined room party", Startup);

        using var friend = ProgramProcess.Start("friend", "App.dll", work.File("friend"),
            "--headless", "--bot", "--server", $"127.0.0.1:{port}", "--name", "Friend Fox", "--room", "party", "--bots", "1", "--bot-think", Pace,
            "--results", work.File("friend.jsonl"), "--log-level", "Warning");

        Assert.True(friend.WaitForExit(Match) == 0, $"the friend failed:\n{friend.Output}");
        Assert.True(host.WaitForExit(Match) == 0, $"the host failed:\n{host.Output}");
        var results = new[] { ResultsFile.Read(work.File("host.jsonl")), ResultsFile.Read(work.File("friend.jsonl")) };
        results[0].AssertWholeMatch();
        ResultsFile.AssertAgree(results);
        Assert.Equal(["Bot Ada", "Bot Max", "Friend Fox", "Hosting Hana"], results[0].Players.Order());
    }
}

/// <summary>Match after match in one room on the dedicated relay, its room cache held to a quarter of a megabyte.</summary>
[Trait("Category", "EndToEnd")]
public sealed class LongRoomEndToEndTests
{
    private const int Matches = 6;

    [Fact]
    public void Four_bot_processes_play_six_matches_in_one_room_whose_cache_holds_256_KiB_and_agree()
    {
        using var work = new WorkFolder();
        // a room's history is one deal since the checkpoints: six matches fit where one did not before
        File.WriteAllText(work.File("relay.json"), """{ "MaxCacheBytesPerRoom": 262144 }""");
        using var server = ProgramProcess.Start("server", "Server.dll", work.File("server"), "--port", "0", "--bind", "127.0.0.1",
            "--settings", work.File("relay.json"));
        var port = server.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+)", EndToEnd.Startup).Groups[1].Value;
        var clients = EndToEnd.Names.Select(n => ProgramProcess.Start(n, "App.dll", work.File(n),
            "--headless", "--bot", "--name", n, "--room", "long", "--server", $"127.0.0.1:{port}", "--matches", Matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--results", work.File(n + ".jsonl"), "--log-level", "Warning")).ToList();
        try
        {
            foreach (var c in clients)
                Assert.True(c.WaitForExit(EndToEnd.Match * Matches) == 0, $"{c.Name} failed:\n{c.Output}\nrelay:\n{server.Output}");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
        var results = EndToEnd.Names.Select(n => ResultsFile.Read(work.File(n + ".jsonl"))).ToList();
        ResultsFile.AssertAgree(results);
        var lines = results[0].AllLines;
        Assert.Equal(Matches * 71, lines.Length);
        for (var m = 0; m < Matches; m++) new ResultsFile(lines[(71 * m)..(71 * (m + 1))]).AssertWholeMatch();
        Assert.DoesNotContain("refused", server.Output);
        Assert.False(server.HasExited, "the relay went down");
    }
}
