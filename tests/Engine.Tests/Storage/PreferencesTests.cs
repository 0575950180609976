/*
 * Checks that preferences survive being written to a JSON file and read back, and that bad
 * contents fall back to defaults. Each call to Open builds a new device on the same path, which
 * plays the part of a restart. The earlier device is never closed or told to save, so each Set
 * call must have reached the file by itself.
 */
using Engine.Tests.TestSupport;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private Device Open(ILoggerFactory? logs = null) =>
        new(new DeviceOptions { PreferencesPath = _folder.File("prefs.json"), LoggerFactory = logs });

    [Fact]
    public void Values_of_every_kind_survive_a_restart()
    {
        var first = Open().Preferences;
        first.SetInt("coins", 1250);
        first.SetFloat("volume", 0.35f);
        first.SetString("nick", "Zoë ♠");
        first.SetIntArray("scores", [3, -1, 0, int.MaxValue]);

        var second = Open().Preferences;

        Assert.Equal(1250, second.GetInt("coins"));
        Assert.Equal(0.35f, second.GetFloat("volume"));
        Assert.Equal("Zoë ♠", second.GetString("nick"));
        Assert.Equal([3, -1, 0, int.MaxValue], second.GetIntArray("scores"));
        Assert.Equal(7, second.GetInt("missing", 7));
        Assert.Empty(second.GetIntArray("missing"));
    }

    /// <summary>
    /// JSON has no number for these values. The key written afterwards shows that the odd float did
    /// not spoil the rest of the file.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_json_cannot_hold_still_save_and_read_back(float value)
    {
        var first = Open().Preferences;
        first.SetFloat("odd", value);
        first.SetInt("after", 1);

        var second = Open().Preferences;

        Assert.Equal(value, second.GetFloat("odd"));
        Assert.Equal(1, second.GetInt("after"));
    }

    [Fact]
    public void A_save_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var prefs = Open().Preferences;
        prefs.SetInt("coins", 1);
        prefs.SetInt("coins", 2);
        prefs.DeleteKey("nothing-there");

        // GetFiles looks only at the top level of the folder, where just the preferences file may
        // remain after the saves.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
        Assert.Contains("2", File.ReadAllText(_folder.File("prefs.json")));
        Assert.Equal(2, Open().Preferences.GetInt("coins"));
    }

    /// <summary>
    /// The first case is cut off in the middle of an object; the second is valid JSON, but its root
    /// is an array and holds no keys.
    /// </summary>
    [Theory]
    [InlineData("{ \"coins\": 12")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001binary")]
    public void A_corrupt_file_is_logged_and_replaced_by_defaults(string contents)
    {
        File.WriteAllText(_folder.File("prefs.json"), contents);
        var logs = new CapturingLoggerFactory();

        var prefs = Open(logs).Preferences;

        Assert.True(logs.Has(LogLevel.Error, "unreadable"));
        Assert.Equal(0, prefs.GetInt("coins"));
        // The store must stay usable after the failed read, and its next save has to replace the
        // bad contents.
        prefs.SetInt("coins", 5);
        Assert.Equal(5, Open().Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_default()
    {
        var prefs = Open().Preferences;
        prefs.SetString("coins", "many");

        // The fallback of -1 tells the caller's default apart from a plain 0.
        Assert.Equal(-1, Open().Preferences.GetInt("coins", -1));
    }
}
