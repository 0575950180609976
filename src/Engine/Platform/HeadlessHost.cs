using System.Diagnostics;

namespace Engine;

/// <summary>How a <see cref="HeadlessHost"/> paces its frames.</summary>
public enum HeadlessClock
{
    /// <summary>Every frame is <see cref="HeadlessHost.DeltaTime"/> of virtual time, run as fast as possible: tests, smoke runs.</summary>
    Virtual,
    /// <summary>
    /// Every frame is the real time since the last one, still with no frame cap. For devices that talk over real
    /// sockets: their pings, state streams and the relay's rate limit count real seconds, and a virtual clock
    /// racing ahead would flood the relay.
    /// </summary>
    RealTime,
}

/// <summary>
/// The window host's loop without a window, for servers of bots, smoke runs and tests. It steps the main device,
/// then every companion device with the same frame time. Nothing here touches the native window library.
/// </summary>
public sealed class HeadlessHost
{
    private readonly CompanionDevices _companions = new();

    public HeadlessHost(Device device, float deltaTime = 1f / 60f, HeadlessClock clock = HeadlessClock.Virtual)
    {
        Device = device;
        DeltaTime = deltaTime > 0 && float.IsFinite(deltaTime) ? deltaTime : 1f / 60f;
        Clock = clock;
    }

    public Device Device { get; }
    /// <summary>Frame time of the virtual clock.</summary>
    public float DeltaTime { get; }
    public HeadlessClock Clock { get; }
    /// <summary>
    /// Shortest frame of the real-time clock. The device clock counts seconds in single precision, so frames of a
    /// few microseconds would stop adding up after a minute or so; shorter frames wait out the rest.
    /// </summary>
    public float MinFrameSeconds { get; init; } = 0.001f;
    /// <summary>Longest frame of the real-time clock, so a stall is not one giant step.</summary>
    public float MaxDeltaTime { get; init; } = 0.1f;
    public int FramesRun { get; private set; }
    /// <summary>Wall-clock seconds spent in <see cref="Run"/>.</summary>
    public double ElapsedSeconds { get; private set; }
    /// <summary>Devices stepped after the main one each frame.</summary>
    public IReadOnlyList<Device> Companions => _companions.Devices;

    /// <summary>Adds a device that runs every frame after the main one, with the same frame time.</summary>
    public void AddCompanion(Device device) => _companions.Add(device, Device);

    public bool RemoveCompanion(Device device) => _companions.Remove(device);

    /// <summary>One frame of <paramref name="deltaTime"/>: the main device, then the companions.</summary>
    public void Step(float deltaTime)
    {
        Device.RunFrame(deltaTime);
        _companions.RunFrame(deltaTime);
        FramesRun++;
    }

    /// <summary>Runs frames until the main device quits or <paramref name="maxFrames"/> have run; returns its exit code.</summary>
    public int Run(int? maxFrames = null)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var frames = 0;
        while (!Device.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            frames++;
            if (Clock == HeadlessClock.Virtual)
            {
                Step(DeltaTime);
                continue;
            }
            var now = watch.Elapsed.TotalSeconds;
            while (now - last < MinFrameSeconds)
            {
                // A short sleep rather than a spin: four bot processes on one machine should not burn four cores.
                // The host's own pacing between frames, outside every device's clock: the one wait the rule allows.
#pragma warning disable RS0030
                Thread.Sleep(MinFrameSeconds - (now - last) > 0.0002 ? 1 : 0);
#pragma warning restore RS0030
                now = watch.Elapsed.TotalSeconds;
            }
            Step((float)Math.Min(now - last, MaxDeltaTime));
            last = now;
        }
        ElapsedSeconds += watch.Elapsed.TotalSeconds;
        return Device.ExitCode;
    }
}
