/*
 * Turns the argument array into an AppOptions and hands it to a run delegate, whose result becomes
 * the exit code. Run has Build make a root command and parses with it; any parse error is printed
 * and ends the call before anything starts. Otherwise the command's action calls ToOptions, which
 * lays the command line over the settings file, and then the delegate. Checks on a single value
 * sit on the static option objects, attached once by the static constructor, while rules between
 * options sit on the root command that Build creates.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Microsoft.Extensions.Logging;

namespace App;

/// <summary>
/// The command line: one option per <see cref="AppOptions"/> member. Each option checks its own value; the
/// settings file is merged in after parsing (the command line wins). Every mistake is a one-line
/// <c>error: ...</c> on stderr and exit code 2.
/// </summary>
public static class AppCommandLine
{
    public const int UsageError = 2;
    public const int MinNameLength = 2;
    public const int MaxNameLength = 16;
    public const int MaxRoomLength = 16;
    public const int MaxProfileLength = 32;

    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (for bots and servers of bots)" };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the window as PNG at the last frame (a .png path)" };
    public static readonly Option<int> FpsCap = new("--fps-cap") { Description = "Window frame cap; 0 for none", DefaultValueFactory = _ => 60 };
    public static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random source, for repeatable runs" };
    public static readonly Option<bool> Demo = new("--demo") { Description = "Show the engine's placeholder scene instead of the game" };

    public static readonly Option<string?> Server = new("--server") { Description = "Join the relay at HOST:PORT instead of starting one in this process", HelpName = "HOST:PORT" };
    public static readonly Option<bool> Host = new("--host") { Description = "Open the built-in relay to the network (all interfaces) so friends can join with --server" };
    /// <summary>
    /// Nullable, so that an absent --port differs from --port 0: null becomes DefaultPort in
    /// ToOptions, and the clash with --server is reported only for a port that was really given.
    /// </summary>
    public static readonly Option<int?> Port = new("--port") { Description = $"UDP port of the built-in relay (default {AppOptions.DefaultPort}; a taken port falls back to a free one; 0 picks any)" };
    public static readonly Option<bool> NoDiscovery = new("--no-discovery") { Description = "Neither answer (with --host) nor look for tables on the local network" };
    public static readonly Option<int?> DiscoveryPort = new("--discovery-port") { Description = $"UDP port hosts answer the menu's search for tables nearby on (default {Game.Lobby.LanDiscoverySettings.DefaultPort})" };
    public static readonly Option<string?> DiscoveryTargets = new("--discovery-targets") { Description = "IPv4 addresses the menu asks for tables nearby, comma-separated (default: every local subnet's broadcast address)", HelpName = "A,B" };
    public static readonly Option<string?> JoinNearby = new("--join-nearby") { Description = "With --bot: join the table the player of this name hosts on the local network, found by the menu", HelpName = "NAME" };
    public static readonly Option<string?> Settings = new("--settings") { Description = $"JSON settings file with AppId, AppVersion and Server (default {AppSettings.DefaultFileName} next to the program)", HelpName = "FILE" };

    public static readonly Option<bool> Bot = new("--bot") { Description = "Let a bot play this seat: it enters the name, joins the room and plays" };
    public static readonly Option<string?> Name = new("--name") { Description = $"Your name at the table, filled into the name field ({MinNameLength} to {MaxNameLength} characters; a bot's default is \"{AppOptions.DefaultBotName}\")" };
    public static readonly Option<string?> Room = new("--room") { Description = $"Room to join by name: the bot joins or creates it (default \"{AppOptions.DefaultBotRoom}\"); in the window it fills the join field (up to {MaxRoomLength} characters)" };
    public static readonly Option<string?> Results = new("--results") { Description = "Write the match results as JSON lines to FILE and exit when the game is over", HelpName = "FILE" };
    /// <summary>
    /// Not nullable and without a default factory, so an absent --bots reads as 0, the same as
    /// asking for none. The rules in Build therefore test for more than 0, not for presence.
    /// </summary>
    public static readonly Option<int> Bots = new("--bots") { Description = $"Bots (0 to {AppOptions.MaxBots}) that join your room as soon as you are in one" };
    /// <summary>
    /// Null when absent, because the default depends on --headless and can only be chosen in
    /// ToOptions.
    /// </summary>
    public static readonly Option<float?> BotThink = new("--bot-think") { Description = $"Seconds a bot waits before each action (default {AppOptions.WindowBotThinkSeconds} with a window, {AppOptions.HeadlessBotThinkSeconds} headless)", HelpName = "SECONDS" };
    public static readonly Option<int> Matches = new("--matches") { Description = "Matches to play in the room before an unattended run ends (default 1)", DefaultValueFactory = _ => 1 };
    public static readonly Option<string?> PlayerId = new("--player-id") { Description = "The id the relay knows this player by, to take the seat back after a lost connection (default: kept per user)", HelpName = "ID" };
    public static readonly Option<string?> Profile = new("--profile") { Description = $"Keep preferences, records and player id in a profile of this name (1 to {MaxProfileLength} letters, digits, '-' or '_'; default: the user's own)", HelpName = "NAME" };
    /// <summary>
    /// Stays null when absent and is handed on that way, because 0 is a value of its own here.
    /// </summary>
    public static readonly Option<int?> TurnSeconds = new("--turn-seconds") { Description = "Seconds for a bid or a card before the game plays for you (default 20; 0: no timer)" };
    public static readonly Option<bool> FreePlay = new("--free-play") { Description = "Tables this player deals let any card be played, whatever was led (default: follow suit)" };
    public static readonly Option<bool> Mute = new("--mute") { Description = "No sound for this run (M toggles sound in the window)" };
    public static readonly Option<bool> Duel = new("--duel") { Description = "Play the two-player shooter duel instead of the card table" };
    public static readonly Option<int> Kills = new("--kills") { Description = $"With --duel and --results: the duel ends when one player has K kills (default {AppOptions.DefaultKills})", HelpName = "K", DefaultValueFactory = _ => AppOptions.DefaultKills };
    public static readonly Option<string?> LogLevelOption = new("--log-level") { Description = "Lowest level logged: Trace, Debug, Information, Warning, Error, Critical or None (default Information in the log file; Warning on the console with a window)", HelpName = "LEVEL" };

    public static readonly Option<bool> Golf = new("--golf") { Description = "Open the golf course instead of the card table (no network)" };
    public static readonly Option<int?> Holes = new("--holes") { Description = "With --golf --bot: stop after N holes (default: play until out of strokes)" };

    public static readonly Option<string?> Content = new("--content") { Description = "Folder of downloadable content the built-in relay serves over HTTP (default: the shipped content/)", HelpName = "DIR" };
    public static readonly Option<int?> ContentPort = new("--content-port") { Description = "TCP port of the built-in content server (default: the relay's port + 1)" };

    /// <summary>
    /// Build adds only what is listed here, so an option missing from the array is unknown to the
    /// parser. The array must stay below the option fields: static initializers run from top to
    /// bottom, and placed higher it would pick up nulls.
    /// </summary>
    private static readonly Option[] s_all =
        [Headless, Frames, Screenshot, FpsCap, Seed, Demo, Server, Host, Port, NoDiscovery, DiscoveryPort, DiscoveryTargets, JoinNearby, Settings, Bot, Name, Room, Results, Bots, BotThink, Matches, PlayerId, Profile, FreePlay, TurnSeconds, Mute, LogLevelOption, Golf, Holes, Content, ContentPort, Duel, Kills];

    /// <summary>
    /// Runs once, after the field initializers and before the first use of an option or method of
    /// this class. The options are shared by every root command that Build returns, so validators
    /// belong here; attached in Build, they would pile up and report the same mistake once per
    /// call.
    /// </summary>
    static AppCommandLine()
    {
        // Numbers are parsed and range-checked in one place, so a value that is no number at all gets a one-line
        // error too (the parser's own names a type, and reading the value afterwards throws).
        WholeNumber(Frames, "--frames", "a whole number of frames, at least 1", v => v < 1 ? "--frames must be at least 1" : null);
        WholeNumber(FpsCap, "--fps-cap", "a whole number of frames a second, 0 for no cap", v => v < 0 ? "--fps-cap cannot be negative" : null);
        // Any int will do, negative ones too, so the check refuses nothing; ParseInt still rejects
        // text outside the int range.
        WholeNumber(Seed, "--seed", "a whole number", _ => null);
        WholeNumber(Port, "--port", "a port number from 0 to 65535", v => v is < 0 or > 65535 ? "--port must be from 0 to 65535" : null);
        WholeNumber(Bots, "--bots", $"a number of bots from 0 to {AppOptions.MaxBots}", v => v is < 0 or > AppOptions.MaxBots ? $"--bots must be from 0 to {AppOptions.MaxBots}" : null);
        // Float style takes forms such as "0.5" and "1e1" (10). The IsFinite test is needed
        // because "NaN" parses and is neither below 0 nor above 60, so the range tests alone would
        // let it through.
        BotThink.CustomParser = r => ParseNumber<float>(r, "--bot-think", "a number of seconds from 0 to 60",
            t => float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null,
            v => !float.IsFinite(v) || v < 0 || v > 60 ? "--bot-think must be from 0 to 60 seconds" : null);
        Screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            // Only the ending is looked at, in either case, so shot.PNG passes; whether the file
            // can be written shows only when it is saved.
            if (path != null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot must name a .png file");
        });
        // Checks the form of the address and drops the parsed result; ToOptions parses the text
        // again and relies on this check having refused bad command-line text.
        Server.Validators.Add(r =>
        {
            if (!ServerAddress.TryParse(r.GetValueOrDefault<string?>(), out _, out var error)) r.AddError("--server: " + error);
        });
        WholeNumber(DiscoveryPort, "--discovery-port", "a port number from 1 to 65535", v => v is < 1 or > 65535 ? "--discovery-port must be from 1 to 65535" : null);
        DiscoveryTargets.Validators.Add(r =>
        {
            if (!Game.Lobby.LanDiscoverySettings.TryParseTargets(r.GetValueOrDefault<string?>(), out _, out var problem)) r.AddError("--discovery-targets " + problem);
        });
        // The value is another player's name, so it must meet the same rule as --name; a name that
        // rule refuses could not have been given with --name either.
        JoinNearby.Validators.Add(r => { if (CheckName(r.GetValueOrDefault<string?>()) is { } e) r.AddError("--join-nearby " + e); });
        WholeNumber(ContentPort, "--content-port", "a port number from 0 to 65535", v => v is < 0 or > 65535 ? "--content-port must be from 0 to 65535" : null);
        Content.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is { } d && !Directory.Exists(d)) r.AddError($"--content: folder '{d}' not found"); });
        Name.Validators.Add(r => { if (CheckName(r.GetValueOrDefault<string?>()) is { } e) r.AddError("--name " + e); });
        Room.Validators.Add(r => { if (CheckRoom(r.GetValueOrDefault<string?>()) is { } e) r.AddError("--room " + e); });
        WholeNumber(Matches, "--matches", "a whole number of matches, at least 1", v => v < 1 ? "--matches must be at least 1" : null);
        WholeNumber(TurnSeconds, "--turn-seconds", "a whole number of seconds from 0 to 3600", v => v is < 0 or > 3600 ? "--turn-seconds must be from 0 to 3600" : null);
        WholeNumber(Holes, "--holes", "a whole number of holes, at least 1", v => v < 1 ? "--holes must be at least 1" : null);
        // Unlike the names, the id is neither trimmed here nor in ToOptions, so a space at either
        // end is refused rather than removed.
        PlayerId.Validators.Add(r =>
        {
            var id = r.GetValueOrDefault<string?>();
            if (id != null && (id.Length is < 1 or > 64 || id.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')))
                r.AddError("--player-id must be 1 to 64 letters, digits, '-' or '_'");
        });
        Profile.Validators.Add(r =>
        {
            // A folder name on every platform; one case, because some file systems do not tell "Work" from "work".
            var name = r.GetValueOrDefault<string?>();
            // Both cases are accepted here; ToOptions lowers the text, so "Work" and "work" name
            // the same profile.
            if (name != null && (name.Length is < 1 or > MaxProfileLength || name.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')))
                r.AddError($"--profile must be 1 to {MaxProfileLength} letters, digits, '-' or '_'");
        });
        Kills.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 99) r.AddError("--kills must be from 1 to 99"); });
        // The parser runs this only when --results was given, since the option has no default.
        // That is why a null or blank value can count as a mistake here without refusing runs that
        // do not ask for results.
        Results.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--results needs a file name"); });
        LogLevelOption.Validators.Add(r =>
        {
            if (!TryParseLevel(r.GetValueOrDefault<string?>(), out _))
                r.AddError("--log-level must be one of Trace, Debug, Information, Warning, Error, Critical, None");
        });
    }

    /// <summary>
    /// Replaces the library's own conversion for this option. ParseNumber reads the text and then
    /// applies the check, which returns the full error message, or null when the value is fine.
    /// </summary>
    private static void WholeNumber(Option<int?> option, string name, string expected, Func<int, string?> check) =>
        option.CustomParser = r => ParseNumber(r, name, expected, ParseInt, check);

    /// <summary>
    /// The 0 only satisfies the return type. ParseNumber returns null only after adding an error,
    /// and Run stops on that error before the action can read the value.
    /// </summary>
    private static void WholeNumber(Option<int> option, string name, string expected, Func<int, string?> check) =>
        option.CustomParser = r => ParseNumber(r, name, expected, ParseInt, check) ?? 0;

    /// <summary>
    /// Only a leading sign is allowed: "-5" and "+5" parse, "5.0" and "1,000" do not. A number too
    /// large for an int, such as 3000000000, also gives null and is reported as not being the
    /// expected kind of number.
    /// </summary>
    private static int? ParseInt(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Gives two kinds of error. For --port, "abc" fails to parse and yields "--port expects a port
    /// number from 0 to 65535, not 'abc'"; "70000" parses, but the check answers "--port must be
    /// from 0 to 65535". After an error the null is only a filler, so a parse function must return
    /// null for unreadable text and leave ranges to the check.
    /// </summary>
    private static T? ParseNumber<T>(ArgumentResult result, string name, string expected, Func<string, T?> parse, Func<T, string?> check) where T : struct
    {
        // Without a token the text is empty, which neither number parser accepts, so it ends as an
        // ordinary error. The message quotes the text as typed, while parsing uses it trimmed.
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (parse(text.Trim()) is not { } value)
        {
            result.AddError($"{name} expects {expected}, not '{text}'");
            return null;
        }
        if (check(value) is { } problem)
        {
            result.AddError(problem);
            return null;
        }
        return value;
    }

    /// <summary>An option's value for a check across options; a value its own parser refused reads as the default.</summary>
    private static T? Valid<T>(CommandResult r, Option<T> option)
    {
        // GetValue throws for a value whose parser has added an error. Catching that here keeps
        // the rules between options running and avoids a second complaint: "--holes abc" without
        // --golf reports only the bad number. Options with a custom parser should be read through
        // this method in those rules.
        try { return r.GetValue(option); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>
    /// Makes a new root command around the shared options. The delegate is called only from the
    /// action, and the error writer given here receives only settings-file mistakes, because Run
    /// prints the parse errors itself.
    /// </summary>
    public static RootCommand Build(Func<AppOptions, int> run, TextWriter? error = null)
    {
        var root = new RootCommand("Card Table: a four-player card game. Play alone with bots, with friends over the network, or against a dedicated relay server.");
        foreach (var option in s_all) root.Options.Add(option);
        // Each rule adds its own error, so several can show at once: --host, --port 5 and a
        // --server together give both of the first two messages. The rules see the command line
        // only; a server named in the settings file triggers none of them.
        root.Validators.Add(r =>
        {
            if (r.GetValue(Host) && r.GetValue(Server) != null) r.AddError("--host opens the built-in relay; it cannot be combined with --server");
            if (Valid(r, Port) != null && r.GetValue(Server) != null) r.AddError("--port is the built-in relay's port; with --server give the port there (HOST:PORT)");
            if ((r.GetValue(Content) != null || Valid(r, ContentPort) != null) && r.GetValue(Server) != null)
                r.AddError("--content and --content-port belong to the built-in relay; they cannot be combined with --server");
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null) r.AddError("--screenshot needs a window; drop --headless");
            if (Valid(r, Holes) != null && !r.GetValue(Golf)) r.AddError("--holes counts golf holes; it needs --golf");
            // Bots are compared with 0, so --golf with --bots 0 is accepted.
            if (r.GetValue(Golf) && (r.GetValue(Server) != null || r.GetValue(Host) || Valid(r, Bots) > 0 || r.GetValue(Demo)))
                r.AddError("--golf plays the course alone: it cannot be combined with --server, --host, --bots or --demo");
            if (r.GetValue(JoinNearby) != null && (!r.GetValue(Bot) || r.GetValue(Duel) || r.GetValue(NoDiscovery)))
                r.AddError("--join-nearby tells the bot which table to take: it needs --bot, and neither --duel nor --no-discovery");
            if (r.GetValue(Duel) && Valid(r, Bots) > 1) r.AddError("a duel has one opponent: --bots must be 0 or 1 with --duel");
            if (r.GetValue(Demo) && (r.GetValue(Bot) || Valid(r, Bots) > 0 || r.GetValue(Results) != null))
                r.AddError("--demo shows the engine's placeholder; --bot, --bots and --results need the game");
        });
        root.SetAction(parse =>
        {
            AppOptions options;
            // Settings are loaded in the action, not while parsing, so --help works even when the
            // settings file is broken. The try covers ToOptions alone; an AppSettingsException
            // thrown inside the delegate is not turned into a usage error.
            try
            {
                options = ToOptions(parse);
            }
            catch (AppSettingsException e)
            {
                (error ?? Console.Error).WriteLine("error: " + e.Message);
                return UsageError;
            }
            return run(options);
        });
        return root;
    }

    /// <summary>The parsed command line over the settings file (<c>--settings</c>, or the default one).</summary>
    public static AppOptions ToOptions(ParseResult parse)
    {
        var settings = AppSettings.Load(parse.GetValue(Settings));
        // The command line comes first, then the settings file, whose empty string counts as no
        // server. If both are missing the address stays null, as it does with --host.
        var serverText = parse.GetValue(Server) ?? (settings.Server.Length > 0 ? settings.Server : null);
        var hostOnNetwork = parse.GetValue(Host);
        // A server from the settings file is only a default: --host (start our own relay) replaces it.
        ServerAddress? server = hostOnNetwork || serverText == null ? null : ServerAddress.Parse(serverText);
        var headless = parse.GetValue(Headless);
        // The result can be ignored because the option's validator has already refused unknown
        // levels. Without --log-level the level stays null, which passes on that nothing was
        // chosen.
        TryParseLevel(parse.GetValue(LogLevelOption), out var level);
        // The ?? fallbacks replace only null, so an explicit 0, as in --bot-think 0 or --port 0,
        // is kept. Discovery needs the settings to allow it and --no-discovery to be absent: the
        // flag can switch it off but not on. Names and the room are trimmed because their
        // validators measured the trimmed text; " Ana " passes as three characters and is stored
        // as "Ana".
        return new AppOptions
        {
            Headless = headless,
            Frames = parse.GetValue(Frames),
            ScreenshotPath = parse.GetValue(Screenshot),
            FpsCap = parse.GetValue(FpsCap),
            Seed = parse.GetValue(Seed),
            Demo = parse.GetValue(Demo),
            Server = server,
            RedirectHosts = settings.RedirectHostList,
            HostOnNetwork = hostOnNetwork,
            Discovery = settings.Discovery && !parse.GetValue(NoDiscovery),
            DiscoveryPort = parse.GetValue(DiscoveryPort) ?? settings.DiscoveryPort,
            DiscoveryTargets = Targets(parse.GetValue(DiscoveryTargets) ?? settings.DiscoveryTargets),
            JoinNearby = parse.GetValue(JoinNearby)?.Trim(),
            Port = parse.GetValue(Port) ?? AppOptions.DefaultPort,
            AppId = settings.AppId,
            AppVersion = settings.AppVersion,
            IdleSeconds = settings.IdleSeconds,
            Bot = parse.GetValue(Bot),
            Name = parse.GetValue(Name)?.Trim(),
            Room = parse.GetValue(Room)?.Trim(),
            ResultsPath = parse.GetValue(Results),
            Bots = parse.GetValue(Bots),
            Matches = parse.GetValue(Matches),
            PlayerId = parse.GetValue(PlayerId),
            Profile = parse.GetValue(Profile)?.ToLowerInvariant(),
            Mute = parse.GetValue(Mute),
            FreePlay = parse.GetValue(FreePlay),
            TurnSeconds = parse.GetValue(TurnSeconds),
            Duel = parse.GetValue(Duel),
            Kills = parse.GetValue(Kills),
            LogLevel = level,
            Golf = parse.GetValue(Golf),
            Holes = parse.GetValue(Holes),
            ContentFolder = parse.GetValue(Content),
            ContentPort = parse.GetValue(ContentPort),
            Content = settings,
            BotThinkSeconds = parse.GetValue(BotThink) ?? (headless ? AppOptions.HeadlessBotThinkSeconds : AppOptions.WindowBotThinkSeconds),
        };
    }

    /// <summary>
    /// Text that cannot be parsed gives an empty list. Command-line text has passed the
    /// --discovery-targets validator by now, so that case can arise only from the settings text.
    /// </summary>
    private static IReadOnlyList<System.Net.IPAddress> Targets(string text) =>
        Game.Lobby.LanDiscoverySettings.TryParseTargets(text, out var targets, out _) ? targets : [];

    /// <summary>Why a nick name is refused, or null.</summary>
    public static string? CheckName(string? name)
    {
        // Null counts as empty and is refused for its length. Spaces at the ends do not count, so
        // " A " is one character and too short. Length is in UTF-16 units, so most emoji count as
        // two.
        var n = (name ?? "").Trim();
        if (n.Length is < MinNameLength or > MaxNameLength) return $"must be {MinNameLength} to {MaxNameLength} characters";
        // Trim has already removed tabs and line breaks at the ends, so this catches the ones
        // inside, as in a name with a tab between two letters.
        return n.Any(char.IsControl) ? "cannot hold control characters" : null;
    }

    /// <summary>Why a room name is refused, or null.</summary>
    public static string? CheckRoom(string? room)
    {
        // Works like CheckName but accepts a single character; a room name of nothing but spaces
        // trims to empty and is refused.
        var r = (room ?? "").Trim();
        if (r.Length is < 1 or > MaxRoomLength) return $"must be 1 to {MaxRoomLength} characters";
        return r.Any(char.IsControl) ? "cannot hold control characters" : null;
    }

    /// <summary>
    /// Null text succeeds with a null level, meaning "not given"; on failure the level is null too,
    /// so only the return value tells the two apart.
    /// </summary>
    public static bool TryParseLevel(string? text, out LogLevel? level)
    {
        level = null;
        if (text == null) return true;
        // Enum.TryParse also accepts numbers, hence the two extra tests: IsDefined refuses "42",
        // and the int test refuses "2", which would otherwise pass as Information. Case does not
        // matter, so "warning" gives Warning.
        if (Enum.TryParse<LogLevel>(text.Trim(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !int.TryParse(text, out _))
        {
            level = parsed;
            return true;
        }
        return false;
    }

    /// <summary>Parses and runs the application; parse errors are printed one per line and give exit code 2.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // Resolved once, so parse errors, settings errors and the runner all write to the same
        // place. The output writer goes only to the parser's own output, such as the help text;
        // the runner is not given it.
        var err = error ?? Console.Error;
        return Run(args, options => new AppRunner(options) { Error = err }.Run(), output, err);
    }

    /// <summary>Parses <paramref name="args"/> and hands the options to <paramref name="run"/> (tests pass their own).</summary>
    public static int Run(string[] args, Func<AppOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        var err = error ?? Console.Error;
        var parse = Build(run, err).Parse(args);
        // Errors are handled before Invoke, because the library would otherwise print them in its
        // own format and return its own exit code, 1 instead of UsageError.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) err.WriteLine("error: " + e.Message);
            err.WriteLine("Try '--help' for the options.");
            return UsageError;
        }
        // The runner stops cleanly on Ctrl+C itself (the relay closes, the window shuts); no forced termination.
        var config = new InvocationConfiguration { Output = output ?? Console.Out, Error = err, ProcessTerminationTimeout = null };
        // Returns what the action returned: the delegate's exit code, or UsageError when the
        // settings could not be loaded. For --help the library's own action runs instead, and the
        // delegate is not called.
        return parse.Invoke(config);
    }
}
