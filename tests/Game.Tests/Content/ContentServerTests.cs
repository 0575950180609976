/*
 * Runs the content server on a loopback port over a temporary folder and talks to it with a real
 * HttpClient. One test covers served files, refused paths, a refused method and a quiet log; the
 * other covers starting on a folder that does not exist.
 */
using System.Net;
using ContentServer;

namespace Game.Tests.Content;

public sealed class ContentServerTests
{
    [Fact]
    public async Task The_content_server_serves_files_of_its_folder_and_nothing_else()
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "AssetBundles"));
        File.WriteAllText(Path.Combine(content, "quotes.json"), """{"Quotes":[]}""");
        File.WriteAllBytes(Path.Combine(content, "AssetBundles", "fixed"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(content, ".hidden"), "secret");
        File.WriteAllText(Path.Combine(dir.Path, "outside.txt"), "secret");
        var log = new TestLog();

        // Port 0 lets the system pick a free port, so the client has to take its address from the
        // started server.
        using var server = ContentHttpServer.Start(content, IPAddress.Loopback, 0, log);
        using var http = new HttpClient { BaseAddress = new Uri(server.LocalBaseUrl) };
        Assert.NotEqual(0, server.Port);

        var quotes = await http.GetAsync("quotes.json");
        Assert.Equal(HttpStatusCode.OK, quotes.StatusCode);
        Assert.Equal("application/json", quotes.Content.Headers.ContentType!.MediaType);
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync("AssetBundles/fixed"));

        // The client's Uri merges plain dot segments before sending, so
        // "AssetBundles/../../outside.txt" goes out as "/outside.txt"; the escaped slash in
        // "..%2foutside.txt" is not merged. The empty path asks for the folder itself.
        foreach (var path in new[] { "missing.json", ".hidden", "%2e%2e/outside.txt", "..%2foutside.txt", "AssetBundles/../../outside.txt", "" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("quotes.json", new StringContent("x"))).StatusCode);
        // Refused requests are ordinary traffic: none of those above may log a warning.
        log.AssertNoWarningsBut();
    }

    [Fact]
    public void A_missing_folder_is_a_clear_error()
    {
        var e = Assert.Throws<DirectoryNotFoundException>(() => ContentHttpServer.Start("/no/such/folder", IPAddress.Loopback, 0, new TestLog()));
        Assert.Contains("/no/such/folder", e.Message);
    }
}
