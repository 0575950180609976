/*
 * Checks how arguments and a JSON settings file turn into AppOptions, without starting the
 * application. Parse calls AppCommandLine.Run with a callback that keeps the options and returns
 * 0, and gives back the exit code and both text outputs. A refused command line never reaches the
 * callback, so its options stay null and its code is UsageError. Settings tests write a file into
 * a work folder and pass its path with --settings, so file and command line meet in the same call.
 */
using App;
using Microsoft.Extensions.Logging;

namespace Game.Tests.EndToEnd;

/// <summary>The command line and the settings file: what each option becomes, and a clear one-line refusal of every mistake.</summary>
public sealed class AppCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one has its own
    /// folder, which Dispose gives up afterwards.
    /// </summary>
    private readonly WorkFolder _work = new();

    public void Dispose() => _work.Dispose();

    private static (int Code, AppOptions? Options, string Error, string Output) Parse(params string[] args)
    {
        // Stays null unless Run gets as far as the callback, which is how a test can tell a
        // refusal from a run.
        AppOptions? seen = null;
        var error = new StringWriter();
        var output = new StringWriter();
        var code = AppCommandLine.Run(args, o => { seen = o; return 0; }, output, error);
        return (code, seen, error.ToString(), output.ToString());
    }

    [Fact]
    public void Options_become_the_run_s_settings_and_defaults_hold_without_them()
    {
        // Some values are chosen for their edges: the name has spaces around it that must be
        // trimmed, the log level is in lower case, and a think time of 0 is the lowest allowed.
        var (code, o, error, _) = Parse("--headless", "--bot", "--name", " Zoë ", "--room", "r1", "--server", "10.0.0.7:6000",
            "--results", "out.jsonl", "--bots", "3", "--mute", "--log-level", "debug", "--seed", "7", "--bot-think", "0");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(o);
        Assert.True(o.Headless && o.Bot && o.Mute);
        Assert.Equal("Zoë", o.Name);
        Assert.Equal("r1", o.Room);
        Assert.Equal(new ServerAddress("10.0.0.7", 6000), o.Server);
        Assert.Equal("out.jsonl", o.ResultsPath);
        Assert.Equal(3, o.Bots);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
        Assert.Equal(7, o.Seed);
        Assert.Equal(0, o.BotThinkSeconds);

        // With no arguments at all, each value must come from a default. The bot's think time is
        // then the one for a window; the headless run below has its own.
        var (_, d, _, _) = Parse();
        Assert.NotNull(d);
        Assert.Null(d.Server);
        Assert.False(d.HostOnNetwork || d.Bot || d.Headless || d.Mute || d.Demo);
        Assert.Equal(AppOptions.DefaultPort, d.Port);
        Assert.Equal(Game.Lobby.TimeOut.IdlePeriod, d.IdleSeconds);
        Assert.Equal(0, d.Bots);
        Assert.Null(d.LogLevel);
        Assert.Equal(AppOptions.WindowBotThinkSeconds, d.BotThinkSeconds);
        Assert.Equal(AppOptions.DefaultBotName, d.BotName);
        Assert.Equal(("cardtable", "1.0"), (d.AppId, d.AppVersion));

        // Port 0 is accepted for hosting, while an address given to --server needs a port from 1
        // up.
        var (_, h, _, _) = Parse("--headless", "--host", "--port", "0");
        Assert.True(h!.HostOnNetwork);
        Assert.Equal(0, h.Port);
        Assert.Equal(AppOptions.HeadlessBotThinkSeconds, h.BotThinkSeconds);
    }

    /// <summary>
    /// Each case is one string with '|' between arguments. Text that is no number gets "expects", a
    /// number out of range gets "must be"; NaN parses as a number and so gets the second. An
    /// unreadable --port is reported before its clash with --server. Log level 3 is refused, so
    /// names count and numbers do not.
    /// </summary>
    [Theory]
    [InlineData("--server|localhost", "not HOST:PORT")]
    [InlineData("--server|host:0", "1 to 65535")]
    [InlineData("--server|host:70000", "1 to 65535")]
    [InlineData("--server|::1:5055", "in brackets")]
    [InlineData("--server|bad_host!:5055", "not a host name")]
    [InlineData("--port|65536", "--port must be from 0 to 65535")]
    [InlineData("--name|A", "--name must be 2 to 16 characters")]
    [InlineData("--name|Seventeen chars!!", "--name must be 2 to 16")]
    [InlineData("--room|   ", "--room must be 1 to 16")]
    [InlineData("--bots|4", "--bots must be from 0 to 3")]
    [InlineData("--bots|-1", "--bots must be from 0 to 3")]
    [InlineData("--bot-think|-1", "--bot-think must be from 0 to 60")]
    [InlineData("--log-level|loud", "--log-level must be one of")]
    [InlineData("--log-level|3", "--log-level must be one of")]
    [InlineData("--frames|0", "--frames must be at least 1")]
    [InlineData("--screenshot|shot.jpg", ".png")]
    [InlineData("--host|--server|1.2.3.4:5055", "cannot be combined with --server")]
    [InlineData("--port|6000|--server|1.2.3.4:5055", "with --server give the port there")]
    [InlineData("--headless|--screenshot|a.png", "needs a window")]
    [InlineData("--demo|--bots|2", "--demo shows the engine's placeholder")]
    [InlineData("--no-such-option", "Unrecognized")]
    [InlineData("--port|abc", "--port expects a port number from 0 to 65535, not 'abc'")]
    [InlineData("--port|abc|--server|1.2.3.4:5055", "--port expects a port number")]
    [InlineData("--bots|abc", "--bots expects a number of bots from 0 to 3, not 'abc'")]
    [InlineData("--demo|--bots|x", "--bots expects a number of bots")]
    [InlineData("--frames|x", "--frames expects a whole number of frames, at least 1, not 'x'")]
    [InlineData("--frames|2.5", "--frames expects a whole number")]
    [InlineData("--fps-cap|fast", "--fps-cap expects a whole number")]
    [InlineData("--seed|1e3", "--seed expects a whole number, not '1e3'")]
    [InlineData("--bot-think|soon", "--bot-think expects a number of seconds from 0 to 60, not 'soon'")]
    [InlineData("--bot-think|NaN", "--bot-think must be from 0 to 60")]
    [InlineData("--profile|../elsewhere", "--profile must be 1 to 32 letters, digits, '-' or '_'")]
    [InlineData("--profile|thirty-three-characters-in-a-name", "--profile must be 1 to 32")]
    [InlineData("--profile|", "--profile must be 1 to 32")]
    public void A_bad_command_line_is_refused_with_a_clear_error_and_exit_code_2(string args, string message)
    {
        // Split keeps empty parts, so "--profile|" becomes the option followed by an empty value.
        var (code, options, error, _) = Parse(args.Split('|'));
        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Null(options);
        Assert.Contains(message, error);
        Assert.StartsWith("error: ", error);
        // A line of a .NET stack trace begins with "   at ", so this makes sure that no exception
        // text reaches the user.
        Assert.DoesNotContain("   at ", error);
        // One line may begin with "error: "; other lines are allowed around it.
        Assert.Single(error.Split('\n'), l => l.StartsWith("error: "));
    }

    [Fact]
    public void Help_lists_every_option_with_a_description()
    {
        var (code, _, _, output) = Parse("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--server", "--host", "--port", "--settings", "--bot", "--name", "--room", "--results",
                     "--bots", "--bot-think", "--mute", "--log-level", "--headless", "--demo", "--frames", "--screenshot", "--seed", "--profile" })
        {
            // The option must be followed by a space or a carriage return, so the line for
            // "--bots" is not taken for "--bot". The carriage return covers Windows line ends,
            // which splitting at '\n' leaves behind.
            var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(option + " ") || l.TrimStart().StartsWith(option + "\r"));
            Assert.True(line != null, $"--help does not list {option}:\n{output}");
            // Asks for more than ten characters beyond the option's name: the line for "--bot"
            // needs at least 16, so a bare name fails.
            Assert.True(line!.Trim().Length > option.Length + 10, $"{option} has no description: '{line}'");
        }
    }

    [Fact]
    public void The_settings_file_gives_id_version_and_server_and_the_command_line_wins()
    {
        // The text has a comment and a comma after the last entry, which strict JSON forbids; the
        // settings reader must accept both.
        var file = _work.File("mine.json");
        File.WriteAllText(file, """
            { // comments are allowed
              "AppId": "cardtable-beta", "AppVersion": "2.1", "Server": "192.168.1.20:5056", "IdleSeconds": 45,
              "RedirectHosts": "relay2.example.org, ::1",
              "OtherRelays": "relay2.example.org:5056, [::1]:5057", "ReconnectWindowSeconds": 60, "ReconnectMaxPauseSeconds": 4,
            }
            """);

        var (_, fromFile, _, _) = Parse("--settings", file);
        Assert.Equal(("cardtable-beta", "2.1"), (fromFile!.AppId, fromFile.AppVersion));
        Assert.Equal(new ServerAddress("192.168.1.20", 5056), fromFile.Server);
        Assert.Equal(45, fromFile.IdleSeconds);
        // The list is split at commas and trimmed. A host here has no port, so the IPv6 address is
        // written without brackets.
        Assert.Equal(["relay2.example.org", "::1"], fromFile.RedirectHosts);
        // A port follows each relay, so IPv6 needs brackets in the file; they are not part of the
        // stored host.
        Assert.Equal([new Multiplayer.RelayAddress("relay2.example.org", 5056), new Multiplayer.RelayAddress("::1", 5057)], fromFile.OtherRelays);
        // The file sets two of the reconnect values, and the others must keep their defaults.
        Assert.Equal(Game.Lobby.ReconnectSettings.Default with { WindowSeconds = 60, MaxPauseSeconds = 4 }, fromFile.Reconnect);

        var (_, overridden, _, _) = Parse("--settings", file, "--server", "[::1]:7000");
        Assert.Equal(new ServerAddress("::1", 7000), overridden!.Server);
        // Printing puts the brackets back, so the text can be given to --server again.
        Assert.Equal("[::1]:7000", overridden.Server.ToString());

        var (_, hosting, _, _) = Parse("--settings", file, "--host");
        // Hosting drops the server named in the file, whereas --host and --server together on the
        // command line are refused as a contradiction.
        Assert.Null(hosting!.Server);

        // The shipped file next to the program holds the defaults, and the shipped bundle's checksum.
        Assert.True(File.Exists(AppSettings.DefaultPath));
        var shipped = AppSettings.Load(null);
        // Both checksum values are copied from the loaded settings, so they match by construction;
        // what is checked is that the remaining settings equal the built-in defaults.
        Assert.Equal(new AppSettings { BundleCrc = shipped.BundleCrc, BundleSha256 = shipped.BundleSha256 }, shipped);
    }

    /// <summary>
    /// The cases go from broken JSON through a wrong root, wrong types and unknown names to values
    /// out of range. One limit depends on another setting: with a first pause of 5, a longest pause
    /// of 1 is too small. Null content stands for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"AppId\": ", "is not valid")]
    [InlineData("[1, 2]", "holds no settings object")]
    [InlineData("{ \"AppId\": 5 }", "AppId must be text in quotes")]
    [InlineData("{ \"Server\": null }", "Server must be text in quotes")]
    [InlineData("{ \"Sever\": \"a:1\" }", "unknown setting 'Sever'")]
    [InlineData("{ \"AppId\": \"\" }", "AppId must be 1 to 64 characters")]
    [InlineData("{ \"Server\": \"nowhere\" }", "Server 'nowhere' is not HOST:PORT")]
    [InlineData("{ \"IdleSeconds\": 1 }", "IdleSeconds must be from 5 to 3600")]
    [InlineData("{ \"RedirectHosts\": \"relay2.example.org:5055\" }", "RedirectHosts must be host names or addresses without ports")]
    [InlineData("{ \"RedirectHosts\": \"a, b c\" }", "RedirectHosts must be host names")]
    [InlineData("{ \"IdleSeconds\": \"long\" }", "IdleSeconds must be a number")]
    [InlineData("{ \"OtherRelays\": \"relay2.example.org\" }", "OtherRelays must be HOST:PORT addresses")]
    [InlineData("{ \"ReconnectJitter\": 2 }", "ReconnectJitter must be from 0 to 1")]
    [InlineData("{ \"ReconnectFirstPauseSeconds\": 5, \"ReconnectMaxPauseSeconds\": 1 }", "ReconnectMaxPauseSeconds must be from ReconnectFirstPauseSeconds")]
    [InlineData(null, "not found")]
    public void A_bad_settings_file_is_one_line_of_error_and_exit_code_2(string? content, string message)
    {
        var file = _work.File("bad.json");
        // For null the file is not written, so the path handed over leads nowhere.
        if (content != null) File.WriteAllText(file, content);

        var (code, options, error, _) = Parse("--settings", file);

        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Null(options);
        Assert.Contains(message, error);
        // Stricter than the test for bad arguments: the whole error text must be a single line.
        // Empty entries are removed because the final line break would otherwise count as a second
        // one.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
