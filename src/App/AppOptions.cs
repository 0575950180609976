using Microsoft.Extensions.Logging;

namespace App;

/// <summary>Everything the command line can ask of the application, after the settings file was merged in.</summary>
public sealed record AppOptions
{
    public const int DefaultPort = 5055;
    public const int MaxBots = 3;
    public const string DefaultBotName = "Bot Sam";
    public const string DefaultBotRoom = "bots";

    /// <summary>Run without a window, on the device's virtual clock.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the window as PNG at the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Window frame cap; 0 uncaps it (for measuring the frame rate).</summary>
    public int FpsCap { get; init; } = 60;
    /// <summary>Seed for the device's random source, for repeatable runs.</summary>
    public int? Seed { get; init; }
    public string Title { get; init; } = "Card Table";

    /// <summary>The engine's placeholder scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>A relay to join; null starts the embedded one.</summary>
    public ServerAddress? Server { get; init; }
    /// <summary>Other hosts a relay cluster may send the game to (see <c>ConnectionSettings.RedirectHosts</c>).</summary>
    public IReadOnlyList<string> RedirectHosts { get; init; } = [];
    /// <summary>Open the embedded relay on every interface, so friends on the network can join.</summary>
    public bool HostOnNetwork { get; init; }
    /// <summary>Answer (when hosting) and look for (in the menu) tables on the local network.</summary>
    public bool Discovery { get; init; } = true;
    public int DiscoveryPort { get; init; } = Game.Lobby.LanDiscoverySettings.DefaultPort;
    /// <summary>Where the menu asks; empty: every local subnet's broadcast address.</summary>
    public IReadOnlyList<System.Net.IPAddress> DiscoveryTargets { get; init; } = [];
    /// <summary>With <see cref="Bot"/>: join the table this host (a player name) offers nearby instead of a room by name.</summary>
    public string? JoinNearby { get; init; }
    /// <summary>The embedded relay's port; 0 takes any free one.</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>Application id and version presented to the relay (and required by the embedded one).</summary>
    public string AppId { get; init; } = "cardtable";
    public string AppVersion { get; init; } = "1.0";
    /// <summary>Seconds without input at the table before the idle warning (from the settings file).</summary>
    public float IdleSeconds { get; init; } = Game.Lobby.TimeOut.IdlePeriod;

    /// <summary>The local device plays by itself, through the menu and table controls.</summary>
    public bool Bot { get; init; }
    /// <summary>Nick name of the local player (typed into the menu by the bot).</summary>
    public string? Name { get; init; }
    /// <summary>Room the local bot joins (or creates) by name.</summary>
    public string? Room { get; init; }
    /// <summary>JSON-lines results file written when the game-over screen shows.</summary>
    public string? ResultsPath { get; init; }
    /// <summary>Matches an unattended run plays in its room before it ends.</summary>
    public int Matches { get; init; } = 1;

    /// <summary>The player's id at the relay; null keeps one per user in the preference store.</summary>
    public string? PlayerId { get; init; }

    /// <summary>A profile of its own (preferences and player ids) instead of the user's default one; lower case.</summary>
    public string? Profile { get; init; }

    /// <summary>
    /// This run's preference file: the profile's. A headless run without <see cref="Profile"/> keeps none (null): it is
    /// often one of several bots on one machine.
    /// </summary>
    public string? PreferencesPath => Headless && Profile == null
        ? null
        : PreferencesFile(Engine.Preferences.UserDataFolder("CardTable"), Profile);

    /// <summary>The preference file of <paramref name="profile"/> (null: the default one) in <paramref name="dataFolder"/>.</summary>
    public static string PreferencesFile(string dataFolder, string? profile) => profile == null
        ? Path.Combine(dataFolder, "preferences.json")
        : Path.Combine(dataFolder, "profiles", profile, "preferences.json");

    /// <summary>Bots that join the local player's room as soon as the local player is in one.</summary>
    public int Bots { get; init; }
    public const int DefaultKills = 5;
    /// <summary>The two-player shooter duel instead of the card table.</summary>
    public bool Duel { get; init; }
    /// <summary>Kills that end a duel whose results are written.</summary>
    public int Kills { get; init; } = DefaultKills;
    /// <summary>Tables this device deals let any card be played (the rooms' default is to follow suit).</summary>
    public bool FreePlay { get; init; }

    /// <summary>Seconds for a bid or a card before the game plays for the player; null: the table's default.</summary>
    public int? TurnSeconds { get; init; }

    /// <summary>Mute the sound for this run (the remembered choice is left alone).</summary>
    public bool Mute { get; init; }
    /// <summary>Lowest level logged to the file and the console; null keeps the defaults.</summary>
    public LogLevel? LogLevel { get; init; }
    /// <summary>Where the log files go; null is the per-user data folder.</summary>
    public string? LogFolder { get; init; }

    /// <summary>The golf course instead of the card table.</summary>
    public bool Golf { get; init; }
    /// <summary>With <see cref="Golf"/> and <see cref="Bot"/>: holes to play before the run ends; null plays until out of strokes.</summary>
    public int? Holes { get; init; }
    /// <summary>Where downloaded bundles are cached; null is the per-user cache folder.</summary>
    public string? CacheFolder { get; init; }
    /// <summary>Folder the embedded relay serves over HTTP; null is the shipped content next to the program.</summary>
    public string? ContentFolder { get; init; }
    /// <summary>TCP port of the embedded content server; null is the relay's port + 1.</summary>
    public int? ContentPort { get; init; }
    /// <summary>Where the downloadable content is and what the bundle must be (from the settings file).</summary>
    public AppSettings Content { get; init; } = new();

    /// <summary>Seconds a bot waits before each action.</summary>
    public float BotThinkSeconds { get; init; } = WindowBotThinkSeconds;

    /// <summary>A pause a person can follow.</summary>
    public const float WindowBotThinkSeconds = 0.8f;
    /// <summary>
    /// Nobody watches a headless table, but its bots still pace themselves: a card or a bid costs its player
    /// about seventeen messages (the card and the sixteen calls of the turn step), and a relay drops a client
    /// that sends more than its rate limit allows (100 a second on the shipped dedicated server).
    /// </summary>
    public const float HeadlessBotThinkSeconds = 0.05f;

    /// <summary>The local bot's name, given or default.</summary>
    public string BotName => Name ?? DefaultBotName;
    public string BotRoom => Room ?? DefaultBotRoom;
}
