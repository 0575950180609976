/*
 * Checks banners, interstitials and rewarded videos together with the scenes that ask for them.
 * AdsManager is the part living in a scene, while the package returned by device.Ads() belongs to
 * the device and holds what is showing, queued and logged. Tests make requests inside device.Act,
 * run frames to let the overlay appear or time pass, and press the overlay's own buttons to close
 * it. Most start from the menu scene through Menu; the last builds a table in a cluster.
 */
using Game.Table;
using Engine;
using Game.Lobby;
using Game.Scenes;
using Game.Services;
using Game.Services.Ads;
using Game.Tests.Lobby;

namespace Game.Tests.Ads;

public sealed class AdsTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Each scene name is tried with the banner shown and hidden beforehand, so a fixed result can
    /// be told from one that merely left things alone.
    /// </summary>
    [Theory]
    [InlineData(AdsManager.BannerSceneName, false, true)]
    [InlineData(AdsManager.BannerSceneName, true, true)]
    [InlineData(AdsManager.NoBannerSceneName, true, false)]
    [InlineData(AdsManager.NoBannerSceneName, false, false)]
    [InlineData("Lounge", true, true)] // any other scene leaves the banner as it was
    [InlineData("Lounge", false, false)]
    public void The_banner_follows_the_name_of_the_scene_whose_manager_starts(string scene, bool before, bool after)
    {
        var device = new Device(new DeviceOptions { Name = "ads" });
        // The empty first scene lets the test set the banner before any manager has started.
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.Register(1, scene, d => AdsManager.AddTo(d));
        device.Scenes.LoadSceneNow(0);
        var package = device.Ads();
        device.Act(() =>
        {
            if (before) package.ShowBanner(BannerPosition.Top, BannerType.Smart);
            else package.HideBanner();
        });

        // Loading alone is not relied on: the manager acts when it starts, so a frame follows
        // before the checks.
        device.Scenes.LoadSceneNow(1);
        device.RunFrame(Dt);
        Assert.Equal(after, package.IsBannerVisible);
        // The package's flag and the panel on screen must agree.
        Assert.Equal(after, device.Scenes.FindAll<Panel>().Any(p => p.Name == "Banner"));
        Assert.True(package.IsInitialized);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_until_closed_and_logs_its_advertiser()
    {
        var (device, manager) = Menu();
        var closed = new List<AdClosed>();
        device.Ads().Closed += closed.Add;
        // Two requests in a row: the first is shown and the second waits in the queue, so one
        // close brings up the next and a second close empties the screen.
        device.Act(() => { manager.ShowInterstitialAd(); manager.ShowInterstitialAd(); });
        device.RunFrame(Dt);
        Assert.Equal(AdKind.Interstitial, device.Ads().Showing);
        Assert.Equal(1, device.Ads().QueuedCount);
        var screen = device.Scenes.Find("Ad Screen")!.GetComponent<Panel>()!;
        Assert.Equal(new RectF(0, 0, 1280, 720), screen.CanvasRect);

        device.Act(() => device.FindButton("Close Ad Button").Click());
        Assert.Equal(AdKind.Interstitial, device.Ads().Showing); // the second request's turn
        device.Act(() => device.FindButton("Close Ad Button").Click());
        Assert.Null(device.Ads().Showing);

        Assert.Equal(2, closed.Count);
        Assert.NotEqual(closed[0].Advertiser, closed[1].Advertiser); // the house creatives take turns
        // One line is logged for each closed ad, in closing order, naming the same advertiser as
        // the event.
        Assert.Equal(closed.Select(c => "Interstitial closed from: " + c.Advertiser + " -> Resume Game "), device.Ads().DebugLines);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void A_rewarded_video_reports_whether_it_was_watched_and_changes_nothing_else(bool watch, string flag)
    {
        var (device, manager) = Menu();
        device.Act(manager.ShowRewardedAds);
        device.RunFrame(Dt);
        Assert.Equal(AdKind.RewardedVideo, device.Ads().Showing);
        var fill = device.Scenes.Find("Progress Fill")!.GetComponent<Image>()!;
        var skip = device.FindButton("Skip Ad Button");
        Assert.Equal("Skip", skip.Caption);

        // The watched case runs just past the full length of the video; the other stops after
        // about 2 seconds.
        var seconds = watch ? device.Ads().Settings.RewardedVideoSeconds + 0.1f : 2;
        for (var t = 0f; t < seconds; t += Dt) device.RunFrame(Dt);
        // The bar shows the share of the video played. One decimal is enough, as the loop moves in
        // whole frames and may overshoot slightly.
        Assert.Equal(watch ? 1 : 2 / device.Ads().Settings.RewardedVideoSeconds, fill.FillAmount, 1);
        Assert.Equal(watch ? "Close" : "Skip", skip.Caption);

        // The same button serves both cases; its caption tells whether pressing it counts as
        // completed.
        device.Act(() => skip.Click());
        Assert.Null(device.Ads().Showing);
        var line = Assert.Single(device.Ads().DebugLines);
        Assert.StartsWith("Closed rewarded from: " + AdsPackage.NetworkName + "/", line);
        Assert.EndsWith(" -> Completed " + flag, line);
        // Watching or skipping must not change scene or raise an error; the log line is the only
        // trace.
        Assert.Equal(MenuScene.BuildIndex, device.Scenes.ActiveSceneIndex);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_log_shows_only_with_the_debug_setting(bool debug)
    {
        var (device, manager) = Menu();
        // Settings are replaced with a changed copy, so the other values stay as they were.
        device.Ads().Settings = device.Ads().Settings with { DebugEnabled = debug };
        device.Act(manager.ShowInterstitialAd);
        device.Act(() => device.Ads().CloseInterstitial());
        device.RunFrame(Dt);
        // The line is recorded either way; the setting decides only whether the log appears on
        // screen.
        Assert.Single(device.Ads().DebugLines);
        Assert.Equal(debug, device.Scenes.Find("Ads Debug Log") != null);
    }

    [Fact]
    public void Requests_go_on_working_after_the_manager_s_scene_is_gone_until_a_new_one_starts()
    {
        var device = new Device(new DeviceOptions { Name = "ads" });
        // Two managers in one scene, to see which of them becomes the instance.
        device.Scenes.Register(0, "Boot", d => { AdsManager.AddTo(d); AdsManager.AddTo(d); });
        device.Scenes.Register(1, "Bare", _ => { });
        device.Scenes.LoadSceneNow(0);
        AdsManager? first = null;
        device.Act(() => first = AdsManager.instance);
        Assert.Same(device.Scenes.FindAll<AdsManager>()[0], first); // a second live manager does not take over

        device.Scenes.LoadSceneNow(1);
        Assert.False(first!.IsLive);
        // The manager is no longer live, yet the instance can still be asked for an ad, so callers
        // do not depend on which scene is loaded.
        device.Act(() => AdsManager.instance!.ShowRewardedAds());
        Assert.Equal(AdKind.RewardedVideo, device.Ads().Showing);

        device.Scenes.LoadSceneNow(0);
        // Loading the first scene again brings a new manager, which replaces the dead one.
        device.Act(() => Assert.NotSame(first, AdsManager.instance));
        Assert.Equal(AdKind.RewardedVideo, device.Ads().Showing); // the overlay outlives scene loads
    }

    /// <summary>
    /// The two moments at which the table requests a video; each is paired below with the scene
    /// expected afterwards.
    /// </summary>
    public enum TablePoint { Leave, RestartCountdownEnd }

    [Theory]
    [InlineData(TablePoint.Leave, MenuScene.BuildIndex)]
    [InlineData(TablePoint.RestartCountdownEnd, TableScene.BuildIndex)]
    public void The_table_asks_for_a_rewarded_video_when_left_and_when_its_restart_countdown_ends(TablePoint point, int sceneAfter)
    {
        // The cluster is disposed at the end of the test. The device must register its scenes and
        // load the menu before a name can be confirmed and a room created.
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddDevice("ana", d =>
        {
            d.Network.Forced = true;
            MenuScene.Register(d);
            GameTemplates.RegisterAll(d);
            d.Scenes.Register(TableScene.BuildIndex, TableScene.Name, TableScene.Build);
            d.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        });
        cluster.ConfirmName(device, "Ana");
        cluster.CreateRoom(device, "Oak");
        // Entering the room asks for nothing, so the single request found at the end comes from
        // the action under test.
        Assert.Equal(0, device.Ads().RewardedVideosRequested);

        // Taken before the action, so that leaving can be recognised by a higher load count. The
        // restart is recognised by the request itself, and the wait allows one second more than
        // the countdown.
        var loads = device.Scenes.LoadCount;
        device.Act(() =>
        {
            if (point == TablePoint.Leave) GameManager.instance!.LeaveRoom();
            else GameManager.instance!.RestartLevel();
        });
        // leaving loads the menu; the end of the countdown starts the next match in the same room
        Assert.True(cluster.RunUntil(() => point == TablePoint.Leave ? device.Scenes.LoadCount > loads : device.Ads().RewardedVideosRequested > 0,
            (GameManager.RestartSeconds + 1) * 60));
        Assert.Equal(1, device.Ads().RewardedVideosRequested);
        Assert.Equal(sceneAfter, device.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Starts a device in the menu and runs one frame, so the scene's manager has started before a
    /// test uses it.
    /// </summary>
    private static (Device, AdsManager) Menu()
    {
        var device = new Device(new DeviceOptions { Name = "menu" });
        device.Network.Forced = true;
        MenuScene.Register(device);
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        device.RunFrame(Dt);
        return (device, device.Scenes.FindFirst<AdsManager>()!);
    }
}
