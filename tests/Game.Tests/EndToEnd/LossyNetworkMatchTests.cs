using System.Net;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The dedicated relay and four bot processes with a bad network between them: every datagram, either way, has a
/// 5 % chance of being lost and is otherwise delayed by 100 ms ± 20 ms.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class LossyNetworkMatchTests
{
    private static readonly TimeSpan Startup = EndToEnd.Startup;
    // Every turn crosses the delay several times: a match here takes two to three times as long as on loopback.
    private static readonly TimeSpan Match = TimeSpan.FromSeconds(300);
    private static readonly TimeSpan FirstDeal = TimeSpan.FromSeconds(120);

    [Fact]
    public void Four_client_processes_finish_a_match_through_a_lossy_delaying_network_and_their_results_agree()
    {
        using var work = new WorkFolder();
        // One loop: the proxy stands before one port, and a redirect to another shard's port would go around it.
        using var server = ProgramProcess.Start("server", "Server.dll", work.File("server"), "--port", "0", "--bind", "127.0.0.1", "--shards", "1");
        var port = int.Parse(server.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+)", Startup).Groups[1].Value);
        using var proxy = new LossyUdpProxy(new IPEndPoint(IPAddress.Loopback, port),
            new LossyUdpProxyOptions { LossRate = 0.05, DelayMs = 100, JitterMs = 20, Seed = 2024, Lifetime = Startup + Match });

        EndToEnd.PlayAgreeingMatch(work, "lossy", _ => $"127.0.0.1:{proxy.Port}", "Warning", Match, () => Describe(proxy, server), clients =>
        {
            // A table that stalls at the start never closes a deal; that is told at once, not after the match's bound.
            var started = SpinWait.SpinUntil(() => clients.Any(c => c.HasExited)
                || EndToEnd.Names.Any(n => new FileInfo(work.File(n + ".jsonl")) is { Exists: true, Length: > 0 }), FirstDeal);
            Assert.True(started, $"no deal closed within {FirstDeal.TotalSeconds:0} s: the table stalled at the start ({Describe(proxy, server)})");
        });
        Assert.True(proxy.Dropped > 0, "the proxy dropped nothing: the test did not test loss");
        Assert.Null(proxy.Fault);
        Assert.False(server.HasExited, "the relay went down during the match");
    }

    private static string Describe(LossyUdpProxy proxy, ProgramProcess server) =>
        $"proxy: {proxy.Clients} clients, {proxy.Upstream} datagrams up, {proxy.Downstream} down, {proxy.Dropped} dropped"
        + (proxy.Fault is { } fault ? ", stopped by " + fault : "")
        + (server.HasExited ? $"; the relay exited ({server.ExitCode})" : "; the relay runs")
        + ":\n" + string.Join("\n", server.Output.Split('\n').TakeLast(15));
}
