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

    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (for bots and servers of bots)" };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the window as PNG at the last frame (a .png path)" };
    public static readonly Option<int> FpsCap = new("--fps-cap") { Description = "Window frame cap; 0 for none", DefaultValueFactory = _ => 60 };
    public static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random source, for repeatable runs" };
    public static readonly Option<bool> Demo = new("--demo") { Description = "Show the engine's placeholder scene instead of the game" };

    public static readonly Option<string?> Server = new("--server") { Description = "Join the relay at HOST:PORT instead of starting one in this process", HelpName = "HOST:PORT" };
    public static readonly Option<bool> Host = new("--host") { Description = "Open the built-in relay to the network (all interfaces) so friends can join with --server" };
    public static readonly Option<int?> Port = new("--port") { Description = $"UDP port of the built-in relay (default {AppOptions.DefaultPort}; a taken port falls back to a free one; 0 picks any)" };
    public static readonly Option<string?> Settings = new("--settings") { Description = $"JSON settings file with AppId, AppVersion and Server (default {AppSettings.DefaultFileName} next to the program)", HelpName = "FILE" };

    public static readonly Option<bool> Bot = new("--bot") { Description = "Let a bot play this seat: it enters the name, joins the room and plays" };
    public static readonly Option<string?> Name = new("--name") { Description = $"Your name at the table ({MinNameLength} to {MaxNameLength} characters; a bot's default is \"{AppOptions.DefaultBotName}\")" };
    public static readonly Option<string?> Room = new("--room") { Description = $"Room the bot joins or creates by name (up to {MaxRoomLength} characters; default \"{AppOptions.DefaultBotRoom}\")" };
    public static readonly Option<string?> Results = new("--results") { Description = "Write the match results as JSON lines to FILE and exit when the game is over", HelpName = "FILE" };
    public static readonly Option<int> Bots = new("--bots") { Description = $"Bots (0 to {AppOptions.MaxBots}) that join your room as soon as you are in one" };
    public static readonly Option<float?> BotThink = new("--bot-think") { Description = $"Seconds a bot waits before each action (default {AppOptions.WindowBotThinkSeconds} with a window, {AppOptions.HeadlessBotThinkSeconds} headless)", HelpName = "SECONDS" };
    public static readonly Option<bool> Mute = new("--mute") { Description = "No sound for this run (M toggles sound in the window)" };
    public static readonly Option<bool> Duel = new("--duel") { Description = "Play the two-player shooter duel instead of the card table" };
    public static readonly Option<int> Kills = new("--kills") { Description = $"With --duel and --results: the duel ends when one player has K kills (default {AppOptions.DefaultKills})", HelpName = "K", DefaultValueFactory = _ => AppOptions.DefaultKills };
    public static readonly Option<string?> LogLevelOption = new("--log-level") { Description = "Lowest level logged: Trace, Debug, Information, Warning, Error, Critical or None (default Information in the log file; Warning on the console with a window)", HelpName = "LEVEL" };

    private static readonly Option[] s_all =
        [Headless, Frames, Screenshot, FpsCap, Seed, Demo, Server, Host, Port, Settings, Bot, Name, Room, Results, Bots, BotThink, Mute, LogLevelOption, Duel, Kills];

    static AppCommandLine()
    {
        Frames.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1"); });
        FpsCap.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--fps-cap cannot be negative"); });
        Screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot must name a .png file");
        });
        Server.Validators.Add(r =>
        {
            if (!ServerAddress.TryParse(r.GetValueOrDefault<string?>(), out _, out var error)) r.AddError("--server: " + error);
        });
        Port.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 0 or > 65535) r.AddError("--port must be from 0 to 65535"); });
        Name.Validators.Add(r => { if (CheckName(r.GetValueOrDefault<string?>()) is { } e) r.AddError("--name " + e); });
        Room.Validators.Add(r => { if (CheckRoom(r.GetValueOrDefault<string?>()) is { } e) r.AddError("--room " + e); });
        Bots.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > AppOptions.MaxBots) r.AddError($"--bots must be from 0 to {AppOptions.MaxBots}"); });
        BotThink.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float?>() is { } s && (!float.IsFinite(s) || s < 0 || s > 60)) r.AddError("--bot-think must be from 0 to 60 seconds");
        });
        Kills.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 99) r.AddError("--kills must be from 1 to 99"); });
        Results.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--results needs a file name"); });
        LogLevelOption.Validators.Add(r =>
        {
            if (!TryParseLevel(r.GetValueOrDefault<string?>(), out _))
                r.AddError("--log-level must be one of Trace, Debug, Information, Warning, Error, Critical, None");
        });
    }

    public static RootCommand Build(Func<AppOptions, int> run, TextWriter? error = null)
    {
        var root = new RootCommand("Card Table: a four-player card game. Play alone with bots, with friends over the network, or against a dedicated relay server.");
        foreach (var option in s_all) root.Options.Add(option);
        root.Validators.Add(r =>
        {
            if (r.GetValue(Host) && r.GetValue(Server) != null) r.AddError("--host opens the built-in relay; it cannot be combined with --server");
            if (r.GetValue(Port) != null && r.GetValue(Server) != null) r.AddError("--port is the built-in relay's port; with --server give the port there (HOST:PORT)");
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null) r.AddError("--screenshot needs a window; drop --headless");
            if (r.GetValue(Duel) && r.GetValue(Bots) > 1) r.AddError("a duel has one opponent: --bots must be 0 or 1 with --duel");
            if (r.GetValue(Demo) && (r.GetValue(Bot) || r.GetValue(Bots) > 0 || r.GetValue(Results) != null))
                r.AddError("--demo shows the engine's placeholder; --bot, --bots and --results need the game");
        });
        root.SetAction(parse =>
        {
            AppOptions options;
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
        var serverText = parse.GetValue(Server) ?? (settings.Server.Length > 0 ? settings.Server : null);
        var hostOnNetwork = parse.GetValue(Host);
        // A server from the settings file is only a default: --host (start our own relay) replaces it.
        ServerAddress? server = hostOnNetwork || serverText == null ? null : ServerAddress.Parse(serverText);
        var headless = parse.GetValue(Headless);
        TryParseLevel(parse.GetValue(LogLevelOption), out var level);
        return new AppOptions
        {
            Headless = headless,
            Frames = parse.GetValue(Frames),
            ScreenshotPath = parse.GetValue(Screenshot),
            FpsCap = parse.GetValue(FpsCap),
            Seed = parse.GetValue(Seed),
            Demo = parse.GetValue(Demo),
            Server = server,
            HostOnNetwork = hostOnNetwork,
            Port = parse.GetValue(Port) ?? AppOptions.DefaultPort,
            AppId = settings.AppId,
            AppVersion = settings.AppVersion,
            Bot = parse.GetValue(Bot),
            Name = parse.GetValue(Name)?.Trim(),
            Room = parse.GetValue(Room)?.Trim(),
            ResultsPath = parse.GetValue(Results),
            Bots = parse.GetValue(Bots),
            Mute = parse.GetValue(Mute),
            Duel = parse.GetValue(Duel),
            Kills = parse.GetValue(Kills),
            LogLevel = level,
            BotThinkSeconds = parse.GetValue(BotThink) ?? (headless ? AppOptions.HeadlessBotThinkSeconds : AppOptions.WindowBotThinkSeconds),
        };
    }

    /// <summary>Why a nick name is refused, or null.</summary>
    public static string? CheckName(string? name)
    {
        var n = (name ?? "").Trim();
        if (n.Length is < MinNameLength or > MaxNameLength) return $"must be {MinNameLength} to {MaxNameLength} characters";
        return n.Any(char.IsControl) ? "cannot hold control characters" : null;
    }

    /// <summary>Why a room name is refused, or null.</summary>
    public static string? CheckRoom(string? room)
    {
        var r = (room ?? "").Trim();
        if (r.Length is < 1 or > MaxRoomLength) return $"must be 1 to {MaxRoomLength} characters";
        return r.Any(char.IsControl) ? "cannot hold control characters" : null;
    }

    public static bool TryParseLevel(string? text, out LogLevel? level)
    {
        level = null;
        if (text == null) return true;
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
        var err = error ?? Console.Error;
        return Run(args, options => new AppRunner(options) { Error = err }.Run(), output, err);
    }

    /// <summary>Parses <paramref name="args"/> and hands the options to <paramref name="run"/> (tests pass their own).</summary>
    public static int Run(string[] args, Func<AppOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        var err = error ?? Console.Error;
        var parse = Build(run, err).Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) err.WriteLine("error: " + e.Message);
            err.WriteLine("Try '--help' for the options.");
            return UsageError;
        }
        // The runner stops cleanly on Ctrl+C itself (the relay closes, the window shuts); no forced termination.
        var config = new InvocationConfiguration { Output = output ?? Console.Out, Error = err, ProcessTerminationTimeout = null };
        return parse.Invoke(config);
    }
}
