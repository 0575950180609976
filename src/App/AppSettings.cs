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
    /// Reads <paramref name="path"/>, or the default file when none is given (a missing default file gives the
    /// defaults). Throws <see cref="AppSettingsException"/> with a one-line reason for a missing explicit file,
    /// bad JSON, a wrong type or a value out of bounds.
    /// </summary>
    public static AppSettings Load(string? path)
    {
        var file = path ?? DefaultPath;
        if (!File.Exists(file))
            return path == null ? new AppSettings() : throw new AppSettingsException($"settings file '{path}' not found");
        AppSettings? settings;
        try
        {
            var options = new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                RespectNullableAnnotations = true,
                UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
            };
            settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(file), options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new AppSettingsException($"settings file '{file}' is not valid{where}: {FirstLine(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppSettingsException($"settings file '{file}' cannot be read: {e.Message}");
        }
        if (settings == null) throw new AppSettingsException($"settings file '{file}' holds no settings object");
        var problem = settings.Validate();
        if (problem != null) throw new AppSettingsException($"settings file '{file}': {problem}");
        return settings;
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
