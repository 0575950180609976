/*
 * Writes small JSON files, loads them with AppSettings.Load and checks what comes out: named
 * values win over the shipped ones, naming another bundle drops the shipped checksums, and an
 * unusable file gives a readable error. Expected defaults are read from the shipped file itself,
 * so they follow changes to it.
 */
using System.Text.Json;
using App;

namespace Game.Tests.Settings;

/// <summary>A settings file given with --settings: over the shipped one, and what is wrong with it in plain words.</summary>
public sealed class AppSettingsFileTests : IDisposable
{
    /// <summary>
    /// Each test case has its own instance and so its own folder, which is why fixed file names
    /// cannot clash.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("app-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, string json)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Parsed here without AppSettings, so the loader is not checked against itself. Comments must
    /// be skipped because the parser rejects them by default.
    /// </summary>
    private static JsonElement Shipped => JsonDocument.Parse(File.ReadAllText(AppSettings.DefaultPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).RootElement;

    [Fact]
    public void A_file_that_names_some_settings_keeps_the_shipped_ones_for_the_rest_the_bundle_s_checksums_included()
    {
        var shipped = Shipped;
        // With an empty shipped checksum, the comparison below could not tell a kept value from a
        // lost one.
        Assert.NotEqual("", shipped.GetProperty("BundleCrc").GetString());

        // "server" in lower case still sets Server, so the loader must not depend on the case of a
        // name.
        var settings = AppSettings.Load(Write("partial.json", """{ "server": "relay.example.org:5055", "IdleSeconds": 20 }"""));

        Assert.Equal("relay.example.org:5055", settings.Server);
        Assert.Equal(20, settings.IdleSeconds);
        Assert.Equal(shipped.GetProperty("BundleCrc").GetString(), settings.BundleCrc);
        Assert.Equal(shipped.GetProperty("BundleSha256").GetString(), settings.BundleSha256);
        Assert.Equal(shipped.GetProperty("AppId").GetString(), settings.AppId);
        Assert.Equal(AppSettings.Load(null), AppSettings.Load(Write("empty.json", "{}")));
    }

    /// <summary>
    /// Naming either the file or the version clears both checksums. A checksum given in the same
    /// file is kept, while the other one stays empty, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "BundleFile": "other.bundle" }""", "", "")]
    [InlineData("""{ "BundleVersion": 7 }""", "", "")]
    [InlineData("""{ "BundleVersion": 7, "BundleCrc": "0badf00d" }""", "0badf00d", "")]
    public void A_file_that_names_another_bundle_does_not_pin_it_to_the_shipped_bundle_s_checksums(string json, string crc, string sha)
    {
        var settings = AppSettings.Load(Write("bundle.json", json));
        Assert.Equal(crc, settings.BundleCrc);
        Assert.Equal(sha, settings.BundleSha256);
    }

    [Theory]
    [InlineData("""{ "IdleSeconds": "ten" }""", "IdleSeconds must be a number")]
    [InlineData("""{ "BundleVersion": -1 }""", "BundleVersion must be a whole number, 0 or more")]
    [InlineData("""{ "AppId": null }""", "AppId must be text in quotes")]
    [InlineData("""{ "AppId": 5 }""", "AppId must be text in quotes")]
    [InlineData("""{ "Colour": "red" }""", "unknown setting 'Colour'")]
    [InlineData("""{ "IdleSeconds": 10,, }""", "is not valid JSON (line 1)")]
    [InlineData("""[1, 2]""", "holds no settings object")]
    [InlineData("""{ "IdleSeconds": 1 }""", "IdleSeconds must be from")]
    public void A_file_that_cannot_be_used_is_said_so_in_plain_words(string json, string said)
    {
        var path = Write("bad.json", json);
        var error = Assert.Throws<AppSettingsException>(() => AppSettings.Load(path)).Message;
        Assert.Contains(said, error);
        Assert.StartsWith($"settings file '{path}'", error);
        // These texts would come from type names and parser details in a raw exception message.
        // The message must also fit on one line.
        Assert.DoesNotContain("System.", error);
        Assert.DoesNotContain("App.", error);
        Assert.DoesNotContain(".NET", error);
        Assert.DoesNotContain("BytePosition", error);
        Assert.DoesNotContain("\n", error);
    }
}
