/*
 * Drives the services screens on a device without a window: coins, store packs, rewarded videos,
 * sharing, outgoing links and local records. A test usually gets its device from Menu, presses
 * buttons by name through Click, and reads the outcome from the preferences, the overlay's dialog
 * and notice, or label texts. Fakes for the clipboard, the link opener and the screen capture are
 * set as device services before the button that needs them is pressed. Devices made by Menu in one
 * test share a temporary folder and a log, which lets a second device play the part of a restart.
 */
using Game.Table;
using Engine;
using Game.Services;
using Game.Services.Kit;
using Game.Tests.Content;
using Game.Tests.Lobby;
using Game.Services.Screen;

namespace Game.Tests.Services;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second; the video test also divides by it to turn seconds into a number
    /// of frames.
    /// </summary>
    private const float Dt = 1 / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the preferences
    /// or pictures of another.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly TestLog _log = new();

    public void Dispose() => _dir.Dispose();

    private sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Records each address and reports success, so a refused address shows only by being absent
    /// from Opened.
    /// </summary>
    private sealed class FakeOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();
        public bool Open(Uri address, out string? error) { Opened.Add(address); error = null; return true; }
    }

    /// <summary>Writes a file and notes in which frame, and whether that frame's late updates had run.</summary>
    private sealed class FakeCapture(Device device, FrameMarker marker) : IScreenCapture
    {
        /// <summary>
        /// Stays null until a capture is asked for, so reading its Value fails the test when the
        /// button never led to one.
        /// </summary>
        public (int Frame, int LateUpdateFrame, string Path)? Taken;
        public void CaptureDrawnFrame(string path, Action<string?, string?> done)
        {
            Taken = (device.Clock.FrameCount, marker.LastLateUpdateFrame, path);
            // A real file is written because the test checks that it exists. The callback then
            // runs before this method returns, so the caller hears of the result within the same
            // frame.
            File.WriteAllBytes(path, Fixtures.Png(4, 4));
            done(path, null);
        }
    }

    /// <summary>
    /// Remembers the last frame whose late updates ran. It starts at -1, so it cannot match a real
    /// frame before the first late update.
    /// </summary>
    private sealed class FrameMarker : Behaviour
    {
        public int LastLateUpdateFrame = -1;
        protected override void OnLateUpdate() => LastLateUpdateFrame = Device.Clock.FrameCount;
    }

    /// <summary>
    /// The services settings are registered before the menu is set up, and one frame then runs so
    /// the scene is ready for clicks. Two calls with the same prefs name open the same preferences
    /// file. Settings passed in replace the default ones whole, the temporary pictures folder
    /// included.
    /// </summary>
    private Device Menu(ServicesSettings? settings = null, string prefs = "prefs.json")
    {
        var device = new Device(new DeviceOptions { Name = "services", LoggerFactory = _log, PreferencesPath = Path.Combine(_dir.Path, prefs) });
        device.SetService(settings ?? new ServicesSettings { PicturesFolder = Path.Combine(_dir.Path, "Pictures") });
        LobbyKit.MenuDevice(device);
        device.RunFrame(Dt);
        return device;
    }

    /// <summary>
    /// Inactive entities are searched too, so the script is found whether or not its entity is
    /// active.
    /// </summary>
    private static TestScript Script(Device d) => d.Scenes.FindFirst<TestScript>(includeInactive: true)!;
    /// <summary>
    /// Presses the button directly, without pointer input, then runs one frame so that its effects
    /// show in labels and dialogs.
    /// </summary>
    private static void Click(Device d, string button) { d.FindButton(button).Click(); d.RunFrame(Dt); }
    private static string CoinText(Device d) => d.Scenes.Find("Coin Total")!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_coin_total_starts_at_zero_adds_the_fixed_packs_and_survives_a_restart()
    {
        var device = Menu();
        Assert.False(device.Preferences.HasKey(Coins.Key));
        // The static total is read inside Enter because it follows the device entered: the same
        // field gives 500000 for the restarted device below.
        using (device.Enter()) Assert.Equal(0, TestScript.coins);

        Click(device, ServicesScreen.MoreButtonName);
        Assert.Equal("Coins: 0", CoinText(device));
        Click(device, "Free Pack 200000");
        Assert.Equal(200000, device.Preferences.GetInt(Coins.Key));
        Click(device, "Free Pack 300000");
        Assert.Equal(500000, device.Preferences.GetInt(Coins.Key));
        Assert.Equal("Coins: 500000", CoinText(device));
        Assert.False(ServicesOverlay.For(device).HasModal); // the fixed packs ask nothing

        // A second device on the same prefs.json stands for the restart. The first one is not shut
        // down, so the total must already have reached the file.
        var restarted = Menu();
        using (restarted.Enter()) Assert.Equal(500000, TestScript.coins);
        Click(restarted, ServicesScreen.MoreButtonName);
        Assert.Equal("Coins: 500000", CoinText(restarted));
        _log.AssertNoWarningsBut();
    }

    [Fact]
    public void Adding_coins_stops_at_the_largest_total_instead_of_wrapping()
    {
        var device = Menu();
        // Starting 10 below the limit, a plain int addition of 300000 would wrap to a negative
        // total; the expected result is exactly int.MaxValue.
        device.Preferences.SetInt(Coins.Key, int.MaxValue - 10);
        using (device.Enter()) Script(device).Purchased300K();
        Assert.Equal(int.MaxValue, Coins.Read(device));
    }

    /// <summary>
    /// Each pack goes through the dialog twice. The total must be 0 while the dialog is open and
    /// after Cancel, and exactly the pack's amount after Confirm, which also shows that the
    /// cancelled try left nothing behind.
    /// </summary>
    [Theory]
    [InlineData("Store Pack 50000", "COINS 50000", 50000)]
    [InlineData("Store Pack 250000", "COINS 250000", 250000)]
    [InlineData("Store Pack 500000", "COINS 500000", 500000)]
    [InlineData("Store Pack 1500000", "COINS 1500000", 1500000)]
    public void A_store_pack_is_added_only_after_the_store_dialog_is_confirmed(string button, string product, int amount)
    {
        var device = Menu();
        Click(device, ServicesScreen.MoreButtonName);

        Click(device, button);
        var dialog = ServicesOverlay.For(device).Modal!;
        Assert.Equal("Store Dialog", dialog.Name);
        var body = device.Scenes.Find("Dialog Body")!.GetComponent<Label>()!.Text;
        Assert.Contains(product, body);
        Assert.Contains("no money moves", body);
        Assert.Equal(0, Coins.Read(device));

        Click(device, "Cancel Button");
        Assert.False(ServicesOverlay.For(device).HasModal);
        Assert.Equal(0, Coins.Read(device));

        Click(device, button);
        Click(device, "Confirm Button");
        Assert.Equal(amount, Coins.Read(device));
        Assert.Contains($"{amount} coins added", ServicesOverlay.For(device).NoticeText);
        _log.AssertNoWarningsBut();
    }

    [Fact]
    public void The_earn_coins_video_pays_only_when_watched_to_the_end()
    {
        var device = Menu();
        var ads = device.Ads();
        Click(device, ServicesScreen.MoreButtonName);

        Click(device, "Earn Coins Button");
        Assert.Equal(Game.Services.Ads.AdKind.RewardedVideo, ads.Showing);
        Assert.Equal(1, ads.RewardedVideosRequested); // one video for one reward
        device.RunFrame(Dt);
        // Only a frame of the video has passed, so this call counts as a skip: no coins, and a
        // notice that says why.
        using (device.Enter()) ads.SkipOrCloseRewarded(); // skipped early
        Assert.Equal(0, Coins.Read(device));
        Assert.Contains("to the end", ServicesOverlay.For(device).NoticeText);
        Assert.Null(ads.Showing);

        Click(device, "Earn Coins Button");
        // Runs the video's length plus one second, so rounding in the frame times cannot leave it
        // short. A 5 second video would get about 360 frames.
        for (var i = 0; i < (ads.Settings.RewardedVideoSeconds + 1) / Dt; i++) device.RunFrame(Dt);
        // The same call as for the skip, but after the full length it must leave the reward in the
        // total.
        using (device.Enter()) ads.SkipOrCloseRewarded();
        Assert.Equal(ServicesSettings.Default.EarnCoinsReward, Coins.Read(device));
        Assert.Null(ads.Showing); // and no second video after it
        Assert.Equal(2, ads.RewardedVideosRequested);
    }

    [Fact]
    public void A_screenshot_share_writes_the_png_at_the_end_of_the_frame_and_tells_where()
    {
        var device = Menu();
        FrameMarker marker;
        using (device.Enter()) marker = new Entity("Marker").AddComponent(new FrameMarker());
        var capture = new FakeCapture(device, marker);
        device.SetService<IScreenCapture>(capture);
        Click(device, ServicesScreen.MoreButtonName);

        // The tap is queued between frames and handled by the next RunFrame, hence the count plus
        // one.
        var tapFrame = device.Clock.FrameCount + 1;
        // Goes through pointer input at the button's centre instead of Click, because the test is
        // about what happens inside the frame that handles the tap.
        device.Input.Click(device.FindButton("Share screenshot Button").CanvasRect.Center);
        device.RunFrame(Dt);

        var (frame, lateUpdate, path) = capture.Taken!.Value;
        Assert.Equal(tapFrame, frame); // the frame of the tap...
        // The marker already holds this frame's number when the capture is taken. A capture made
        // before the late updates would find the previous frame's number here.
        Assert.Equal(tapFrame, lateUpdate); // ...after all of its updates
        Assert.Equal(Path.Combine(_dir.Path, "Pictures", ServicesSettings.Default.ScreenshotFileName), path);
        Assert.True(File.Exists(path));
        Assert.Equal("Screenshot saved: " + path, ServicesOverlay.For(device).NoticeText);
        Assert.Equal(" Play this Game ", MobileServices.For(device).LastShared);
        _log.AssertNoWarningsBut();
    }

    [Fact]
    public void Sharing_a_text_or_the_link_copies_it_to_the_clipboard_with_a_notice()
    {
        var device = Menu();
        var clipboard = new FakeClipboard();
        device.SetService<IClipboard>(clipboard);
        Click(device, ServicesScreen.MoreButtonName);

        Click(device, "Share text Button");
        Assert.Equal(ServicesSettings.Default.ShareSentence, clipboard.Text);
        Assert.Contains("copied", ServicesOverlay.For(device).NoticeText);
        Click(device, "Share link Button");
        Assert.Equal(ServicesSettings.Default.StoreUrl, clipboard.Text);
        _log.AssertNoWarningsBut();
    }

    /// <summary>
    /// The same address is given to three buttons, so each case checks the rule in three places. An
    /// address without a scheme and an empty one are refused just like a file or script address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("cardtable.example.org/rate", false)]
    [InlineData("", false)]
    [InlineData("http://example.org/rate", true)]
    [InlineData("https://example.org/rate?x=1", true)]
    public void The_kit_opens_only_http_and_https_addresses(string address, bool opened)
    {
        var device = Menu(new ServicesSettings { RatingUrl = address, MoreGamesUrl = address, SocialUrl = address });
        var opener = new FakeOpener();
        device.SetService<IUrlOpener>(opener);
        Click(device, ServicesScreen.MoreButtonName);

        Click(device, "Rate the game Button");
        Click(device, "More games Button");
        Click(device, "Our social page Button");

        Assert.Equal(opened ? 3 : 0, opener.Opened.Count);
        if (opened) Assert.All(opener.Opened, u => Assert.Equal(new Uri(address), u));
        else Assert.Equal(3, _log.Warnings.Count(w => w.StartsWith("Not opening the", StringComparison.Ordinal)));
        // Warnings with this text are expected here; any other still fails the test.
        _log.AssertNoWarningsBut("Not opening the");
    }

    [Fact]
    public void A_match_finished_before_the_services_screen_was_ever_opened_is_counted()
    {
        var device = new Device(new DeviceOptions { Name = "ana" });
        var network = new Multiplayer.Transport.InMemoryNetwork();
        // Only the device setup runs, with no menu scene and no services screen, so the counting
        // must already be attached by ConfigureDevice. The nickname has to match the name in the
        // record for the match to count as ana's.
        Game.Hosting.GameSetup.ConfigureDevice(device, new Multiplayer.ConnectionSettings(), _ => network.CreateClient()).NickName = "ana";
        using (device.Enter())
            TableEvents.For(device).RaiseGameOverShown(new MatchRecord(["ana", "Bo", "Cy", "Di"], [], [3.1f, 2, 1, -4]));
        Assert.Equal(1, LocalRecords.MatchesPlayed(device));
        Assert.Equal(1, LocalRecords.MatchesWon(device));
    }

    [Fact]
    public void Leaderboards_and_achievements_are_drawn_from_the_local_records()
    {
        var device = Menu();
        LocalRecords.RecordMatch(device, new MatchRecord(["Ana", "Bo", "Cy", "Di"], [], [3.1f, 2, 1, -4]), "Ana");
        LocalRecords.RecordMatch(device, new MatchRecord(["Ana", "Bo", "Cy", "Di"], [], [1, 5, 1, 0]), "Ana");
        LocalRecords.RecordGolfScore(device, 42);
        LocalRecords.RecordGolfScore(device, 50);
        LocalRecords.AddDuelKills(device, 12);
        Click(device, ServicesScreen.MoreButtonName);

        Click(device, "Leaderboards Button");
        Assert.Equal("Leaderboard Screen", ServicesOverlay.For(device).Modal!.Name);
        var rows = device.Scenes.FindAll<Label>().Where(l => l.Name == "Row Value").Select(l => l.Text).ToList();
        // One win in two matches, the higher of the golf scores 42 and 50, and 12 kills. Nothing
        // recorded here raises the last row above 0.
        Assert.Equal(["1", "2", "50", "12", "0"], rows); // the best golf round is the most holes made

        // The first list is closed before the next opens, because the rows are found by label name
        // alone and both lists call theirs "Row Value".
        Click(device, "Close List Button");
        Click(device, "Achievements Button");
        var states = device.Scenes.FindAll<Label>().Where(l => l.Name == "Row Value").Select(l => l.Text).ToList();
        // An achievement not yet reached shows its goal in place of "Unlocked": two matches are
        // short of 10, and no coins were added.
        Assert.Equal(["Unlocked", "Unlocked", "Finish 10 matches", "Unlocked", "Unlocked", "Hold 1000000 coins"], states);
        _log.AssertNoWarningsBut();
    }
}
