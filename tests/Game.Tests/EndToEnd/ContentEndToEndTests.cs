/*
 * Starts the real programs as child processes and checks the content they serve over HTTP. One
 * test runs App.dll twice with the same home folder and port, reading from its log lines that the
 * bundle is downloaded first and then taken from the cache. The other requests files straight from
 * the dedicated relay's content port. WaitForLine takes a regular expression and sets the pace: a
 * step goes on once the program has logged what it depends on.
 */
namespace Game.Tests.EndToEnd;

/// <summary>The App serves its shipped content from the embedded relay, shows it in the menu and caches the bundle.</summary>
public sealed class ContentEndToEndTests
{
    private static readonly TimeSpan Startup = EndToEnd.Startup;

    [Fact]
    public void The_app_shows_the_downloaded_bundle_and_a_quote_and_a_second_start_reads_the_bundle_from_the_cache()
    {
        using var work = new WorkFolder();
        var home = work.File("player"); // the same per-user folders for both starts
        // The cache is keyed by address: both starts serve on the same port, as the default relay port + 1 does.
        var port = FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);

        using (var first = ProgramProcess.Start("first", "App.dll", home, "--headless", "--port", "0", "--content-port", port, "--log-level", "Information"))
        {
            first.WaitForLine(@$"Serving content from .* on TCP 127\.0\.0\.1:{port}", Startup);
            first.WaitForLine(@$"Content bundle http://127\.0\.0\.1:{port}/demo\.bundle v1 downloaded", Startup);
            first.WaitForLine("Created Downloaded Emblem from the bundle's template PRefabFromAssetBundle", Startup);
            first.WaitForLine("Quote shown: \u201C", Startup);
            // Output holds what has been logged so far, so this covers the start up to the shown
            // quote.
            Assert.DoesNotContain("warn", first.Output);
        }
        // The first process has been disposed by now, so the cache is no longer being written. The
        // paths are sorted because the file system promises no order, and the same list is
        // compared again at the end.
        var cached = Directory.EnumerateFiles(Path.Combine(home, "cache", "CardTable"), "*.bundle").Order().ToList();
        Assert.NotEmpty(cached);

        using var second = ProgramProcess.Start("second", "App.dll", home, "--headless", "--port", "0", "--content-port", port, "--log-level", "Information");
        second.WaitForLine(@$"Content bundle http://127\.0\.0\.1:{port}/demo\.bundle v1 read from the cache", Startup);
        second.WaitForLine("Created Downloaded Emblem", Startup);
        Assert.DoesNotContain("downloaded;", second.Output);
        // Equal lists mean that the second start neither added nor removed a bundle file; only
        // paths are compared, not contents.
        Assert.Equal(cached, Directory.EnumerateFiles(Path.Combine(home, "cache", "CardTable"), "*.bundle").Order().ToList());
    }

    [Fact]
    public async Task The_dedicated_relay_serves_the_shipped_content_next_to_it()
    {
        using var work = new WorkFolder();
        using var server = ProgramProcess.Start("server", "Server.dll", work.File("server"), "--port", "0", "--bind", "127.0.0.1", "--content-port", "0");
        // Content port 0 leaves the choice to the system, so the real number has to be taken from
        // the log line.
        var port = server.WaitForLine(@"Serving content from .* on TCP 127\.0\.0\.1:(\d+)", Startup).Groups[1].Value;
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        var bundle = await http.GetByteArrayAsync("demo.bundle");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "demo.bundle")), bundle);
        Assert.Contains("\"Quotes\"", await http.GetStringAsync("quotes.json"));
        // The server's own program file is not content, so asking for it by name must give 404.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("Server.dll")).StatusCode);
    }

    /// <summary>
    /// Port 0 makes the system choose; the listener is stopped before the number is returned so
    /// that the app can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
