using System.Net;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Tables that lose their network or their relay and go on by themselves: four headless bot processes on the
/// dedicated relay, one behind a proxy that goes dark for longer than the relay's time-out, or the relay itself
/// killed and started again empty. The waits on real time here only make the loss happen; the bounds are generous.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class OutliveEndToEndTests
{
    private static readonly TimeSpan Startup = EndToEnd.Startup;
    private static readonly TimeSpan Match = EndToEnd.Match;
    private static readonly TimeSpan Blackout = TimeSpan.FromSeconds(12); // the relay's time-out is 5 s
    private static readonly TimeSpan RelayDown = TimeSpan.FromSeconds(3);

    private static (ProgramProcess Server, int Port) StartRelay(WorkFolder work, string name, int port) =>
        StartedRelay(ProgramProcess.Start(name, "Server.dll", work.File(name), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bind", "127.0.0.1", "--shards", "1"));

    private static (ProgramProcess Server, int Port) StartedRelay(ProgramProcess server) =>
        (server, int.Parse(server.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+)", Startup).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_bot_whose_network_goes_dark_for_twelve_seconds_in_the_second_deal_finishes_the_match_with_the_others()
    {
        using var work = new WorkFolder();
        var (server, port) = StartRelay(work, "server", 0);
        using var _ = server;
        using var proxy = new LossyUdpProxy(new IPEndPoint(IPAddress.Loopback, port), new LossyUdpProxyOptions { Lifetime = Startup + Match });
        const int dark = 3; // Dara
        var logs = EndToEnd.PlayAgreeingMatch(work, "dark", i => $"127.0.0.1:{(i == dark ? proxy.Port : port)}", "Information", Match,
            () => "relay:\n" + string.Join("\n", server.Output.Split('\n').TakeLast(30)), clients =>
            {
                clients[dark].WaitForLine(@"Deal 1 closed", Match);
                proxy.BlackedOut = true;
                Thread.Sleep(Blackout);
                proxy.BlackedOut = false;
            }, playerIds: true);
        Assert.Contains("trying to take the seat back", logs[dark]);
        Assert.Matches(@"Back in room 'dark' after \d+ attempts", logs[dark]);
        Assert.Null(proxy.Fault);
        Assert.False(server.HasExited, "the relay went down during the match");
    }

    [Fact]
    public void Four_bots_bring_their_table_back_when_the_relay_is_killed_after_the_first_deal_and_started_again_empty()
    {
        using var work = new WorkFolder();
        var (first, port) = StartRelay(work, "server", 0);
        ProgramProcess? second = null;
        try
        {
            var logs = EndToEnd.PlayAgreeingMatch(work, "outlive", _ => $"127.0.0.1:{port}", "Information", Match,
                () => $"relay:\n{string.Join("\n", (second ?? first).Output.Split('\n').TakeLast(30))}", clients =>
                {
                    // every device holds the first deal's checkpoint: the table can go on from it
                    foreach (var c in clients) c.WaitForLine(@"Kept the checkpoint of deal 1 ", Match);
                    first.Dispose(); // SIGKILL: the relay forgets every room
                    Thread.Sleep(RelayDown);
                    (second, _) = StartRelay(work, "server-again", port);
                }, playerIds: true);
            Assert.Contains(logs, l => l.Contains("is gone at the relay; bringing it back", StringComparison.Ordinal));
            Assert.All(logs, l => Assert.Contains("The table of room 'outlive' goes on from turn step", l));
            Assert.False(second!.HasExited, "the relay started again went down during the match");
        }
        finally
        {
            first.Dispose();
            second?.Dispose();
        }
    }
}
