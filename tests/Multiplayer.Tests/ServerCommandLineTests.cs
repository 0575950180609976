/*
 * Checks how command-line options and a JSON settings file combine into one ServerSettings, and
 * how mistakes in either are reported. Most tests go through the Run helper, which writes the JSON
 * to a temporary folder, calls ServerCommandLine.Run with a callback that only captures the
 * settings, and hands back exit code, settings and error text. No server starts on that path. The
 * taken-port test calls ServerHost.Run directly instead, because that failure only shows when a
 * socket is bound.
 */
using System.Net;
using System.Net.Sockets;
using Relay;

namespace Multiplayer.Tests;

/// <summary>The dedicated server's options and settings file: what they become, and one clear line for every mistake.</summary>
public sealed class ServerCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and parallel runs cannot overwrite one another's settings file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("server-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Settings is null in the result when the command line was rejected before the callback ran.
    /// Pass null for settingsJson to add no --settings option; a test may then supply its own.
    /// </summary>
    private (int Code, ServerSettings? Settings, string Error) Run(string? settingsJson, params string[] args)
    {
        var list = args.ToList();
        if (settingsJson != null)
        {
            // The name is fixed, so a second Run with JSON in the same test overwrites the first
            // file.
            var file = Path.Combine(_folder, "server.settings.json");
            File.WriteAllText(file, settingsJson);
            list.AddRange(["--settings", file]);
        }
        // Assigned only inside the callback, so a null here afterwards proves that the start step
        // was not reached.
        ServerSettings? seen = null;
        var error = new StringWriter();
        var code = ServerCommandLine.Run(list.ToArray(), error, s => { seen = s; return 0; });
        return (code, seen, error.ToString());
    }

    [Fact]
    public void Options_override_the_settings_file()
    {
        // The comma after the last JSON property is deliberate: the file must load despite it.
        // Bind appears in both places and the option wins, while Port and RateLimitBurst keep the
        // file's values.
        var (code, settings, error) = Run("""{ "Port": 6000, "Bind": "0.0.0.0", "RateLimitBurst": 50, }""", "--bind", "127.0.0.1");
        Assert.Equal((0, ""), (code, error));
        Assert.Equal((6000, "127.0.0.1", 50), (settings!.Port, settings.Bind, settings.RateLimitBurst));

        // Port 0 is a legal value, so an explicit zero must override the file's port and not be
        // taken for an option left out.
        var (_, overridden, _) = Run(null, "--port", "0", "--settings", Path.Combine(AppContext.BaseDirectory, ServerSettings.DefaultFileName));
        Assert.Equal(0, overridden!.Port);
    }

    [Fact]
    public void Shards_come_from_the_file_or_the_command_line_and_default_to_the_cores_up_to_8()
    {
        Assert.Equal(2, Run("""{ "Shards": 2 }""").Settings!.Shards);
        Assert.Equal(3, Run("""{ "Shards": 2 }""", "--shards", "3").Settings!.Shards);
        // With 4 cores the default is 4 shards; with 16 it is capped at 8.
        Assert.Equal(Math.Min(Environment.ProcessorCount, 8), Run(null).Settings!.Shards);
    }

    /// <summary>
    /// Each row holds the file's JSON or null, the arguments joined by '|', and a fragment the
    /// error must contain. In the last row, 8 shards starting at port 65530 would end at 65530 + 7
    /// = 65537, past the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData(null, "--port|abc", "--port expects a port number from 0 to 65535, not 'abc'")]
    [InlineData(null, "--port|70000", "--port expects a port number from 0 to 65535, not '70000'")]
    [InlineData(null, "--port", "Required argument missing for option: '--port'")]
    [InlineData(null, "--bind|localhost", "--bind expects an IP address")]
    [InlineData(null, "--settings|/no/such/server.json", "settings file '/no/such/server.json' not found")]
    [InlineData(null, "--no-such-option", "Unrecognized")]
    [InlineData("{ \"Port\": 70000 }", "", "\"Port\" must be from 0 to 65535, not 70000")]
    [InlineData("{ \"Port\": -1 }", "", "\"Port\" must be from 0 to 65535")]
    [InlineData("{ \"Port\": \"5055\" }", "", "is not valid (line 1)")]
    [InlineData("{ \"Port\": 5055, ", "", "is not valid")]
    [InlineData("not json at all", "", "is not valid (line 1)")]
    [InlineData("[1, 2]", "", "is not valid")]
    [InlineData("null", "", "holds no settings object")]
    [InlineData("{ \"Prot\": 5055 }", "", "'Prot' could not be mapped")]
    [InlineData("{ \"Bind\": \"everywhere\" }", "", "\"Bind\" must be an IP address")]
    [InlineData("{ \"AppId\": \"\" }", "", "\"AppId\" must be 1 to 64 characters")]
    [InlineData("{ \"MaxPlayersPerRoom\": 0 }", "", "\"MaxPlayersPerRoom\" must be from 1 to 255")]
    [InlineData("{ \"RateLimitPerSecond\": 0 }", "", "\"RateLimitPerSecond\" must be at least 1")]
    [InlineData("{ \"DisconnectTimeoutMs\": 5 }", "", "\"DisconnectTimeoutMs\" must be from 100")]
    [InlineData("{ \"LogLevel\": \"Loud\" }", "", "\"LogLevel\" must be one of Trace, Debug")]
    [InlineData(null, "--node|a", "\"Node\" (--node) needs \"Redis\"")]
    [InlineData(null, "--public-address|example.org:5055", "\"PublicAddress\" (--public-address) needs \"Redis\"")]
    [InlineData(null, "--redis|localhost|--node|a|--public-address|h", "\"Redis\" (--redis) must be HOST:PORT")]
    [InlineData(null, "--redis|localhost:0|--node|a|--public-address|h", "\"Redis\" (--redis) must be HOST:PORT")]
    [InlineData(null, "--redis|localhost:6379|--public-address|h", "\"Node\" (--node NAME) is needed")]
    [InlineData(null, "--redis|localhost:6379|--node|a b|--public-address|h", "\"Node\" (--node) must be 1 to 64 letters")]
    [InlineData(null, "--redis|localhost:6379|--node|a", "\"PublicAddress\" (--public-address HOST:PORT) is needed")]
    [InlineData(null, "--redis|localhost:6379|--node|a|--public-address|h:99999", "\"PublicAddress\" (--public-address) must be HOST or HOST:PORT")]
    [InlineData("{ \"Redis\": \"r:6379\", \"Node\": \"a\", \"PublicAddress\": \"h\", \"HeartbeatExpiryMs\": 1000 }", "", "\"HeartbeatExpiryMs\" must be at least twice")]
    [InlineData(null, "--shards|0", "--shards expects a number of loops from 1 to 64, not '0'")]
    [InlineData(null, "--shards|many", "--shards expects a number of loops from 1 to 64, not 'many'")]
    [InlineData("{ \"Shards\": 65 }", "", "\"Shards\" must be from 1 to 64, not 65")]
    [InlineData("{ \"RoomsPerShard\": -1 }", "", "\"RoomsPerShard\" must be 0 or more, not -1")]
    [InlineData(null, "--port|65530|--shards|8", "\"Port\" 65530 leaves no room for 8 shards' ports (up to 65537)")]
    public void A_bad_option_or_setting_is_one_line_of_error_and_exit_code_2(string? settingsJson, string args, string message)
    {
        // Splitting on '|' and not on spaces lets "a b" arrive as one argument. Dropping empty
        // entries turns "" into no arguments at all, where a plain split would pass one empty
        // argument.
        var (code, settings, error) = Run(settingsJson, args.Split('|', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(ServerCommandLine.UsageError, code);
        // A rejected command line must stop before the callback, so a server is not started on bad
        // settings.
        Assert.Null(settings);
        Assert.Contains(message, error);
        Assert.StartsWith("error: ", error);
        // Exactly one line may carry the prefix; this does not forbid other lines of output.
        Assert.Single(error.Split('\n'), l => l.StartsWith("error: "));
        // Stack trace frames begin with this text, so finding it would mean an exception was
        // dumped on the user.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_taken_port_is_one_line_naming_the_port_and_exit_code_2()
    {
        // Binding to port 0 makes the system pick a free port, and the socket keeps it occupied
        // until the test ends.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var error = new StringWriter();

        var code = ServerHost.Run(new ServerSettings { Port = port, Bind = "127.0.0.1", LogLevel = "None" }, error);

        Assert.Equal(2, code);
        // Stricter than the check for bad options: the whole output must be one line. Removing
        // empty entries discards the piece after the final newline.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"127.0.0.1:{port}", line);
        Assert.Contains("--port or \"Port\"", line);
    }

    [Fact]
    public void Cluster_settings_come_from_the_file_and_the_options_and_the_Redis_password_is_never_in_their_text()
    {
        // Node is given twice to show that the option beats the file: the result is east-2, not
        // east-1.
        var (code, settings, error) = Run("""{ "Redis": "redis.example.org:6379", "Node": "east-1", "PublicAddress": "relay.example.org", "RedisPassword": "s3cret!" }""",
            "--node", "east-2", "--port", "6000");
        Assert.Equal((0, ""), (code, error));
        Assert.True(settings!.IsClusterNode);
        // Searching for the password without its last character also catches text that prints only
        // part of it.
        Assert.DoesNotContain("s3cret", settings.ToString());
        // PublicAddress names no port here, so the bound port, 6000, becomes the public one.
        var directory = settings.ToDirectoryOptions(boundPort: 6000);
        Assert.Equal(("redis.example.org:6379", "east-2", "relay.example.org", 6000, "s3cret!"),
            (directory.Endpoint, directory.Node, directory.PublicHost, directory.PublicPort, directory.Password));
        // The options do carry the password, as asserted above, so their text needs its own check.
        Assert.DoesNotContain("s3cret", directory.ToString());

        // The brackets keep the colons of an IPv6 address apart from the one before the port. Here
        // the public address has its own port, so 7000 is used and the bound 5055 is ignored.
        var (_, explicitPort, _) = Run(null, "--redis", "[::1]:6379", "--node", "n", "--public-address", "203.0.113.7:7000");
        var options = explicitPort!.ToDirectoryOptions(5055);
        Assert.Equal(("[::1]:6379", "203.0.113.7", 7000), (options.Endpoint, options.PublicHost, options.PublicPort));

        var (_, alone, _) = Run(null);
        Assert.False(alone!.IsClusterNode);
    }
}
