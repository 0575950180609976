/*
 * Checks web requests as a game routine sees them: started in one frame, completed in the
 * background, and noticed in a later frame. Start puts a fake transport into a new device, adds a
 * Fetcher and runs the first frame, which sends the request. Tests then await Completion where a
 * real task must finish, and run another frame so that the waiting routine can resume and record
 * its outcome.
 */
using System.Collections;
using System.Net;
using Engine.Tests.TestSupport;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Runs one request in a routine and keeps what it saw. Outcome stays null until the routine
    /// has resumed, so it tells a finished request from one that has been noticed.
    /// </summary>
    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public float Timeout = 10;
        public bool UseWaitUntil;
        public WebRequest? Request;
        public string? Outcome;
        public int ResumedFrame = -1;

        protected internal override void OnStart() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url, Timeout);
            // The two ways of waiting must behave alike: polling IsDone through a condition, or
            // yielding the request itself.
            if (UseWaitUntil) yield return new WaitUntil(() => Request.IsDone);
            else yield return Request;
            ResumedFrame = Device.Clock.FrameCount;
            Outcome = Request.Succeeded ? $"ok {Request.StatusCode} {Request.Text}" : $"failed {Request.StatusCode} {Request.Error}";
        }
    }

    private static (Device, Fetcher) Start(HttpMessageHandler handler, string url, float timeout = 10, bool waitUntil = false)
    {
        var device = new Device();
        // The service has to be in place before the first frame, because the request is made in
        // that frame.
        device.SetService(new HttpService(handler));
        var fetcher = device.Build(() => new Entity("Fetcher").AddComponent(new Fetcher { Url = url, Timeout = timeout, UseWaitUntil = waitUntil }));
        device.RunFrame(0.02f); // starts the request
        return (device, fetcher);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_successful_get_is_seen_by_the_waiting_routine_in_the_next_frame(bool waitUntil)
    {
        var handler = FakeHttpHandler.Returning(HttpStatusCode.OK, "[\"quote\"]");
        var (device, fetcher) = Start(handler, "https://content.example/quotes.json", waitUntil: waitUntil);

        await fetcher.Request!.Completion;
        Assert.Null(fetcher.Outcome); // observed only when the device polls it in a frame
        device.RunFrame(0.02f);

        Assert.Equal("ok 200 [\"quote\"]", fetcher.Outcome);
        // Frame 1 sent the request and frame 2 resumed the routine, so no extra frame is lost in
        // between.
        Assert.Equal(2, fetcher.ResumedFrame);
        Assert.Equal(1, handler.Calls);
    }

    [Fact]
    public async Task A_not_found_response_fails_with_its_status_and_keeps_its_body()
    {
        var (device, fetcher) = Start(FakeHttpHandler.Returning(HttpStatusCode.NotFound, "missing"), "http://content.example/x");

        await fetcher.Request!.Completion;
        device.RunFrame(0.02f);

        var request = fetcher.Request;
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("404", request.Error);
        // A failed status still leaves the body readable, so callers can show what the server
        // said.
        Assert.Equal("missing", request.Text);
    }

    [Fact]
    public async Task A_request_that_gets_no_answer_times_out_on_the_device_clock()
    {
        var handler = FakeHttpHandler.Hanging();
        var (device, fetcher) = Start(handler, "https://slow.example/", timeout: 30);

        // Time moves only by the frames run here: two of 10 s stay below the 30 s limit and the
        // third reaches it, without any real waiting.
        device.RunFrames(2, 10f); // 20 s of device time
        Assert.False(fetcher.Request!.IsDone);
        device.RunFrame(10f);     // 30 s
        Assert.True(fetcher.Request.IsDone);
        device.RunFrame(0.02f);

        Assert.True(fetcher.Request.IsTimedOut);
        // The status is 0 because no response ever arrived.
        Assert.StartsWith("failed 0 The request timed out", fetcher.Outcome);
        // The transfer is awaited before the handler's flag is read, since the cancellation
        // reaches the handler through that task.
        await fetcher.Request.Completion;
        Assert.True(handler.SawCancellation, "the transfer itself was cancelled");
    }

    [Theory]
    [InlineData("file:///etc/passwd", "Only http and https")]
    [InlineData("ftp://files.example/a.zip", "Only http and https")]
    [InlineData("relative/path", "not an absolute URL")]
    [InlineData("", "not an absolute URL")]
    public void Other_schemes_and_malformed_urls_fail_at_once_without_touching_the_network(string url, string error)
    {
        var handler = FakeHttpHandler.Returning(HttpStatusCode.OK, "should not be read");
        var (_, fetcher) = Start(handler, url);

        // The single frame run by Start is enough: the request is already done and the routine has
        // recorded the failure, with no call to the handler.
        Assert.True(fetcher.Request!.IsDone);
        Assert.Contains(error, fetcher.Request.Error);
        Assert.StartsWith("failed 0", fetcher.Outcome);
        Assert.Equal(0, handler.Calls);
    }

    [Fact]
    public async Task A_throwing_transport_ends_the_request_not_the_game()
    {
        var handler = new FakeHttpHandler((_, _) => throw new HttpRequestException("connection refused"));
        var (device, fetcher) = Start(handler, "http://127.0.0.1:1/");

        await fetcher.Request!.Completion;
        device.RunFrame(0.02f);

        Assert.Contains("connection refused", fetcher.Outcome);
        // The failure is reported through the request alone and is not counted as a scene error.
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
