using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>
/// The device's local preference store: int, float, string and int-array values by key, kept in one JSON file.
/// A save writes a temporary file and then replaces the old one, so a crash never leaves half a file; a file
/// that cannot be read is logged and replaced by defaults.
/// </summary>
public sealed class Preferences
{
    private readonly string? _path;
    private readonly ILogger _logger;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    internal Preferences(string? path, ILogger logger)
    {
        _path = path;
        _logger = logger;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }
    public void DeleteAll() { _values.Clear(); Save(); }

    public int GetInt(string key, int fallback = 0) => Read(key, n => n.GetValue<int>(), fallback);
    public float GetFloat(string key, float fallback = 0) => Read(key, n =>
        n.GetValueKind() == JsonValueKind.String ? float.Parse(n.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) : n.GetValue<float>(), fallback);
    public string GetString(string key, string fallback = "") => Read(key, n => n.GetValue<string>(), fallback);
    public int[] GetIntArray(string key) => Read(key, n => n.AsArray().Select(x => x!.GetValue<int>()).ToArray(), Array.Empty<int>());

    public void SetInt(string key, int value) => Write(key, JsonValue.Create(value));
    // JSON has no NaN or infinities: those are kept as their invariant text so a save never fails on them.
    public void SetFloat(string key, float value) => Write(key, float.IsFinite(value)
        ? JsonValue.Create(value)
        : JsonValue.Create(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public void SetString(string key, string value) => Write(key, JsonValue.Create(value));
    public void SetIntArray(string key, IEnumerable<int> values) => Write(key, new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));

    private T Read<T>(string key, Func<JsonNode, T> read, T fallback)
    {
        if (!_values.TryGetValue(key, out var node) || node == null) return fallback;
        try { return read(node); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            _logger.LogWarning("Preference {Key} holds a value of another type; using the default", key);
            return fallback;
        }
    }

    private void Write(string key, JsonNode? node)
    {
        _values[key] = node;
        Save();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the file is not a JSON object");
            foreach (var (k, v) in root) _values[k] = v?.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _logger.LogError("Preference file {Path} is unreadable ({Reason}); starting from defaults", _path, ex.Message);
            _values.Clear();
            try { File.Move(_path, _path + ".corrupt", overwrite: true); } catch (IOException) { }
            Save();
        }
    }

    /// <summary>Writes the store now; every setter already does.</summary>
    public void Save()
    {
        if (_path == null) return;
        var root = new JsonObject();
        foreach (var (k, v) in _values) root[k] = v?.DeepClone();
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        try
        {
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("Could not save preferences to {Path}: {Reason}", _path, ex.Message);
        }
    }

    /// <summary>The per-user folder where the application keeps its files.</summary>
    public static string UserDataFolder(string appName)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(baseDir, appName);
    }
}
