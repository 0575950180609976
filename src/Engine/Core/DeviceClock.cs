namespace Engine;

/// <summary>
/// The device's own clock. It only moves when the host runs a frame, so a test steps it virtually and a window
/// feeds it real elapsed time: game code never reads the wall clock.
/// </summary>
public sealed class DeviceClock
{
    internal DeviceClock(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    /// <summary>Seconds of scaled game time since the device started.</summary>
    public float Time { get; private set; }
    /// <summary>Seconds since start, unaffected by <see cref="TimeScale"/>.</summary>
    public double RealTime { get; private set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; }
    /// <summary>Number of frames begun, the current one included.</summary>
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        RealTime += dt;
        FrameCount++;
    }
}
