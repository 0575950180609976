/*
 * Builds one device whose web answers come from memory, takes it from the name screen through the
 * services screens, and saves four pictures of the real window. Except for the first picture, the
 * order is the same: click inside Act, run a cluster frame so the click takes effect, then call
 * Shoot. The pictures are not compared with anything; the test checks that the downloaded content
 * is in the scene and that each file was written.
 */
using Engine;
using Engine.Desktop;
using Game.Content;
using Game.Services;
using Game.Tests.Content;
using Game.Tests.Lobby;
using Game.Services.Screen;

namespace Game.Tests.Services;

/// <summary>
/// Draws the menu with downloaded content and the services screens in the real window and saves them. Needs a
/// display (xvfb-run provides one) and GAME_SCREENSHOTS, the folder the pictures go to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ServicesScreenshotTests
{
    [SkippableFact]
    public async Task The_menu_with_content_and_the_services_screens_render_in_the_window()
    {
        // Opt-in, like the other screenshot tests: a second window opened in one test process (the menu's
        // screenshot test has one) can crash the window library when the first has closed.
        var folder = Environment.GetEnvironmentVariable("GAME_SCREENSHOTS") ?? "";
        Skip.If(folder.Length == 0, "set GAME_SCREENSHOTS to the folder for the PNGs");
        Skip.IfNot(Display.IsAvailable(out var reason), reason);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var bundle = File.ReadAllBytes(Path.Combine(content, "demo.bundle"));
        var quotes = File.ReadAllBytes(Path.Combine(content, "quotes.json"));
        using var cache = new TempDir();

        using var cluster = LobbyKit.Cluster();
        var ana = cluster.AddDevice("ana", d =>
        {
            // The lambda answers these two paths with bytes already in memory and gives null for
            // any other.
            d.SetService(new HttpService(FakeHttp.Serving(p => p switch { "/demo.bundle" => bundle, "/quotes.json" => quotes, _ => null })));
            d.SetService(new BundleCache(cache.Path));
            // The checksum is computed from the very bytes served above, so replacing demo.bundle
            // needs no change here.
            d.SetService(ContentSettings.At("http://content.test/", "demo.bundle", 1, ContentBundle.Checksum(bundle), "quotes.json"));
            LobbyKit.MenuDevice(d);
        }, seed: 4);
        cluster.ReachNameScreen(ana);
        // Both downloads must finish before the frames below, which give the scene time to show
        // the picture and the quote.
        await ana.Scenes.FindFirst<DownloadBundle>()!.LastRequest!.Completion;
        await ana.Scenes.FindFirst<TestJSon>()!.Request!.Completion;
        cluster.RunFrames(2);
        Assert.NotNull(ana.Scenes.Find("Downloaded Picture"));
        Assert.NotNull(ana.Scenes.FindFirst<QuoteLine>()!.Shown);

        using var host = new DesktopHost(ana, new DesktopHostOptions { Title = "Services screenshots", Resizable = false });
        host.Open();
        Shoot(host, Path.Combine(folder, "menu-content.png"));

        ana.Act(() => ana.FindButton(ServicesScreen.MoreButtonName).Click());
        ana.Act(() => ana.FindButton("Free Pack 200000").Click());
        ana.Act(() => ana.FindButton("Free Pack 300000").Click());
        cluster.RunFrame();
        Shoot(host, Path.Combine(folder, "services-screen.png"));

        ana.Act(() => ana.FindButton("Store Pack 250000").Click());
        cluster.RunFrame();
        Shoot(host, Path.Combine(folder, "services-store.png"));
        // Cancelling closes the store dialog, so it is not still open when the leaderboard is
        // asked for.
        ana.Act(() => ana.FindButton("Cancel Button").Click());

        // The records must exist before the leaderboard opens. Ana leads the first match with 4.2
        // and trails Bo's 5 in the second.
        LocalRecords.RecordMatch(ana, new Game.Table.MatchRecord(["Ana", "Bo", "Cy", "Di"], [], [4.2f, 2, 1, -3]), "Ana");
        LocalRecords.RecordMatch(ana, new Game.Table.MatchRecord(["Ana", "Bo", "Cy", "Di"], [], [0, 5, 1, 2]), "Ana");
        LocalRecords.RecordGolfScore(ana, 37);
        LocalRecords.AddDuelKills(ana, 7);
        ana.Act(() => ana.FindButton("Leaderboards Button").Click());
        cluster.RunFrame();
        Shoot(host, Path.Combine(folder, "services-leaderboard.png"));
    }

    private static void Shoot(DesktopHost host, string path)
    {
        // The capture applies to the next frame drawn, so one step brings the window up to date
        // and the second one writes the file.
        host.Step();
        host.CaptureNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path), path);
    }
}
