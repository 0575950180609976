using System.Text.Json;

namespace App;

/// <summary>
/// What the shipped settings file holds: the application id and version every client and the relay must agree
/// on, and the server to join by default (empty: start the embedded relay). The command line overrides it.
/// </summary>
public sealed partial record AppSettings
{
    /// <summary>The settings file looked for next to the executable.</summary>
    public const string DefaultFileName = "app.settings.json";
    public const int MaxTextLength = 64;

    public string AppId { get; init; } = "cardtable";
    public string AppVersion { get; init; } = "1.0";
    /// <summary>HOST:PORT of a relay to join instead of the embedded one; empty for none.</summary>
    public string Server { get; init; } = "";
    /// <summary>
    /// Hosts besides the relay's own, separated by commas, that it may send the game to when a room lives on another
    /// node of a cluster; a redirect to any other host is refused.
    /// </summary>
    public string RedirectHosts { get; init; } = "";

    /// <summary>The hosts of <see cref="RedirectHosts"/>.</summary>
    public IReadOnlyList<string> RedirectHostList =>
        RedirectHosts.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    /// <summary>
    /// Other nodes of the relay's cluster as HOST:PORT, separated by commas: a game that lost its relay tries them
    /// in turn with <see cref="Server"/>, so a table whose node died comes back on one that lives. Empty for none.
    /// </summary>
    public string OtherRelays { get; init; } = "";

    /// <summary>The addresses of <see cref="OtherRelays"/>; only for settings that passed <see cref="Validate"/>.</summary>
    public IReadOnlyList<Multiplayer.RelayAddress> OtherRelayList =>
        OtherRelays.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(a => ServerAddress.TryParse(a, out var address, out _) ? new Multiplayer.RelayAddress(address.Value.Host, address.Value.Port) : default)
            .ToList();

    /// <summary>
    /// Seconds after a lost connection at a table during which the game tries to get back by itself; keep it no
    /// longer than the relay's RejoinSeconds, for which the relay keeps the seat.
    /// </summary>
    public float ReconnectWindowSeconds { get; init; } = Game.Lobby.ReconnectSettings.Default.WindowSeconds;
    /// <summary>The pause after the first failed attempt (the first goes at once); each next one doubles.</summary>
    public float ReconnectFirstPauseSeconds { get; init; } = Game.Lobby.ReconnectSettings.Default.FirstPauseSeconds;
    /// <summary>The longest pause between attempts, before jitter.</summary>
    public float ReconnectMaxPauseSeconds { get; init; } = Game.Lobby.ReconnectSettings.Default.MaxPauseSeconds;
    /// <summary>Share (0 to 1) by which each pause is moved either way at random.</summary>
    public float ReconnectJitter { get; init; } = Game.Lobby.ReconnectSettings.Default.Jitter;

    /// <summary>How the game reconnects by itself, as these settings say.</summary>
    public Game.Lobby.ReconnectSettings Reconnect => new()
    {
        WindowSeconds = ReconnectWindowSeconds,
        FirstPauseSeconds = ReconnectFirstPauseSeconds,
        MaxPauseSeconds = ReconnectMaxPauseSeconds,
        Jitter = ReconnectJitter,
    };

    /// <summary>Base address of the content server; empty: the relay's own (its host, its port + 1).</summary>
    public string ContentBaseUrl { get; init; } = "";
    public string BundleFile { get; init; } = "demo.bundle";
    public uint BundleVersion { get; init; } = 1;
    /// <summary>The published bundle's CRC-32 as 8 hex digits, as the bundle builder prints it.</summary>
    public string BundleCrc { get; init; } = "";
    /// <summary>The published bundle's SHA-256 as 64 lowercase hex digits, as the bundle builder prints it; checked after the CRC.</summary>
    public string BundleSha256 { get; init; } = "";
    public string QuotesFile { get; init; } = "quotes.json";
    /// <summary>Seconds without input at the table before the idle warning.</summary>
    public float IdleSeconds { get; init; } = Game.Lobby.TimeOut.IdlePeriod;

    /// <summary>Whether a hosting game answers, and the menu looks for, tables on the local network.</summary>
    public bool Discovery { get; init; } = true;
    /// <summary>The UDP port hosts answer discovery on.</summary>
    public int DiscoveryPort { get; init; } = Game.Lobby.LanDiscoverySettings.DefaultPort;
    /// <summary>IPv4 addresses, comma-separated, the menu asks; empty: every local subnet's broadcast address.</summary>
    public string DiscoveryTargets { get; init; } = "";

    /// <summary>The default file's path: next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, DefaultFileName);

    /// <summary>
    /// Reads <paramref name="path"/> over the shipped file (<paramref name="shipped"/>, by default the one next to the
    /// executable), so a file that names only some settings keeps the shipped ones for the rest; with no path, the
    /// shipped file alone (a missing one gives the defaults). Throws <see cref="AppSettingsException"/> with a one-line
    /// reason in plain words for a missing file, bad JSON, an unknown setting, a wrong kind of value or one out of bounds.
    /// </summary>
    public static AppSettings Load(string? path, string? shipped = null)
    {
        shipped ??= DefaultPath;
        if (path != null && !File.Exists(path)) throw new AppSettingsException($"settings file '{path}' not found");
        var file = path ?? shipped;
        if (!File.Exists(file)) return new AppSettings();
        var given = ReadObject(file);
        var merged = path != null && File.Exists(shipped) && !SameFile(path, shipped) ? Over(ReadObject(shipped), given) : given;
        AppSettings? settings;
        try
        {
            settings = merged.Deserialize<AppSettings>(s_json);
        }
        catch (JsonException e)
        {
            throw new AppSettingsException($"settings file '{file}': {WrongKind(e.Path)}");
        }
        if (settings == null) throw new AppSettingsException($"settings file '{file}' holds no settings object");
        var problem = settings.Validate();
        if (problem != null) throw new AppSettingsException($"settings file '{file}': {problem}");
        return settings;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        RespectNullableAnnotations = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly System.Reflection.PropertyInfo[] s_settings =
        typeof(AppSettings).GetProperties().Where(p => p.CanWrite).ToArray();

    /// <summary>One file's settings object, its keys checked against the settings there are.</summary>
    private static System.Text.Json.Nodes.JsonObject ReadObject(string file)
    {
        System.Text.Json.Nodes.JsonNode? node;
        try
        {
            node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), null,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new AppSettingsException($"settings file '{file}' is not valid JSON{where}: {Plain(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppSettingsException($"settings file '{file}' cannot be read: {e.Message}");
        }
        if (node is not System.Text.Json.Nodes.JsonObject settings)
            throw new AppSettingsException($"settings file '{file}' holds no settings object (it should start with '{{')");
        foreach (var (key, _) in settings)
            if (!s_settings.Any(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)))
                throw new AppSettingsException($"settings file '{file}': unknown setting '{key}' (the settings are {string.Join(", ", s_settings.Select(p => p.Name))})");
        return settings;
    }

    /// <summary>
    /// <paramref name="given"/>'s settings over <paramref name="shipped"/>'s. The shipped bundle's checksums pin the
    /// shipped bundle: a file that names another bundle (file or version) keeps only the checksums it gives itself.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Over(System.Text.Json.Nodes.JsonObject shipped, System.Text.Json.Nodes.JsonObject given)
    {
        var merged = new System.Text.Json.Nodes.JsonObject(new System.Text.Json.Nodes.JsonNodeOptions { PropertyNameCaseInsensitive = true });
        foreach (var (key, value) in shipped) merged[key] = value?.DeepClone();
        var otherBundle = false;
        foreach (var (key, value) in given)
        {
            if (key.Equals(nameof(BundleFile), StringComparison.OrdinalIgnoreCase) || key.Equals(nameof(BundleVersion), StringComparison.OrdinalIgnoreCase))
                otherBundle |= !System.Text.Json.Nodes.JsonNode.DeepEquals(value, merged[key]);
            merged.Remove(key);
            merged[key] = value?.DeepClone();
        }
        if (!otherBundle) return merged;
        foreach (var pin in new[] { nameof(BundleCrc), nameof(BundleSha256) })
            if (!given.Any(p => p.Key.Equals(pin, StringComparison.OrdinalIgnoreCase))) merged.Remove(pin);
        return merged;
    }

    /// <summary>What a setting of the wrong kind should have been, from the JSON path of the value that did not fit.</summary>
    private static string WrongKind(string? jsonPath)
    {
        var name = jsonPath?.TrimStart('$', '.') ?? "";
        var property = s_settings.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (property == null) return "a setting has a value of the wrong kind";
        var t = property.PropertyType;
        var kind = t == typeof(string) ? "text in quotes"
            : t == typeof(uint) ? "a whole number, 0 or more"
            : t == typeof(int) || t == typeof(long) ? "a whole number"
            : t == typeof(float) || t == typeof(double) ? "a number"
            : t == typeof(bool) ? "true or false"
            : "another kind of value";
        return $"{property.Name} must be {kind}";
    }

    private static bool SameFile(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The parser's own words, without the position details it appends (the line is said already).</summary>
    private static string Plain(string message)
    {
        var line = FirstLine(message);
        foreach (var tail in new[] { " Path:", " LineNumber:" })
            if (line.IndexOf(tail, StringComparison.Ordinal) is >= 0 and var cut) line = line[..cut];
        return line.TrimEnd();
    }

    /// <summary>The first thing wrong with these settings, or null.</summary>
    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(AppId) || AppId.Length > MaxTextLength) return $"AppId must be 1 to {MaxTextLength} characters";
        if (string.IsNullOrWhiteSpace(AppVersion) || AppVersion.Length > MaxTextLength) return $"AppVersion must be 1 to {MaxTextLength} characters";
        if (Server is null) return "Server must be a string";
        if (RedirectHosts is null || RedirectHostList.Any(h => string.IsNullOrWhiteSpace(h) || h.Length > 253 || h.Any(c => char.IsWhiteSpace(c) || c == '/') || h.Contains(':') && !System.Net.IPAddress.TryParse(h, out _)))
            return "RedirectHosts must be host names or addresses without ports, separated by commas, such as \"relay2.example.org,relay3.example.org\"";
        if (Server.Length > 0 && !ServerAddress.TryParse(Server, out _, out var error)) return "Server " + error;
        if (OtherRelays is null || OtherRelays.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Any(a => !ServerAddress.TryParse(a, out _, out _)))
            return "OtherRelays must be HOST:PORT addresses separated by commas, such as \"relay2.example.org:5055,relay3.example.org:5055\"";
        if (ReconnectProblem() is { } reconnect) return reconnect;
        if (ContentProblem() is { } content) return content;
        if (DiscoveryPort is < 1 or > 65535) return "DiscoveryPort must be from 1 to 65535";
        if (!Game.Lobby.LanDiscoverySettings.TryParseTargets(DiscoveryTargets, out _, out var targets)) return "DiscoveryTargets " + targets;
        if (!float.IsFinite(IdleSeconds) || IdleSeconds is < Game.Lobby.IdleSettings.MinSeconds or > Game.Lobby.IdleSettings.MaxSeconds)
            return $"IdleSeconds must be from {Game.Lobby.IdleSettings.MinSeconds} to {Game.Lobby.IdleSettings.MaxSeconds}";
        return null;
    }

    private static string FirstLine(string message)
    {
        var cut = message.IndexOfAny(['\r', '\n']);
        return cut < 0 ? message : message[..cut];
    }
}

/// <summary>A settings file that cannot be used; the message is one line meant for the player.</summary>
public sealed class AppSettingsException(string message) : Exception(message);

public sealed partial record AppSettings
{
    private const int MaxUrlLength = 512;

    private string? ReconnectProblem()
    {
        if (!float.IsFinite(ReconnectWindowSeconds) || ReconnectWindowSeconds is < 0 or > 3600) return "ReconnectWindowSeconds must be from 0 to 3600";
        if (!float.IsFinite(ReconnectFirstPauseSeconds) || ReconnectFirstPauseSeconds is < 0.05f or > 60) return "ReconnectFirstPauseSeconds must be from 0.05 to 60";
        if (!float.IsFinite(ReconnectMaxPauseSeconds) || ReconnectMaxPauseSeconds < ReconnectFirstPauseSeconds || ReconnectMaxPauseSeconds > 600)
            return "ReconnectMaxPauseSeconds must be from ReconnectFirstPauseSeconds to 600";
        if (!float.IsFinite(ReconnectJitter) || ReconnectJitter is < 0 or > 1) return "ReconnectJitter must be from 0 to 1";
        return null;
    }

    private string? ContentProblem()
    {
        if (ContentBaseUrl is null || BundleFile is null || QuotesFile is null || BundleCrc is null || BundleSha256 is null) return "content settings must be strings";
        if (ContentBaseUrl.Length > 0 && (ContentBaseUrl.Length > MaxUrlLength || !Uri.TryCreate(ContentBaseUrl, UriKind.Absolute, out var uri)
                                          || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            return "ContentBaseUrl must be an http or https address";
        foreach (var (key, file) in new[] { ("BundleFile", BundleFile), ("QuotesFile", QuotesFile) })
            if (file.Length > MaxUrlLength || file.Any(c => char.IsControl(c) || c == '\\') || file.Contains("..", StringComparison.Ordinal) || file.StartsWith('/'))
                return $"{key} must be a relative path on the content server";
        if (BundleCrc.Length > 0 && !Engine.ContentBundle.TryParseChecksum(BundleCrc, out _)) return "BundleCrc must be 8 hex digits (the bundle builder prints it)";
        if (BundleSha256.Length > 0 && !Engine.ContentBundle.TryParseDigest(BundleSha256, out _)) return "BundleSha256 must be 64 hex digits (the bundle builder prints it)";
        return null;
    }
}
