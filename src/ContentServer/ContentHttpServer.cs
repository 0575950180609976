using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// Serves the game's downloadable content (bundles, the quote list) from one folder over plain HTTP, next to a
/// relay. Only GET and HEAD of files inside the folder: no listing, no hidden names anywhere in a path, nothing
/// that really lies outside the folder once links are followed, and connections bounded in number, per client
/// address and in how long they may sit idle or send a request slowly.
/// </summary>
public sealed class ContentHttpServer : IDisposable
{
    /// <summary>The folder the shipped content is copied to, next to the executable.</summary>
    public const string ShippedFolderName = "content";

    /// <summary>Connections one client address may hold at once; more are closed as they come.</summary>
    public const int MaxConnectionsPerAddress = 16;

    /// <summary>Connections of all clients together.</summary>
    public const int MaxConnections = 512;

    private readonly WebApplication _app;
    private readonly ConnectionsPerAddress _perAddress;

    private ContentHttpServer(WebApplication app, ConnectionsPerAddress perAddress, string folder, IPAddress bind, int port)
    {
        _app = app;
        _perAddress = perAddress;
        Folder = folder;
        Bind = bind;
        Port = port;
    }

    public string Folder { get; }
    public IPAddress Bind { get; }
    public int Port { get; }
    /// <summary>The address clients on this machine use, ending in '/'.</summary>
    public string LocalBaseUrl => $"http://{(IPAddress.Any.Equals(Bind) || IPAddress.IPv6Any.Equals(Bind) ? "127.0.0.1" : FormatHost(Bind))}:{Port}/";

    /// <summary>Raised after a client's connection has ended and its address's slot is free again.</summary>
    internal event Action? ConnectionEnded
    {
        add => _perAddress.Ended += value;
        remove => _perAddress.Ended -= value;
    }

    /// <summary>Connections open from <paramref name="address"/>.</summary>
    internal int ConnectionsFrom(IPAddress address) => _perAddress.OpenFrom(address);

    /// <summary>The shipped content folder of the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, ShippedFolderName);

    /// <summary>
    /// Starts serving <paramref name="folder"/> on <paramref name="bind"/>:<paramref name="port"/> (0: any free port).
    /// Throws <see cref="DirectoryNotFoundException"/> for a missing folder and <see cref="IOException"/> when the
    /// port cannot be bound.
    /// </summary>
    public static ContentHttpServer Start(string folder, IPAddress bind, int port, ILoggerFactory loggers)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder '{folder}' not found");
        var files = new ContainedFiles(root);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        // The framework logs every request at information level, and failures with whole stack traces; the content
        // server's own lines are enough.
        builder.Services.AddSingleton<ILoggerFactory>(new QuietFrameworkLoggers(loggers));
        builder.Services.AddSingleton(typeof(ILogger<>), typeof(Logger<>));
        var log = loggers.CreateLogger("Content");
        var perAddress = new ConnectionsPerAddress(MaxConnectionsPerAddress, log);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = MaxConnections;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // A connection is held only while it is used: the framework's defaults let an idle one sit for two
            // minutes and a request's headers take half a minute, which slow clients turn into a siege.
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(10);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(2));
            k.Listen(bind, port, listen => listen.Use(next => connection => perAddress.Serve(connection, next)));
        });
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            else if (!RequestPaths.IsPlain(context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget) || !RequestPaths.IsPlain(request.Path.Value ?? ""))
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            else
                await next(context);
            log.LogDebug("{Method} {Path} -> {Status}", request.Method, request.Path, context.Response.StatusCode);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = types,
            // Extension-less files (a bundle at a fixed path) are served as bytes.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            (app as IDisposable).Dispose();
            throw new IOException($"cannot serve content on TCP {FormatHost(bind)}:{port}: {e.Message}", e);
        }
        var bound = port;
        if (port == 0)
        {
            var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault();
            if (first != null && Uri.TryCreate(first, UriKind.Absolute, out var uri)) bound = uri.Port;
        }
        var server = new ContentHttpServer(app, perAddress, root, bind, bound);
        log.LogInformation("Serving content from {Folder} on TCP {Bind}:{Port}", root, FormatHost(bind), bound);
        return server;
    }

    /// <summary>Starts on <paramref name="port"/>, or on a free port when that one is taken.</summary>
    public static ContentHttpServer StartWithFallback(string folder, IPAddress bind, int port, ILoggerFactory loggers)
    {
        try
        {
            return Start(folder, bind, port, loggers);
        }
        catch (IOException e) when (port != 0 && e is not DirectoryNotFoundException)
        {
            loggers.CreateLogger("Content").LogInformation("TCP port {Port} is taken ({Reason}); serving content on a free port", port, e.Message);
            return Start(folder, bind, 0, loggers);
        }
    }

    private static string FormatHost(IPAddress a) => a.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{a}]" : a.ToString();

    public void Dispose()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { _app.StopAsync(stopping.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>
/// Passes the framework's own lines on at debug level only, one line each and without their exceptions' stack traces:
/// what they report (a client that broke off, a request that timed out, a refused connection, a port that cannot be
/// bound) either comes from clients, who must not be able to fill the log, or is reported by the content server.
/// </summary>
internal sealed class QuietFrameworkLoggers(ILoggerFactory inner) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) =>
        categoryName.StartsWith("Microsoft.", StringComparison.Ordinal) ? new Quiet(inner.CreateLogger(categoryName)) : inner.CreateLogger(categoryName);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);
    public void Dispose() { } // the host's factory is not ours to dispose

    private sealed class Quiet(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && inner.IsEnabled(LogLevel.Debug);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = FirstLine(formatter(state, exception));
            if (exception is not null) text += $" ({exception.GetType().Name}: {FirstLine(exception.Message)})";
            inner.Log(LogLevel.Debug, eventId, text, null, static (t, _) => t);
        }

        private static string FirstLine(string text)
        {
            var cut = text.IndexOfAny(['\r', '\n']);
            return cut < 0 ? text : text[..cut];
        }
    }
}
