/*
 * Feeds argument lists to AppCommandLine.Run and checks the discovery options that come out, or
 * the exit code and error text when an argument or a settings file is refused. The tests share
 * Parse, whose callback records the options instead of starting the application. Settings files go
 * into a WorkFolder that belongs to the test object; xUnit builds a new object for each case and
 * disposes it afterwards, so no case sees another's files.
 */
using System.Net;
using App;

namespace Game.Tests.EndToEnd;

/// <summary>Finding tables nearby on the command line and in the settings file: on by default, off with either, mistakes refused.</summary>
public sealed class AppDiscoveryOptionsTests : IDisposable
{
    private readonly WorkFolder _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Options stays null unless Run reaches the callback, which is how a test sees that a refused
    /// command line starts nothing. Standard output is dropped; error output comes back as one
    /// string.
    /// </summary>
    private static (int Code, AppOptions? Options, string Error) Parse(params string[] args)
    {
        AppOptions? seen = null;
        var error = new StringWriter();
        var code = AppCommandLine.Run(args, o => { seen = o; return 0; }, new StringWriter(), error);
        return (code, seen, error.ToString());
    }

    [Fact]
    public void Discovery_is_on_by_default_the_settings_file_can_move_or_stop_it_and_the_command_line_wins()
    {
        var (_, d, _) = Parse();
        Assert.True(d!.Discovery);
        Assert.Equal(Game.Lobby.LanDiscoverySettings.DefaultPort, d.DiscoveryPort);
        Assert.Empty(d.DiscoveryTargets);

        var file = _work.File("lan.json");
        File.WriteAllText(file, """{ "Discovery": false, "DiscoveryPort": 6100, "DiscoveryTargets": "192.168.1.255, 127.0.0.1" }""");
        var (_, f, _) = Parse("--settings", file);
        Assert.False(f!.Discovery);
        Assert.Equal(6100, f.DiscoveryPort);
        // The blank after the comma is tolerated, and the list keeps the order in which it was
        // written.
        Assert.Equal([IPAddress.Parse("192.168.1.255"), IPAddress.Loopback], f.DiscoveryTargets);

        // No settings file is passed here, so these values are laid over the defaults.
        var (_, c, _) = Parse("--discovery-port", "6200", "--discovery-targets", "10.0.0.255", "--no-discovery");
        Assert.False(c!.Discovery);
        Assert.Equal(6200, c.DiscoveryPort);
        Assert.Equal([IPAddress.Parse("10.0.0.255")], c.DiscoveryTargets);

        // The name loses its outer blanks. It is given together with --bot, because without that
        // switch the option is refused, as a case below shows.
        var (_, b, _) = Parse("--headless", "--bot", "--join-nearby", " Hana ");
        Assert.Equal("Hana", b!.JoinNearby);
    }

    [Theory]
    [InlineData("--discovery-port|0", "--discovery-port must be from 1 to 65535")]
    [InlineData("--discovery-port|x", "--discovery-port expects a port number")]
    [InlineData("--discovery-targets|localhost", "--discovery-targets must be IPv4 addresses")]
    [InlineData("--join-nearby|Hana", "--join-nearby tells the bot which table to take")]
    [InlineData("--bot|--join-nearby|Hana|--no-discovery", "--join-nearby tells the bot")]
    [InlineData("--bot|--join-nearby|H", "--join-nearby must be 2 to 16 characters")]
    public void A_bad_discovery_option_is_one_error_line_and_exit_code_2(string args, string message)
    {
        // The bar lets one string carry a whole argument list: "--bot|--join-nearby|H" becomes
        // three arguments, and the one-letter name falls short of the minimum of 2.
        var (code, options, error) = Parse(args.Split('|'));
        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Null(options);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("""{ "DiscoveryPort": 70000 }""", "DiscoveryPort must be from 1 to 65535")]
    [InlineData("""{ "DiscoveryTargets": "192.168.1.255:5054" }""", "DiscoveryTargets must be IPv4 addresses")]
    [InlineData("""{ "Discovery": "yes" }""", "is not valid")]
    public void A_bad_discovery_setting_is_refused(string content, string message)
    {
        var file = _work.File("bad.json");
        File.WriteAllText(file, content);
        var (code, _, error) = Parse("--settings", file);
        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Contains(message, error);
    }
}
