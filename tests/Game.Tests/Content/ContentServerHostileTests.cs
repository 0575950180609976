using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentServer;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Content;

/// <summary>Keeps every log line with its level and exception, for checks that a client cannot make the log loud.</summary>
public sealed class LineLog : ILoggerFactory
{
    private readonly List<(LogLevel Level, string Category, string Text, Exception? Error)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Category, string Text, Exception? Error)> Lines { get { lock (_lines) return _lines.ToList(); } }

    /// <summary>Fails on a line above information, one that carries an exception, or one of more than one line.</summary>
    public void AssertQuiet()
    {
        var loud = Lines.Where(l => l.Level > LogLevel.Information || l.Error is not null || l.Text.Contains('\n') || l.Text.Contains('\r')).ToList();
        Assert.True(loud.Count == 0, "loud log lines: " + string.Join(" | ", loud.Select(l => $"{l.Level} {l.Category}: {l.Text} {l.Error?.GetType().Name}")));
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(LineLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines) owner._lines.Add((logLevel, category, formatter(state, exception), exception));
        }
    }
}

/// <summary>
/// A served folder with hidden names, links that lead out of it and links that stay inside, files outside it, and
/// one server over it for every request of the table.
/// </summary>
public sealed class HostileFolder : IDisposable
{
    private readonly TempDir _dir = new();

    public HostileFolder()
    {
        var content = Path.Combine(_dir.Path, "content");
        var outside = Path.Combine(_dir.Path, "outside");
        Directory.CreateDirectory(Path.Combine(content, "AssetBundles"));
        Directory.CreateDirectory(Path.Combine(content, ".git"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(content, "quotes.json"), Quotes);
        File.WriteAllBytes(Path.Combine(content, "AssetBundles", "fixed"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(content, ".hidden"), "secret");
        File.WriteAllText(Path.Combine(content, ".git", "config"), "secret");
        File.WriteAllText(Path.Combine(content, "AssetBundles", ".env"), "secret");
        File.WriteAllText(Path.Combine(_dir.Path, "outside.txt"), "secret");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        try
        {
            File.CreateSymbolicLink(Path.Combine(content, "absolute"), Path.Combine(_dir.Path, "outside.txt"));
            File.CreateSymbolicLink(Path.Combine(content, "passwd"), "/etc/passwd");
            File.CreateSymbolicLink(Path.Combine(content, "relative.txt"), "../outside.txt");
            Directory.CreateSymbolicLink(Path.Combine(content, "escape"), outside);
            Directory.CreateSymbolicLink(Path.Combine(content, "AssetBundles", "up"), "../../outside");
            // A chain whose second link counts from its own folder, not from the first link's.
            File.CreateSymbolicLink(Path.Combine(content, "chain"), "AssetBundles/hop");
            File.CreateSymbolicLink(Path.Combine(content, "AssetBundles", "hop"), "../../outside.txt");
            Directory.CreateSymbolicLink(Path.Combine(content, "git"), ".git");
            File.CreateSymbolicLink(Path.Combine(content, "loop"), "loop");
            File.CreateSymbolicLink(Path.Combine(content, "inside.json"), "quotes.json");
            File.CreateSymbolicLink(Path.Combine(content, "AssetBundles", "back.json"), "../quotes.json");
            LinksMade = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Windows without the right to make links: the rows that need them are skipped.
        }
        Server = ContentHttpServer.Start(content, IPAddress.Loopback, 0, Log);
    }

    public const string Quotes = """{"Quotes":[]}""";
    public LineLog Log { get; } = new();
    public ContentHttpServer Server { get; }
    public bool LinksMade { get; }

    /// <summary>The status and body of one GET of <paramref name="target"/> exactly as written, on a connection of its own.</summary>
    public async Task<(int Status, string Body)> Get(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var response = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();
        var head = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(head > 0, $"no answer to {target}: '{response}'");
        return (int.Parse(response.Split(' ')[1]), response[(head + 4)..]);
    }

    public void Dispose()
    {
        Server.Dispose();
        _dir.Dispose();
    }
}

public sealed class ContentServerHostileTests(HostileFolder folder) : IClassFixture<HostileFolder>
{
    // Target as sent; the body it serves (null: 404); whether it needs the folder's links.
    public static TheoryData<string, string?, bool> Requests => new()
    {
        // Hidden names anywhere in the path, however they are written.
        { "/.hidden", null, false },
        { "/.git/config", null, false },
        { "/AssetBundles/.env", null, false },
        { "/%2egit/config", null, false },
        { "/%2Egit%2Fconfig", null, false },
        { "/AssetBundles%2f.env", null, false },
        { "/AssetBundles%5C.env", null, false },
        { "/AssetBundles\\.env", null, false },
        { "/AssetBundles/../.git/config", null, false },
        { "/AssetBundles/../quotes.json", null, false },
        { "/AssetBundles/%2e%2e/quotes.json", null, false },
        { "/AssetBundles/%2E./quotes.json", null, false },
        { "http://localhost/%2e%2e/.git/config", null, false },
        // Ways up and out by name.
        { "/AssetBundles/../../outside.txt", null, false },
        { "/%2e%2e/outside.txt", null, false },
        { "/..%2foutside.txt", null, false },
        { "/..%5Coutside.txt", null, false },
        { "/AssetBundles/..\\..\\outside.txt", null, false },
        { "//AssetBundles/fixed", null, false },
        { "/AssetBundles//fixed", null, false },
        // Files addressed as folders, folders addressed as files, nothing at all.
        { "/quotes.json/", null, false },
        { "/quotes.json/x", null, false },
        { "/AssetBundles/fixed/", null, false },
        { "/AssetBundles", null, false },
        { "/AssetBundles/", null, false },
        { "/", null, false },
        { "/missing.json", null, false },
        // Links that lead out of the folder, to a hidden name in it, or nowhere.
        { "/absolute", null, true },
        { "/passwd", null, true },
        { "/relative.txt", null, true },
        { "/escape/secret.txt", null, true },
        { "/AssetBundles/up/secret.txt", null, true },
        { "/chain", null, true },
        { "/git/config", null, true },
        { "/loop", null, true },
        // What an honest client asks for.
        { "/quotes.json", HostileFolder.Quotes, false },
        { "/quotes.json?v=3", HostileFolder.Quotes, false },
        { "/AssetBundles/fixed", "\u0001\u0002\u0003", false },
        { "/inside.json", HostileFolder.Quotes, true },
        { "/AssetBundles/back.json", HostileFolder.Quotes, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task Only_plain_names_of_files_really_inside_the_folder_are_served_and_nothing_else_makes_the_log_loud(string target, string? served, bool throughLink)
    {
        Skip.If(throughLink && !folder.LinksMade, "symbolic links cannot be made here");

        var (status, body) = await folder.Get(target);

        Assert.Equal(served is null ? 404 : 200, status);
        Assert.Equal(served ?? "", body);
        folder.Log.AssertQuiet();
    }
}

public sealed class ContentServerConnectionTests
{
    private static string Folder(TempDir dir)
    {
        File.WriteAllText(Path.Combine(dir.Path, "quotes.json"), HostileFolder.Quotes);
        return dir.Path;
    }

    [Fact]
    public async Task An_address_holds_at_most_its_share_of_connections_and_each_one_that_ends_gives_its_slot_back()
    {
        using var dir = new TempDir();
        var log = new LineLog();
        using var server = ContentHttpServer.Start(Folder(dir), IPAddress.Loopback, 0, log);
        var clients = new List<HttpClient>();
        HttpClient Client()
        {
            // One client, one connection, kept open after its download as a browser keeps it.
            var client = new HttpClient { BaseAddress = new Uri(server.LocalBaseUrl) };
            clients.Add(client);
            return client;
        }
        try
        {
            var holders = Enumerable.Range(0, ContentHttpServer.MaxConnectionsPerAddress).Select(_ => Client()).ToList();
            foreach (var holder in holders)
                Assert.Equal(HttpStatusCode.OK, (await holder.GetAsync("quotes.json")).StatusCode);
            await Assert.ThrowsAsync<HttpRequestException>(() => Client().GetAsync("quotes.json"));

            var slotBack = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            server.ConnectionEnded += () =>
            {
                if (server.ConnectionsFrom(IPAddress.Loopback) < ContentHttpServer.MaxConnectionsPerAddress)
                    slotBack.TrySetResult();
            };
            holders[0].Dispose();
            // Not a measure of time: only a guard against waiting for ever if the slot never comes back.
            await slotBack.Task.WaitAsync(TimeSpan.FromMinutes(1));

            Assert.Equal(HttpStatusCode.OK, (await Client().GetAsync("quotes.json")).StatusCode);
            await Assert.ThrowsAsync<HttpRequestException>(() => Client().GetAsync("quotes.json"));
            foreach (var holder in holders.Skip(1))
                Assert.Equal(HttpStatusCode.OK, (await holder.GetAsync("quotes.json")).StatusCode);
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
        log.AssertQuiet();
    }

    [Fact]
    public void A_taken_port_is_an_IOException_naming_it_and_leaves_no_stack_trace_in_the_log()
    {
        using var dir = new TempDir();
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            var port = ((IPEndPoint)holder.LocalEndpoint).Port;
            var log = new LineLog();

            var e = Assert.Throws<IOException>(() => ContentHttpServer.Start(Folder(dir), IPAddress.Loopback, port, log));

            Assert.Contains($"127.0.0.1:{port}", e.Message);
            log.AssertQuiet();
        }
        finally
        {
            holder.Stop();
        }
    }
}
