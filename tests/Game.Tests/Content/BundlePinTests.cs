/*
 * Checks that a bundle is accepted by its SHA-256 pin and not by its CRC-32 alone, whether it
 * comes from a server, from the cache folder or straight from the loader. RealAndForged supplies
 * two valid bundles with the same CRC, told apart by the tag their object carries. NewDevice
 * stands for a fresh start of the game, and Download runs one DownloadBundle on it to the end.
 * Devices within a test share the cache folder and the log, so what one start leaves behind is
 * what the next one finds.
 */
using System.Net;
using ContentServer;
using Engine;
using Game.Content;

namespace Game.Tests.Content;

/// <summary>The pinned SHA-256: a bundle made to match the CRC-32 is refused wherever it comes from.</summary>
public sealed class BundlePinTests : IDisposable
{
    private const float Dt = 1 / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not see each
    /// other's cached bundles or log lines.
    /// </summary>
    private readonly TempDir _cache = new();
    private readonly TestLog _log = new();

    public void Dispose() => _cache.Dispose();

    /// <summary>The published bundle, and another valid one (its object carries another tag) given the same CRC-32.</summary>
    private static (byte[] Real, byte[] Forged) RealAndForged()
    {
        var real = Fixtures.GoodBundle();
        var forged = Fixtures.WithCrc(Fixtures.GoodBundle(Fixtures.GoodManifest.Replace("\"hello\"", "\"forged\"")), Fixtures.Crc(real));
        // Guards the tests' own premise: with a different CRC the forgery would be turned away by
        // the CRC check and the pin would never be tried.
        Assert.Equal(Fixtures.Crc(real), Fixtures.Crc(forged));
        Assert.NotEqual(Fixtures.Sha(real), Fixtures.Sha(forged));
        return (real, forged);
    }

    private Device NewDevice(HttpMessageHandler http)
    {
        var device = new Device(new DeviceOptions { Name = "content", LoggerFactory = _log });
        device.SetService(new HttpService(http));
        device.SetService(new BundleCache(_cache.Path));
        // The manifest names its behaviour "Marker"; a bundle naming one that is not registered is
        // refused, so this must come before any download.
        BundleBehaviours.For(device).Register("Marker", s => new Marker(s));
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.LoadSceneNow(0);
        return device;
    }

    private static async Task<DownloadBundle> Download(Device device, string url, uint crc, string sha256)
    {
        DownloadBundle downloader;
        // The entity is made without naming a device, so it belongs to the one entered here.
        using (device.Enter())
            downloader = new Entity("Downloader").AddComponent(new DownloadBundle { url = url, version = 1, expectedCrc = crc, expectedSha256 = sha256 });
        // The first frame starts the request, which is why LastRequest can be read after it. The
        // transfer then runs in real time with no frames, and the two frames after it let the
        // downloader deal with the result. Finished is true for a refused bundle too, so callers
        // look at Created.
        device.RunFrame(Dt);
        await downloader.LastRequest!.Completion;
        device.RunFrame(Dt);
        device.RunFrame(Dt);
        Assert.True(downloader.Finished);
        return downloader;
    }

    private static string Tag(DownloadBundle made) => made.Created!.GetComponent<Marker>()!.Settings["Tag"];

    [Fact]
    public async Task A_forged_bundle_with_the_right_CRC_is_refused_from_the_content_server_and_from_the_cache()
    {
        var (real, forged) = RealAndForged();
        using var served = new TempDir();
        var file = Path.Combine(served.Path, "demo.bundle");
        File.WriteAllBytes(file, forged);
        using var server = ContentHttpServer.Start(served.Path, IPAddress.Loopback, 0, _log);
        // The server hands out the forgery while the CRC and pin below are those of the published
        // bundle, so the CRC agrees and the pin alone can refuse it.
        var url = server.LocalBaseUrl + "demo.bundle";
        var (crc, pin) = (Fixtures.Crc(real), Fixtures.Sha(real));

        // Downloaded: refused, nothing created, nothing cached; the log gives both digests.
        var device = NewDevice(new SocketsHttpHandler());
        var made = await Download(device, url, crc, pin);
        Assert.False(made.LastRequest!.FromCache);
        Assert.Null(made.Created);
        Assert.Empty(device.Scenes.FindAll<Marker>(includeInactive: true));
        Assert.Contains(_log.Warnings, w => w.Contains("SHA-256 mismatch") && w.Contains(Fixtures.Sha(forged)) && w.Contains(pin));
        Assert.Empty(Directory.EnumerateFiles(_cache.Path));

        // Cached (by a build without the pin, or by hand): refused and removed; the server's forgery is refused again.
        var cache = new BundleCache(_cache.Path);
        // Puts the forgery straight into the cache, past the checks a download goes through, under
        // the same url and version that Download asks for.
        Assert.True(cache.Store(url, 1, forged, out _));
        var fromCache = await Download(NewDevice(new SocketsHttpHandler()), url, crc, pin);
        Assert.Null(fromCache.Created);
        Assert.Contains(_log.Warnings, w => w.Contains("Cached bundle") && w.Contains("removed") && w.Contains(Fixtures.Sha(forged)) && w.Contains(pin));
        // Empty for two reasons at once: the cached forgery was deleted, and the one fetched in
        // its place was refused before it could be stored.
        Assert.Empty(Directory.EnumerateFiles(_cache.Path));

        // Once the server has the published bundle again, it is downloaded, used and cached.
        File.WriteAllBytes(file, real);
        var fixedUp = await Download(NewDevice(new SocketsHttpHandler()), url, crc, pin);
        Assert.Equal("hello", Tag(fixedUp));
        Assert.Equal(real, File.ReadAllBytes(cache.PathFor(url, 1)));
        _log.AssertNoWarningsBut("SHA-256 mismatch");
    }

    public static TheoryData<string> Replacements() => new() { "forged to the CRC", "with its own CRC" };

    [Theory]
    [MemberData(nameof(Replacements))]
    public async Task A_cached_bundle_replaced_by_another_valid_bundle_is_refused_and_downloaded_again(string replacement)
    {
        var (real, forged) = RealAndForged();
        // "forged to the CRC" passes the CRC check and is caught by the pin; the other bundle
        // keeps its own CRC and is caught one step earlier.
        var other = replacement == "forged to the CRC" ? forged : Fixtures.GoodBundle(Fixtures.GoodManifest.Replace("\"hello\"", "\"other\""));
        Assert.NotNull(ContentBundle.Load(other, null, Names())); // a bundle the loader takes on its own
        // One handler serves all the devices of the test, so Calls adds up over the starts: 1
        // after the first, 2 after the replaced file is fetched again, and still 2 when the third
        // start reads the cache.
        var http = FakeHttp.Serving(_ => real);
        const string url = "https://content.test/demo.bundle";
        var (crc, pin) = (Fixtures.Crc(real), Fixtures.Sha(real));

        Assert.Equal("hello", Tag(await Download(NewDevice(http), url, crc, pin)));
        var cached = new BundleCache(_cache.Path).PathFor(url, 1);
        Assert.Equal(real, File.ReadAllBytes(cached));
        File.WriteAllBytes(cached, other);

        var again = await Download(NewDevice(http), url, crc, pin);
        Assert.False(again.LastRequest!.FromCache);
        Assert.Equal("hello", Tag(again));
        Assert.Equal(2, http.Calls);
        Assert.Equal(real, File.ReadAllBytes(cached));
        // The two cases are logged differently. A digest mismatch in the cache is a warning with
        // both digests; a CRC mismatch is looked for in the whole log, and the check below lets no
        // warning about it through.
        if (replacement == "forged to the CRC")
            Assert.Contains(_log.Warnings, w => w.Contains("removed") && w.Contains(Fixtures.Sha(other)) && w.Contains(pin));
        else
            Assert.True(_log.Has("CRC mismatch"));
        _log.AssertNoWarningsBut("SHA-256 mismatch");

        var third = await Download(NewDevice(http), url, crc, pin); // the fresh copy is trusted again
        Assert.True(third.LastRequest!.FromCache);
        Assert.Equal(2, http.Calls);
    }

    [Fact]
    public async Task Without_a_pin_only_the_CRC_is_checked_so_older_settings_keep_working()
    {
        var (_, forged) = RealAndForged();
        // The forgery's own CRC is asked for, which is also the published bundle's, so without a
        // pin nothing tells the two apart and the tag "forged" gets through.
        var made = await Download(NewDevice(FakeHttp.Serving(_ => forged)), "https://content.test/demo.bundle", Fixtures.Crc(forged), "");
        Assert.Equal("forged", Tag(made));
        _log.AssertNoWarningsBut();
    }

    /// <summary>
    /// The same "Marker" registration as in NewDevice, for calls to the loader that have no device.
    /// </summary>
    private static BundleBehaviours Names()
    {
        var names = new BundleBehaviours();
        names.Register("Marker", s => new Marker(s));
        return names;
    }

    /// <summary>
    /// Each row makes the CRC and pin to ask for from the bundle's bytes, with the expected piece
    /// of the message, or null if the bundle must load. In "CRC checked first" both are wrong, the
    /// CRC by its lowest bit, and the CRC must be the one reported.
    /// </summary>
    public static TheoryData<string, Func<byte[], (uint?, string?)>, string?> Checks() => new()
    {
        { "both right", b => (Fixtures.Crc(b), Fixtures.Sha(b)), null },
        { "pin in capitals", b => (Fixtures.Crc(b), Fixtures.Sha(b).ToUpperInvariant()), null },
        { "no CRC, right pin", b => (null, Fixtures.Sha(b)), null },
        { "wrong pin", b => (Fixtures.Crc(b), Fixtures.Sha([1, 2, 3])), "SHA-256 mismatch" },
        { "no CRC, wrong pin", b => (null, Fixtures.Sha([1, 2, 3])), "SHA-256 mismatch" },
        { "CRC checked first", b => (Fixtures.Crc(b) ^ 1, Fixtures.Sha([1, 2, 3])), "CRC mismatch" },
        { "pin not a digest", b => (Fixtures.Crc(b), "ca560c91"), "not 64 hex digits" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_loader_checks_the_CRC_then_the_pin(string what, Func<byte[], (uint?, string?)> expect, string? refusal)
    {
        var bundle = Fixtures.GoodBundle();
        var (crc, sha) = expect(bundle);
        if (refusal == null)
        {
            // The digest is reported in its usual form even for the row whose pin is in capitals,
            // so the comparison ignores case.
            Assert.Equal(Fixtures.Sha(bundle), ContentBundle.Load(bundle, crc, Names(), null, sha).Sha256);
            return;
        }
        var e = Assert.Throws<BundleError>(() => ContentBundle.Load(bundle, crc, Names(), null, sha));
        Assert.True(e.Message.Contains(refusal), $"{what}: {e.Message}");
        // The flag is for a well-formed pin that differs. A wrong CRC or a pin that is no digest
        // leaves it false, though the bundle is refused all the same.
        Assert.Equal(refusal == "SHA-256 mismatch", e.IsDigestMismatch);
        if (e.IsDigestMismatch) Assert.Contains(Fixtures.Sha(bundle), e.Message);
    }
}
