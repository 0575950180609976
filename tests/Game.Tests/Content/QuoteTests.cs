/*
 * Tests how the quote component parses its document, handles its time-out and feeds the lobby
 * menu, with FakeHttp in place of the network. Devices are stepped by hand with RunFrame, so
 * time-outs pass on the device clock rather than in real time. Components are created and changed
 * inside device.Enter(), and the frames run afterwards let them act. The last two tests start the
 * whole menu, once with requests that never end and once with the bundle and quotes from the
 * output folder.
 */
using System.Net;
using Engine;
using Game.Content;
using Game.Lobby;
using Game.Scenes;
using Game.Tests.Lobby;
using Game.Rooms;

namespace Game.Tests.Content;

public sealed class QuoteTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Gives a device with an empty scene and a quote component whose address is empty, so
    /// ParseJSON can be called directly without a download.
    /// </summary>
    private static (Device, TestJSon) Parser()
    {
        var device = new Device(new DeviceOptions { Name = "quotes" });
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.LoadSceneNow(0);
        TestJSon quotes;
        using (device.Enter()) quotes = new Entity("Quotes").AddComponent(new TestJSon { OnlinePath = "" });
        return (device, quotes);
    }

    /// <summary>
    /// The expected text joins entries with ";" and writes each as quote, "|", author. So "|" is
    /// one entry with both parts empty, while "" is an empty list.
    /// </summary>
    [Theory]
    [InlineData("""{"Quotes":[{"Quote":"A","Author":"B"},{"Quote":"C","Author":"D"}]}""", "A|B;C|D")] // document order
    [InlineData("""{"Quotes":[]}""", "")]
    [InlineData("""{"Quotes":[{"Quote":"A"},{"Author":"D"},{}]}""", "A|;|D;|")] // a missing member is empty
    [InlineData("""{"Quotes":[{"quote":"A","AUTHOR":"B"}]}""", "|")] // names match exactly, case included
    [InlineData("""{"quotes":[{"Quote":"A","Author":"B"}]}""", "")]
    [InlineData("""{"Source":"x","Quotes":[{"Quote":"A","Author":"B","Year":1900,"Tags":["t"]}],"More":{"a":1}}""", "A|B")] // others ignored
    [InlineData("""{"Quotes":[null,{"Quote":"A","Author":null}]}""", "|;A|")]
    [InlineData("""{}""", "")]
    [InlineData("""not json""", "")]
    [InlineData("""{"Quotes":[{"Quote":5}]}""", "")] // a wrong type is not a document of the format
    [InlineData("""{"Quotes":{"Quote":"A"}}""", "")]
    [InlineData("", "")]
    public void The_quote_document_is_read_by_its_member_rules(string json, string expected)
    {
        var (device, quotes) = Parser();
        // An entry is already there, so the rows also show that parsing replaces the list, and
        // that an unreadable document empties it.
        quotes.QuestionList.Add(new QuestionFormat { Quote = "old", Author = "old" });
        using (device.Enter()) quotes.ParseJSON(json);
        Assert.Equal(expected, string.Join(";", quotes.QuestionList.Select(q => q.Quote + "|" + q.Author)));
    }

    [Fact]
    public async Task A_server_slower_than_the_time_out_counts_as_a_failure_and_keeps_the_old_list()
    {
        var device = new Device(new DeviceOptions { Name = "quotes" });
        var http = FakeHttp.Hanging();
        device.SetService(new HttpService(http));
        device.Scenes.Register(0, "Boot", _ => { });
        device.Scenes.LoadSceneNow(0);
        TestJSon quotes;
        var kept = new QuestionFormat { Quote = "kept", Author = "me" };
        using (device.Enter())
        {
            quotes = new Entity("Quotes").AddComponent(new TestJSon { OnlinePath = "https://content.test/quotes.json", DownloadTimeout = 2 });
            quotes.QuestionList.Add(kept);
        }
        device.RunFrame(Dt);
        // With the frame before it this makes 61 frames, about one second, which is short of the
        // two-second time-out. The 80 frames of the next loop bring the total to at most 141,
        // about 2.35 seconds, which is past it.
        for (var i = 0; i < 60 && !quotes.Finished; i++) device.RunFrame(Dt); // one second of device time
        Assert.False(quotes.Finished);
        for (var i = 0; i < 80 && !quotes.Finished; i++) device.RunFrame(Dt);
        Assert.True(quotes.Finished);
        // Unlike a document that cannot be parsed, a failed download leaves the list as it was.
        Assert.Equal([kept], quotes.QuestionList);
        await Task.Yield();
    }

    /// <summary>
    /// Values outside the limits are moved to the nearest one: 0 becomes the minimum and 1000 the
    /// maximum, while 15 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, TestJSon.MinTimeoutSeconds)]
    [InlineData(15, 15)]
    [InlineData(1000, TestJSon.MaxTimeoutSeconds)]
    public void The_time_out_stays_within_its_slider(int asked, int kept) =>
        Assert.Equal(kept, new TestJSon { DownloadTimeout = asked }.DownloadTimeout);

    [Fact]
    public void A_content_server_that_never_answers_does_not_stall_the_menu()
    {
        using var cluster = LobbyKit.Cluster();
        var http = FakeHttp.Hanging();
        var device = cluster.AddDevice("ana", d =>
        {
            d.SetService(new HttpService(http));
            // The checksum here matches nothing and need not: the handler never returns any bytes
            // to compare.
            d.SetService(ContentSettings.At("http://127.0.0.1:9/", "demo.bundle", 1, 0x12345678, "quotes.json"));
            LobbyKit.MenuDevice(d);
        });

        // The menu comes up, connects and takes a name while both requests hang.
        cluster.ConfirmName(device, "Ana");
        var quotes = device.Scenes.FindFirst<TestJSon>()!;
        var bundle = device.Scenes.FindFirst<DownloadBundle>()!;
        // Checked after the name is confirmed, to prove that the menu got that far while both
        // downloads were still pending.
        Assert.False(quotes.Finished || bundle.Finished);
        Assert.Equal("", device.Scenes.Find("Quote Line")!.GetComponent<Label>()!.Text);

        Assert.True(cluster.RunUntil(() => quotes.Finished && bundle.Finished, 60 * 40)); // past both time-outs, on the device clock
        Assert.Empty(quotes.QuestionList);
        Assert.Null(bundle.Created);
        Assert.True(bundle.LastRequest!.IsTimedOut);
        Assert.Equal("", device.Scenes.Find("Quote Line")!.GetComponent<Label>()!.Text); // nothing shown, silently
        Assert.Equal(MenuScreen.RoomChoice, device.Menu().Screen);
    }

    [Fact]
    public async Task The_menu_shows_a_downloaded_quote_and_the_bundles_picture()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        var bundle = File.ReadAllBytes(Path.Combine(folder, "demo.bundle"));
        var quotes = File.ReadAllBytes(Path.Combine(folder, "quotes.json"));
        // Paths are matched exactly, so a wrong address built from the settings ends in a 404 and
        // the test fails.
        var http = FakeHttp.Serving(p => p switch { "/demo.bundle" => bundle, "/quotes.json" => quotes, _ => null });
        using var cache = new TempDir();
        var device = new Device(new DeviceOptions { Name = "menu", RandomSeed = 3 });
        device.SetService(new HttpService(http));
        device.SetService(new BundleCache(cache.Path));
        // The checksum is computed from the very bytes served, so the test keeps working when the
        // demo bundle is rebuilt.
        device.SetService(ContentSettings.At("http://content.test/", "demo.bundle", 1, ContentBundle.Checksum(bundle), "quotes.json"));
        LobbyKit.MenuDevice(device);
        device.RunFrame(Dt);
        var downloader = device.Scenes.FindFirst<DownloadBundle>()!;
        // The order matters: the first frame starts the requests, both are awaited in real time,
        // and the two frames after that let the components take up the results and the menu show
        // them.
        await downloader.LastRequest!.Completion;
        await device.Scenes.FindFirst<TestJSon>()!.Request!.Completion;
        device.RunFrame(Dt);
        device.RunFrame(Dt);
        var line = device.Scenes.Find("Quote Line")!.GetComponent<Label>()!.Text;
        // Only the opening quotation mark and the dash are checked, so the test does not depend on
        // which quote was picked or on its wording.
        Assert.StartsWith("\u201C", line);
        Assert.Contains("\u2014", line);
        var picture = device.Scenes.Find("Downloaded Picture")!.GetComponent<Image>()!;
        Assert.Equal("emblem", picture.Sprite!.Name);
        Assert.NotNull(downloader.Created);
    }
}
