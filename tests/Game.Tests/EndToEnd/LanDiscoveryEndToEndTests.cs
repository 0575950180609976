using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A game hosting with <c>--host</c> and a friend's game that finds it through discovery on loopback (the
/// friend's menu is told to ask 127.0.0.1 instead of the subnet's broadcast address) and joins by tapping the
/// listed table: no address is given to the friend. Waits only guard against a hang.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class LanDiscoveryEndToEndTests
{
    [Fact]
    public void A_friend_whose_menu_lists_the_hosted_table_taps_it_and_they_finish_a_match_together()
    {
        using var work = new WorkFolder();
        var discovery = FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        using var host = ProgramProcess.Start("host", "App.dll", work.File("host"),
            "--headless", "--bot", "--host", "--port", "0", "--discovery-port", discovery, "--name", "Hosting Hana", "--room", "party",
            "--bots", "2", "--bot-think", "0", "--results", work.File("host.jsonl"), "--log-level", "Information");
        var relayPort = host.WaitForLine(@"Hosting on UDP port (\d+)", EndToEnd.Startup).Groups[1].Value;
        host.WaitForLine($@"find your table in their menu \(discovery on UDP port {discovery}\)", EndToEnd.Startup);

        // The friend's own game starts its own relay, as always without --server; the table comes from its menu.
        using var friend = ProgramProcess.Start("friend", "App.dll", work.File("friend"),
            "--headless", "--bot", "--port", "0", "--discovery-port", discovery, "--discovery-targets", "127.0.0.1",
            "--name", "Friend Fox", "--join-nearby", "Hosting Hana", "--bot-think", "0",
            "--results", work.File("friend.jsonl"), "--log-level", "Information");

        friend.WaitForLine($@"Joining Hosting Hana's table nearby at 127\.0\.0\.1:{relayPort}", EndToEnd.Startup);
        Assert.True(friend.WaitForExit(EndToEnd.Match) == 0, $"the friend failed:\n{friend.Output}\nhost:\n{host.Output}");
        Assert.True(host.WaitForExit(EndToEnd.Match) == 0, $"the host failed:\n{host.Output}");
        var results = new[] { ResultsFile.Read(work.File("host.jsonl")), ResultsFile.Read(work.File("friend.jsonl")) };
        results[0].AssertWholeMatch();
        ResultsFile.AssertAgree(results);
        Assert.Equal(["Bot Ada", "Bot Max", "Friend Fox", "Hosting Hana"], results[0].Players.Order());
        Assert.DoesNotContain("warn", friend.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void With_discovery_off_the_host_does_not_answer_and_says_nothing_about_it()
    {
        using var work = new WorkFolder();
        var discovery = FreeUdpPort();
        using var host = ProgramProcess.Start("host", "App.dll", work.File("host"),
            "--headless", "--bot", "--host", "--port", "0", "--no-discovery", "--discovery-port", discovery.ToString(CultureInfo.InvariantCulture),
            "--name", "Hosting Hana", "--room", "party", "--frames", "400", "--log-level", "Information");
        host.WaitForLine(@"Hosting Hana.*Joined room party", EndToEnd.Startup);
        // The port is free: nobody listens there.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Any, discovery))) { }
        host.WaitForExit(EndToEnd.Startup);
        Assert.DoesNotContain("find your table", host.Output);
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
