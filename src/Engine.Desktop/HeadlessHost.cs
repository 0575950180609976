namespace Engine.Desktop;

/// <summary>
/// The window host's loop without a window: fixed frame time on the device's virtual clock, for servers of bots,
/// smoke runs and tests. Nothing here touches the native window library.
/// </summary>
public sealed class HeadlessHost(Device device, float deltaTime = 1f / 60f)
{
    public Device Device { get; } = device;
    public float DeltaTime { get; } = deltaTime > 0 ? deltaTime : 1f / 60f;
    public int FramesRun { get; private set; }

    /// <summary>Runs frames until the device quits or <paramref name="maxFrames"/> have run; returns the exit code.</summary>
    public int Run(int? maxFrames = null)
    {
        while (!Device.QuitRequested && (maxFrames == null || FramesRun < maxFrames))
        {
            Device.RunFrame(DeltaTime);
            FramesRun++;
        }
        return Device.ExitCode;
    }
}
