/*
 * Follows a content bundle from download through checking, unpacking and caching to the object it
 * creates in the scene. NewDevice plays a fresh start of the game over the test's cache folder,
 * and Download runs one DownloadBundle on it until it finishes. Tests that need several starts
 * pass the same FakeHttp to each device and read its call count to tell a download from a cache
 * hit. Others call the loader or the name check directly, with no device, and one examines the
 * bundle that ships with the game.
 */
using System.Numerics;
using System.Text;
using Engine;
using Game.Content;

namespace Game.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private const string Url = "https://content.test/demo.bundle";
    /// <summary>
    /// Shared by all the devices of one test and removed in Dispose. xUnit makes a new instance per
    /// case, so a bundle cached in one case is not found by another.
    /// </summary>
    private readonly TempDir _cache = new();
    private readonly TestLog _log = new();

    public void Dispose() => _cache.Dispose();

    private Device NewDevice(HttpMessageHandler http)
    {
        var device = new Device(new DeviceOptions { Name = "content", LoggerFactory = _log });
        device.SetService(new HttpService(http));
        device.SetService(new BundleCache(_cache.Path));
        // Goes in before any download, since a manifest naming an unregistered behaviour is
        // refused; the "unknown behaviour" row below relies on that.
        BundleBehaviours.For(device).Register("Marker", s => new Marker(s));
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.LoadSceneNow(0);
        return device;
    }

    /// <summary>Runs a DownloadBundle to its end, stepping frames only while the transfer is awaited.</summary>
    private static async Task<DownloadBundle> Download(Device device, uint crc, uint version = 1)
    {
        DownloadBundle downloader;
        // The entity is created without a device argument, so the device has to be entered first.
        using (device.Enter())
            downloader = new Entity("Downloader").AddComponent(new DownloadBundle { url = Url, version = version, expectedCrc = crc });
        // This frame makes the request, so LastRequest is set from here on. Frames stop while the
        // transfer is awaited, and two more let the downloader load the bundle and create its
        // object or give up.
        device.RunFrame(Dt);
        await downloader.LastRequest!.Completion;
        device.RunFrame(Dt);
        device.RunFrame(Dt);
        Assert.True(downloader.Finished);
        return downloader;
    }

    [Fact]
    public async Task A_bundle_downloads_once_and_the_second_start_reads_it_from_the_cache()
    {
        var bundle = Fixtures.GoodBundle();
        // The handler answers this one path, so a request for any other would not get the bundle.
        var http = FakeHttp.Serving(path => path == "/demo.bundle" ? bundle : null);

        var first = NewDevice(http);
        var made = await Download(first, Fixtures.Crc(bundle));
        Assert.False(made.LastRequest!.FromCache);
        Assert.Equal(1, http.Calls);
        var created = made.Created!;
        // The name, place, turn, tag and collider size are those written in the fixture's
        // manifest; change them together.
        Assert.Equal("From Bundle", created.Name);
        Assert.Null(created.Transform.Parent); // at the root of the running scene
        Assert.Equal(new Vector3(1.5f, -2, 0), created.Transform.Position);
        Assert.Equal(30, created.Transform.Rotation);
        Assert.Equal("hello", created.GetComponent<Marker>()!.Settings["Tag"]);
        Assert.Equal(new Vector2(1, 0.5f), created.GetComponent<BoxCollider2D>()!.Size);
        Assert.Single(created.Transform.Children);
        // The bundle was unloaded; the object and its picture stay.
        Assert.True(made.LastRequest.Bundle!.IsUnloaded);
        // Runs one more frame before looking, so that a destruction still pending from the unload
        // would show.
        first.RunFrame(Dt);
        Assert.False(created.IsDestroyed);
        Assert.Equal(8, created.GetComponent<SpriteRenderer>()!.Sprite!.Width);

        var second = NewDevice(http); // a new start: same cache folder, fresh device
        var again = await Download(second, Fixtures.Crc(bundle));
        Assert.True(again.LastRequest!.FromCache);
        Assert.Equal(1, http.Calls);
        Assert.NotNull(again.Created);
        Assert.True(_log.Has("read from the cache"));

        var newer = NewDevice(http); // a new version is downloaded again
        // The version is part of what the cache looks up: the url and bytes are unchanged, yet
        // version 2 is not found and the server is asked a second time.
        Assert.False((await Download(newer, Fixtures.Crc(bundle), version: 2)).LastRequest!.FromCache);
        Assert.Equal(2, http.Calls);
        _log.AssertNoWarningsBut();
    }

    /// <summary>
    /// Each row gives the fault, how to build the bundle and a piece of the log line expected. The
    /// bundle is built when its case runs. Cutting 40 bytes off the end removes the zip's closing
    /// directory record, without which it can't be read. The last row is a well-formed bundle that
    /// merely lacks the template asked for, so the check for an empty cache leaves it out.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused() => new()
    {
        { "bad CRC", () => Fixtures.GoodBundle(), "CRC mismatch" },
        { "truncated zip", () => Fixtures.GoodBundle()[..^40], "not a readable zip" },
        { "../ entry", () => Fixtures.GoodBundle(null, null, ("../escape.png", Fixtures.Png(2, 2))), "'.' or '..'" },
        { "absolute entry", () => Fixtures.GoodBundle(null, null, ("/etc/cron.d/x", [1])), "absolute path" },
        { "link entry", () => Fixtures.GoodBundle(null, null, ("link.png", null)), "links" },
        { "oversize picture", () => Fixtures.GoodBundle(png: Fixtures.Png(4096, 2)), "larger than the 2048x2048" },
        { "not a PNG", () => Fixtures.GoodBundle(png: Encoding.UTF8.GetBytes("GIF89a not a png at all........")), "not a PNG" },
        { "missing manifest", () => Fixtures.Zip(("pic.png", Fixtures.Png(2, 2))), "no manifest.json" },
        { "unknown behaviour", () => Fixtures.GoodBundle(Fixtures.GoodManifest.Replace("\"Marker\"", "\"RunShell\"")), "behaviour 'RunShell'" },
        { "missing picture", () => Fixtures.GoodBundle(Fixtures.GoodManifest.Replace("\"Sprite\": \"pic\"", "\"Sprite\": \"nope\"")), "missing picture" },
        { "wrong format", () => Fixtures.GoodBundle(Fixtures.GoodManifest.Replace("\"Format\": 1", "\"Format\": 9")), "format 9" },
        { "too many entries", () => Fixtures.GoodBundle(null, null, Enumerable.Range(0, 300).Select(i => ($"f{i}.txt", (byte[]?)[1])).ToArray()), "entries, more than" },
        { "missing template", () => Fixtures.GoodBundle(Fixtures.GoodManifest.Replace("PRefabFromAssetBundle", "SomethingElse")), "has no template" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_faulty_bundle_is_refused_with_a_clear_log_line_and_nothing_is_created(string fault, Func<byte[]> make, string logged)
    {
        var bundle = make();
        var http = FakeHttp.Serving(_ => bundle);
        var device = NewDevice(http);
        // The CRC is taken from the faulty bytes themselves, so it matches and the fault is met
        // further on. For "bad CRC" the lowest bit is flipped, which is enough to differ.
        var crc = fault == "bad CRC" ? Fixtures.Crc(bundle) ^ 0x1u : Fixtures.Crc(bundle);
        var before = device.Scenes.FindAll<Entity>(includeInactive: true).Count;

        var made = await Download(device, crc);

        // Refusal must leave no half-built object behind, so the behaviour and the picture are
        // searched for as well, inactive ones included.
        Assert.Null(made.Created);
        Assert.Empty(device.Scenes.FindAll<Marker>(includeInactive: true));
        Assert.Empty(device.Scenes.FindAll<SpriteRenderer>(includeInactive: true));
        Assert.Equal(before, device.Scenes.FindAll<Entity>(includeInactive: true).Count);
        Assert.Contains(_log.Warnings, w => w.Contains(logged, StringComparison.OrdinalIgnoreCase));
        // A refused download is not cached: the next start asks the server again.
        if (fault != "missing template") Assert.Empty(Directory.EnumerateFiles(_cache.Path));
    }

    [Fact]
    public void Archive_caps_hold_against_data_that_unpacks_far_beyond_its_size()
    {
        var zeros = new byte[4 * 1024 * 1024];
        var bundle = Fixtures.GoodBundle(null, null, ("padding.bin", zeros));
        // 4 MiB of zeros against a cap of 1 MiB, in a file under 64 KiB: the size of the file
        // gives no hint, so the cap has to be held against the unpacked bytes.
        var limits = new BundleLimits { MaxUncompressedBytes = 1024 * 1024 };
        Assert.True(bundle.Length < 64 * 1024); // compresses to a few kilobytes
        // The null CRC skips that check. The behaviour list is empty and does not know "Marker",
        // so the message is checked to make sure the cap was the reason.
        var e = Assert.Throws<BundleError>(() => ContentBundle.Load(bundle, null, new BundleBehaviours(), limits));
        Assert.Contains("unpacks to more than", e.Message);

        var manyPixels = Fixtures.GoodBundle(png: Fixtures.Png(64, 64));
        // The picture has 64 x 64 = 4096 pixels, over the 1000 allowed here, though its sides are
        // far below the 2048 limit.
        var pixelCap = Assert.Throws<BundleError>(() => ContentBundle.Load(manyPixels, null, new BundleBehaviours(), new BundleLimits { MaxTotalPixels = 1000 }));
        Assert.Contains("pixels allowed", pixelCap.Message);
    }

    [Fact]
    public async Task A_damaged_cache_file_is_dropped_and_the_bundle_downloaded_again()
    {
        var bundle = Fixtures.GoodBundle();
        var http = FakeHttp.Serving(_ => bundle);
        await Download(NewDevice(http), Fixtures.Crc(bundle));
        // Single also demands that the first download left exactly one file.
        var file = Directory.EnumerateFiles(_cache.Path).Single();
        // Keeps the first 100 bytes, so the file is still there under the right name but its CRC
        // no longer matches.
        File.WriteAllBytes(file, bundle[..100]);

        var made = await Download(NewDevice(http), Fixtures.Crc(bundle));
        Assert.False(made.LastRequest!.FromCache);
        Assert.NotNull(made.Created);
        // One call for the first start and one for the replacement. The damaged file is
        // overwritten with the full bundle, and no warning is logged, since the start recovers by
        // itself.
        Assert.Equal(2, http.Calls);
        Assert.Equal(bundle, File.ReadAllBytes(file));
        _log.AssertNoWarningsBut();
    }

    [Fact]
    public void The_shipped_bundle_matches_the_checksum_and_digest_in_the_settings_and_carries_the_template()
    {
        // Reads the bundle and settings copied beside the test program. Whoever rebuilds the
        // bundle must update the CRC and the digest in the settings, or this fails.
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "demo.bundle"));
        var settings = App.AppSettings.Load(Path.Combine(AppContext.BaseDirectory, App.AppSettings.DefaultFileName));
        Assert.True(ContentBundle.TryParseChecksum(settings.BundleCrc, out var crc));
        // Both sides are compared as formatted text, so a failure prints the checksum in the form
        // the formatter gives it.
        Assert.Equal(ContentBundle.FormatChecksum(ContentBundle.Checksum(data)), ContentBundle.FormatChecksum(crc));
        Assert.Equal(ContentBundle.Digest(data), settings.BundleSha256);
        var names = new BundleBehaviours();
        // The shipped bundle is loaded with the menu's own behaviour registered and no other; if
        // its manifest named a different one, the load would be refused.
        names.Register(MenuContent.EmblemBehaviour, s => new MenuEmblem(s));
        var bundle = ContentBundle.Load(data, crc, names, null, settings.BundleSha256);
        Assert.True(bundle.HasTemplate(DownloadBundle.TemplateName));
        // The fixed-path copy is the same bundle.
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "AssetBundles", "StandaloneWindows", "prefabfromassetbundle")));
    }

    [Theory]
    [InlineData("pic.png", null)]
    [InlineData("art/pic.png", null)]
    [InlineData("../pic.png", "'.' or '..'")]
    [InlineData("art/../../pic.png", "'.' or '..'")]
    [InlineData("/pic.png", "absolute")]
    [InlineData("C:/pic.png", "absolute")]
    [InlineData("art\\pic.png", "backslash")]
    [InlineData("art//pic.png", "empty path part")]
    public void Entry_names_must_be_plain_relative_paths(string name, string? problem)
    {
        // CheckName returns null for an acceptable name and otherwise a text saying what is wrong.
        // "art/../../pic.png" is refused for its ".." parts, and "C:/pic.png" counts as absolute
        // although it does not start with a slash.
        var found = BundleArchive.CheckName(name);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
