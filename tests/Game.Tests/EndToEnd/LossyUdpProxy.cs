using System.Net;
using System.Net.Sockets;

namespace Game.Tests.EndToEnd;

/// <summary>How <see cref="LossyUdpProxy"/> treats each datagram.</summary>
internal sealed record LossyUdpProxyOptions
{
    /// <summary>Chance (0..1) that a datagram is dropped, drawn for each one in either direction.</summary>
    public double LossRate { get; init; }

    /// <summary>Delay of every datagram that is not dropped, in milliseconds.</summary>
    public double DelayMs { get; init; }

    /// <summary>Each delay is drawn uniformly from <see cref="DelayMs"/> ± this, in milliseconds.</summary>
    public double JitterMs { get; init; }

    /// <summary>Seed of the loss and jitter draws.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The proxy stops forwarding after this long, so a test that forgets it cannot leave it running.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The proxy's clock; tests of the proxy itself move it by hand.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// A UDP proxy on 127.0.0.1 that plays a bad network between clients and a server: it drops datagrams with a
/// seeded probability and delays the rest by a base delay plus uniform jitter (so they may also arrive out of
/// order), in both directions. Each client gets an upstream socket of its own, so the server sees as many peers
/// as there are clients.
/// </summary>
internal sealed class LossyUdpProxy : IDisposable
{
    private const int MaxDatagram = 65_536;

    private readonly IPEndPoint _upstream;
    private readonly LossyUdpProxyOptions _options;
    private readonly Socket _front;
    private readonly Dictionary<IPEndPoint, Link> _links = new();
    private readonly PriorityQueue<Pending, (long Due, long Order)> _pending = new();
    private readonly Random _draw;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly long _stopAt;
    private readonly List<Thread> _threads = new();
    private long _order;
    private bool _disposed;

    public LossyUdpProxy(IPEndPoint upstream, LossyUdpProxyOptions options)
    {
        _upstream = upstream;
        _options = options;
        _draw = new Random(options.Seed);
        _stopAt = options.Time.GetTimestamp() + (long)(options.Lifetime.TotalSeconds * options.Time.TimestampFrequency);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        StartThread("proxy front", FrontLoop);
        StartThread("proxy clock", ReleaseLoop);
    }

    /// <summary>The port clients send to.</summary>
    public int Port { get; }

    /// <summary>Datagrams forwarded client to server and server to client, and datagrams dropped.</summary>
    public long Upstream => Interlocked.Read(ref _upstreamCount);
    public long Downstream => Interlocked.Read(ref _downstreamCount);
    public long Dropped => Interlocked.Read(ref _droppedCount);

    /// <summary>Datagrams held back for their delay right now.</summary>
    public int Held
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>What stopped one of the proxy's threads while it was meant to run; null while all is well.</summary>
    public string? Fault { get; private set; }

    /// <summary>Clients seen so far (each has its own upstream socket).</summary>
    public int Clients
    {
        get { lock (_gate) return _links.Count; }
    }

    private long _upstreamCount;
    private long _downstreamCount;
    private long _droppedCount;

    /// <summary>Draws one datagram's fate: null when it is dropped, else its delay. The draws follow the seed.</summary>
    internal TimeSpan? Draw()
    {
        lock (_gate)
        {
            if (_options.LossRate > 0 && _draw.NextDouble() < _options.LossRate) return null;
            var jitter = _options.JitterMs > 0 ? (_draw.NextDouble() * 2 - 1) * _options.JitterMs : 0;
            return TimeSpan.FromMilliseconds(Math.Max(0, _options.DelayMs + jitter));
        }
    }

    private void StartThread(string name, Action loop)
    {
        var thread = new Thread(() =>
        {
            try { loop(); }
            catch (Exception e) when (!Running && e is SocketException or ObjectDisposedException) { }
            catch (Exception e)
            {
                // A proxy that quietly stops forwarding looks like a network that died: keep what went wrong.
                Fault ??= $"{name}: {e}";
            }
        }) { IsBackground = true, Name = name };
        lock (_threads) _threads.Add(thread);
        thread.Start();
    }

    private bool Running => !_stop.IsCancellationRequested && _options.Time.GetTimestamp() < _stopAt;

    private void FrontLoop()
    {
        var buffer = new byte[MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (Running)
        {
            int n;
            try
            {
                n = _front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (Running)
            {
                // An ICMP "port unreachable" for a datagram sent to a client that has gone surfaces here, on the
                // next receive (refused on Linux, reset on Windows); it says nothing about the other clients.
                continue;
            }
            var client = (IPEndPoint)from;
            Link link;
            lock (_gate)
            {
                if (!_links.TryGetValue(client, out link!))
                {
                    link = new Link(client);
                    _links.Add(new IPEndPoint(client.Address, client.Port), link);
                    StartThread("proxy link " + client.Port, () => BackLoop(link));
                }
            }
            Schedule(buffer.AsSpan(0, n), link, toServer: true);
        }
    }

    private void BackLoop(Link link)
    {
        var buffer = new byte[MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (Running)
        {
            int n;
            try
            {
                n = link.Socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (Running)
            {
                continue;
            }
            if (!from.Equals(_upstream)) continue;
            Schedule(buffer.AsSpan(0, n), link, toServer: false);
        }
    }

    /// <summary>While set, every datagram either way is lost: the network is gone for the clients behind the proxy.</summary>
    public bool BlackedOut { get; set; }

    private void Schedule(ReadOnlySpan<byte> datagram, Link link, bool toServer)
    {
        if (BlackedOut || Draw() is not { } delay)
        {
            Interlocked.Increment(ref _droppedCount);
            return;
        }
        var due = _options.Time.GetTimestamp() + (long)(delay.TotalSeconds * _options.Time.TimestampFrequency);
        lock (_gate)
        {
            _pending.Enqueue(new Pending(datagram.ToArray(), link, toServer), (due, _order++));
            Monitor.Pulse(_gate);
        }
    }

    private void ReleaseLoop()
    {
        var due = new List<Pending>();
        while (Running)
        {
            lock (_gate)
            {
                var now = _options.Time.GetTimestamp();
                while (_pending.TryPeek(out var p, out var key) && key.Due <= now)
                {
                    _pending.Dequeue();
                    due.Add(p);
                }
                if (due.Count == 0)
                {
                    // Waits a millisecond at most, so a clock that is moved by hand is noticed too.
                    Monitor.Wait(_gate, 1);
                    continue;
                }
            }
            foreach (var p in due) Send(p);
            due.Clear();
        }
    }

    private void Send(Pending p)
    {
        try
        {
            if (p.ToServer)
            {
                p.Link.Socket.SendTo(p.Bytes, _upstream);
                Interlocked.Increment(ref _upstreamCount);
            }
            else
            {
                _front.SendTo(p.Bytes, p.Link.Client);
                Interlocked.Increment(ref _downstreamCount);
            }
        }
        catch (SocketException)
        {
            // The network is allowed to lose things; so is the proxy when a socket has gone.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        _stop.Cancel();
        _front.Dispose();
        lock (_gate)
            foreach (var link in _links.Values)
                link.Socket.Dispose();
        Thread[] threads;
        lock (_threads) threads = _threads.ToArray();
        foreach (var t in threads)
            t.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
    }

    private sealed class Link
    {
        public Link(IPEndPoint client)
        {
            Client = client;
            Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        }

        public IPEndPoint Client { get; }
        public Socket Socket { get; }
    }

    private sealed record Pending(byte[] Bytes, Link Link, bool ToServer);
}
