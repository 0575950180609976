using Engine;
using Multiplayer;

namespace Relay.Embedded;

/// <summary>
/// Several devices and an in-memory relay stepped in lockstep: each frame the relay handles what the devices
/// sent, then every device runs one frame. Tests and benchmarks drive whole rooms through it.
/// </summary>
public sealed class DeviceCluster : IDisposable
{
    private readonly List<Device> _devices = new();

    public DeviceCluster(RelayServerOptions? options = null, float frameSeconds = 1f / 60f,
        Multiplayer.Transport.InMemoryNetworkOptions? network = null, int shards = 1, bool nodes = false)
    {
        Relay = new InMemoryRelay(options, network, Log.CreateLogger("Relay"), shards, nodes);
        FrameSeconds = frameSeconds;
    }

    public InMemoryRelay Relay { get; }

    /// <summary>Every warning and error the relay and the devices logged.</summary>
    public ProblemLog Log { get; } = new();
    public float FrameSeconds { get; }
    public IReadOnlyList<Device> Devices => _devices;
    public int FramesRun { get; private set; }
    /// <summary>Devices that skip frames for now, as a slow or stalled machine would; their traffic waits for them.</summary>
    public ISet<Device> Paused { get; } = new HashSet<Device>();

    /// <summary>Adds a device with a network client connected to this relay; <paramref name="setup"/> registers scenes and templates.</summary>
    public Device AddDevice(string name, Action<Device>? setup = null, int? seed = null, ConnectionSettings? settings = null)
    {
        var device = new Device(new DeviceOptions { Name = name, RandomSeed = seed ?? (_devices.Count + 1) * 101, LoggerFactory = Log });
        var link = new DeviceLink();
        device.SetService(link);
        var factory = Relay.ClientFactory;
        _ = new NetworkClient(device, s => link.Watch(factory(s)), settings ?? new ConnectionSettings());
        setup?.Invoke(device);
        _devices.Add(device);
        return device;
    }

    public static NetworkClient Client(Device device) => device.RequireService<NetworkClient>();

    /// <summary>The wire of a device made by a cluster: its bytes and the room entries the relay announced to it.</summary>
    public static DeviceLink Link(Device device) => device.RequireService<DeviceLink>();

    /// <summary>Message bytes every device sent and received so far, summed.</summary>
    public (long Sent, long Received) WireBytes()
    {
        long sent = 0, received = 0;
        foreach (var d in _devices)
        {
            var link = Link(d);
            sent += link.BytesSent;
            received += link.BytesReceived;
        }
        return (sent, received);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    public void RunFrame()
    {
        Relay.Step(FrameSeconds * 1000);
        foreach (var d in _devices)
            if (!Paused.Contains(d)) d.RunFrame(FrameSeconds);
        FramesRun++;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void Dispose() => Relay.Dispose();
}
