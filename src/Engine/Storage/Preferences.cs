using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>
/// The device's local preference store: int, float, string and int-array values by key, kept in one JSON file.
/// </summary>
/// <remarks>
/// Several processes may run on one file (two windows of one user). A save therefore takes the file's lock, reads
/// what is on disk, puts this process's changes over it key by key and replaces the file in one step, so that
/// neither process loses the other's keys and a crash never leaves half a file. A key both changed is settled by
/// its <see cref="PreferenceMerge"/> rule. A key this process wrote keeps its value here for as long as it runs
/// (its card set, its id), whatever another process saves later; every other key follows the file. A file that
/// cannot be read is logged and replaced by defaults.
/// </remarks>
public sealed class Preferences
{
    /// <summary>How long a save waits for another process's save of the same file before it writes anyway.</summary>
    internal static readonly TimeSpan SaveLockWait = TimeSpan.FromSeconds(2);

    /// <summary>The lock every save of the file holds from its read to its rename (a name <see cref="TryLock"/> never gives).</summary>
    internal const string SaveLockName = ".save";
    private static readonly JsonSerializerOptions s_written = new() { WriteIndented = true };

    private readonly string? _path;
    private readonly ILogger _logger;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private Dictionary<string, JsonNode?> _disk = new(StringComparer.Ordinal);
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stored> _unsaved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferenceMerge> _rules = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldInMemory = new(StringComparer.Ordinal);
    private bool _clearUnsaved;
    private byte[]? _seen;

    /// <summary>A key's value as the file held it: <see cref="Present"/> is false when the file had no such key.</summary>
    private readonly record struct Stored(bool Present, JsonNode? Value);

    /// <summary>How the file is replaced; a test puts in a writer that fails half way.</summary>
    internal Action<string, Action<Stream>> ReplaceFile { get; set; } = AtomicFile.Replace;

    internal Preferences(string? path, ILogger logger)
    {
        _path = path;
        _logger = logger;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>The folder of this store's lock files, beside its file; null for a store kept in memory.</summary>
    public string? LockFolder => _path == null
        ? null
        : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_path))!, Path.GetFileNameWithoutExtension(_path) + ".locks");

    public bool HasKey(string key)
    {
        FollowFile();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        FollowFile();
        if (!_values.ContainsKey(key)) return;
        Change(key);
        _values.Remove(key);
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        _written.Clear();
        _unsaved.Clear();
        _clearUnsaved = true;
        Save();
    }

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

    /// <summary>How a save settles <paramref name="key"/> when another process changed it too (the default is <see cref="PreferenceMerge.LastWrite"/>).</summary>
    public void SetMergeRule(string key, PreferenceMerge rule) => _rules[key] = rule;

    /// <summary>
    /// Holds the lock named <paramref name="name"/> (letters, digits, '-', '_') for this store until it is disposed or
    /// the process ends; null when someone else holds it, in this process or another one on the same file.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The lock folder cannot be written.</exception>
    public IDisposable? TryLock(string name)
    {
        if (name.Length is < 1 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException("a lock name is 1 to 64 letters, digits, '-' or '_'", nameof(name));
        if (_path == null) return _heldInMemory.Add(name) ? new Release(() => _heldInMemory.Remove(name)) : null;
        return FileLock.TryTake(Path.Combine(LockFolder!, name + ".lock"));
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? _release = release;

        public void Dispose()
        {
            _release?.Invoke();
            _release = null;
        }
    }

    private T Read<T>(string key, Func<JsonNode, T> read, T fallback)
    {
        FollowFile();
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
        // Not read again first: the value was worked out from what this store last saw, so that is the value the save
        // must compare with the file to notice another process's change in between.
        Change(key);
        _values[key] = node;
        Save();
    }

    /// <summary>Marks <paramref name="key"/> as this process's, remembering the file's value as this store last saw it.</summary>
    private void Change(string key)
    {
        _written.Add(key);
        if (!_unsaved.ContainsKey(key))
            _unsaved[key] = _disk.TryGetValue(key, out var before) ? new Stored(true, before) : default;
    }

    private PreferenceMerge RuleOf(string key) => _rules.TryGetValue(key, out var rule) ? rule : PreferenceMerge.LastWrite;

    /// <summary>
    /// Takes what another process saved since this one last read or wrote the file. The bytes are compared, not the
    /// file's time: two saves within one tick of the file system's clock would look alike.
    /// </summary>
    private void FollowFile()
    {
        if (_path == null || !TryReadBytes(out var bytes) || Same(bytes, _seen)) return;
        try
        {
            Adopt(bytes == null ? new Dictionary<string, JsonNode?>(StringComparer.Ordinal) : Parse(bytes), bytes);
        }
        catch (JsonException ex)
        {
            _logger.LogWarning("Preference file {Path} could not be read again ({Reason})", _path, ex.Message);
            _seen = bytes;
        }
    }

    private static bool Same(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    /// <summary>The file's bytes (null when there is no file); false when it is there but cannot be read now.</summary>
    private bool TryReadBytes(out byte[]? bytes)
    {
        bytes = null;
        try
        {
            // Shared for writing and deleting too, so that a writer's rename over it never fails because of this reader.
            using var stream = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes = memory.ToArray();
            return true;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Preference file {Path} could not be read again ({Reason})", _path, ex.Message);
            return false;
        }
    }

    /// <summary>Takes the file's values, except for keys whose value here is this process's own.</summary>
    private void Adopt(Dictionary<string, JsonNode?> disk, byte[]? bytes)
    {
        var keys = new HashSet<string>(_values.Keys, StringComparer.Ordinal);
        keys.UnionWith(disk.Keys);
        _disk = disk;
        _seen = bytes;
        if (_clearUnsaved) return;
        foreach (var key in keys)
        {
            if (_unsaved.ContainsKey(key) || (_written.Contains(key) && RuleOf(key) == PreferenceMerge.LastWrite)) continue;
            if (disk.TryGetValue(key, out var value)) _values[key] = value?.DeepClone();
            else _values.Remove(key);
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            var disk = Parse(bytes);
            foreach (var (k, v) in disk) _values[k] = v?.DeepClone();
            _disk = disk;
            _seen = bytes;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _logger.LogError("Preference file {Path} is unreadable ({Reason}); starting from defaults", _path, ex.Message);
            _values.Clear();
            try { File.Move(_path, _path + ".corrupt", overwrite: true); } catch (IOException) { }
            Save();
        }
    }

    private static Dictionary<string, JsonNode?> Parse(byte[] bytes)
    {
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("the file is not a JSON object");
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (k, v) in root) values[k] = v?.DeepClone();
        return values;
    }

    /// <summary>Writes this process's changes into the file now; every setter already does.</summary>
    public void Save()
    {
        if (_path == null)
        {
            _unsaved.Clear();
            _clearUnsaved = false;
            return;
        }
        FileLock? held = null;
        try
        {
            held = FileLock.Take(Path.Combine(LockFolder!, SaveLockName + ".lock"), SaveLockWait);
            if (held == null) _logger.LogWarning("Another process has been saving {Path} for {Seconds} s; saving without waiting for it", _path, SaveLockWait.TotalSeconds);
            else AtomicFile.SweepTemporaries(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Preference file {Path} cannot be locked ({Reason}); saving without the lock", _path, ex.Message);
        }
        using (held)
        {
            var merged = Merge(ReadForSave());
            var root = new JsonObject();
            foreach (var (k, v) in merged) root[k] = v?.DeepClone();
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(s_written));
            try
            {
                ReplaceFile(_path, stream => stream.Write(bytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The changes stay unsaved here: the next save tries them again.
                _logger.LogError("Could not save preferences to {Path}: {Reason}", _path, ex.Message);
                return;
            }
            _unsaved.Clear();
            _clearUnsaved = false;
            Adopt(merged, bytes);
        }
    }

    /// <summary>
    /// The file as it is now. One that cannot be opened at this moment counts as it was last seen; one that is not
    /// JSON counts as empty, as at the start.
    /// </summary>
    private Dictionary<string, JsonNode?> ReadForSave()
    {
        if (!TryReadBytes(out var bytes)) return _disk;
        if (bytes == null) return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        try { return Parse(bytes); }
        catch (JsonException ex)
        {
            _logger.LogWarning("Preference file {Path} is unreadable ({Reason}); it is replaced", _path, ex.Message);
            return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        }
    }

    /// <summary>The file's values with this process's unsaved changes put over them.</summary>
    private Dictionary<string, JsonNode?> Merge(Dictionary<string, JsonNode?> disk)
    {
        var merged = _clearUnsaved
            ? new Dictionary<string, JsonNode?>(StringComparer.Ordinal)
            : disk.ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone(), StringComparer.Ordinal);
        foreach (var (key, before) in _unsaved)
        {
            if (!_values.TryGetValue(key, out var mine))
            {
                merged.Remove(key);
                continue;
            }
            var now = disk.TryGetValue(key, out var theirs) ? new Stored(true, theirs) : default;
            var untouched = now.Present == before.Present && JsonNode.DeepEquals(now.Value, before.Value);
            merged[key] = untouched ? mine?.DeepClone() : Settle(RuleOf(key), before, now, mine);
        }
        return merged;
    }

    /// <summary>A key changed both here and in the file since this process read it.</summary>
    private static JsonNode? Settle(PreferenceMerge rule, Stored before, Stored theirs, JsonNode? mine)
    {
        if (rule == PreferenceMerge.LastWrite || WholeNumber(mine) is not { } m) return mine?.DeepClone();
        // A count the other process removed starts again from nothing; a best it removed is simply ours again.
        var t = theirs.Present ? WholeNumber(theirs.Value) : rule == PreferenceMerge.Sum ? 0 : m;
        if (t is not { } other) return mine?.DeepClone();
        if (rule == PreferenceMerge.Highest) return JsonValue.Create(Math.Max(m, other));
        var added = (long)m - (before.Present ? WholeNumber(before.Value) ?? 0 : 0);
        return JsonValue.Create((int)Math.Clamp(other + added, int.MinValue, int.MaxValue));
    }

    private static int? WholeNumber(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var n) ? n : null;

    /// <summary>The per-user folder where the application keeps its files.</summary>
    public static string UserDataFolder(string appName)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(baseDir, appName);
    }
}
