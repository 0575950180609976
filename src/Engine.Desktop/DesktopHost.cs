using System.Diagnostics;
using Raylib_cs;
using Engine;

namespace Engine.Desktop;

/// <summary>How the desktop window is opened and paced.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Frame cap; 0 runs as fast as the machine allows (for measuring).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Longest frame the device is told about, so a stall (a dragged window) is not one giant step.</summary>
    public float MaxDeltaTime { get; init; } = 0.1f;
    /// <summary>A TrueType font with the card suits; null finds the shipped or the system DejaVu Sans.</summary>
    public string? FontPath { get; init; }
    public string? BoldFontPath { get; init; }
    /// <summary>
    /// Open the audio device and play the device's <see cref="AudioSystem"/> through it; a machine without sound
    /// goes on silently either way.
    /// </summary>
    public bool EnableAudio { get; init; }
    /// <summary>
    /// Read the real keyboard and mouse into the device (the default). Off, the device keeps the input it was
    /// given, as a screenshot of a scripted moment wants (a card hovered, a key held, where no person is).
    /// </summary>
    public bool ReadInput { get; init; } = true;
}

/// <summary>
/// The window: owns one device (the local player's), feeds it keyboard, mouse, typed text and the window size,
/// runs its frame on real elapsed time, then draws its cameras and user interface. Companion devices (bots in
/// the same process) run their frames right after it with the same frame time and are never drawn. Simulation
/// never touches the window; this class only reads the scene and writes input.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    private readonly Stopwatch _clock = new();
    private FontCache? _fonts;
    private TextDrawer? _text;
    private TextureCache? _textures;
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private double _lastFrameAt;
    private string? _capturePath;
    private RaylibAudioOutput? _audio;
    private readonly CompanionDevices _companions = new();

    public DesktopHost(Device device, DesktopHostOptions? options = null)
    {
        Device = device;
        Options = options ?? new DesktopHostOptions();
    }

    public Device Device { get; }
    public DesktopHostOptions Options { get; }
    public bool IsOpen { get; private set; }
    public bool AudioAvailable { get; private set; }
    /// <summary>Devices stepped after the main one each frame, in the order they were added.</summary>
    public IReadOnlyList<Device> Companions => _companions.Devices;

    /// <summary>Adds a device that runs every frame after the main one (with the same frame time) and is never drawn.</summary>
    public void AddCompanion(Device device) => _companions.Add(device, Device);

    /// <summary>Stops stepping a companion; false when it was not one.</summary>
    public bool RemoveCompanion(Device device) => _companions.Remove(device);
    /// <summary>Frames drawn since the window opened.</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>Wall-clock seconds since the window opened.</summary>
    public double ElapsedSeconds => _clock.Elapsed.TotalSeconds;
    /// <summary>Frames per second over the whole run so far.</summary>
    public double AverageFps => ElapsedSeconds > 0 ? FramesDrawn / ElapsedSeconds : 0;
    /// <summary>The sprite textures the window holds (null until it opens).</summary>
    internal TextureCache? Textures => _textures;
    /// <summary>The last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> (without touching the window library) when there is no display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (!Display.IsAvailable(out var reason)) throw new DisplayUnavailableException(reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = Options.Resizable ? ConfigFlags.ResizableWindow : 0;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, Options.Width), Math.Max(64, Options.Height), Options.Title);
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window could not be opened");
        IsOpen = true;
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (leave dialogs), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, Options.TargetFps));
        // World quads are emitted in window pixels with y flipped from the world's; culling would drop half of them.
        Rlgl.DisableBackfaceCulling();
        if (Options.EnableAudio)
        {
            _audio = RaylibAudioOutput.TryOpen(Device.Logger);
            AudioAvailable = _audio != null;
            if (_audio != null) AudioSystem.For(Device).Output = _audio;
        }
        var regular = Options.FontPath ?? FontCache.Find("DejaVuSans.ttf");
        var bold = Options.BoldFontPath ?? FontCache.Find("DejaVuSans-Bold.ttf");
        _fonts = new FontCache(regular, bold);
        _text = new TextDrawer(_fonts);
        _textures = new TextureCache(_text);
        _world = new WorldRenderer(_textures);
        _ui = new UiRenderer(_textures, _text);
        RegisterPlatform();
        _clock.Restart();
        _lastFrameAt = 0;
        FramesDrawn = 0;
    }

    /// <summary>True once the player closed the window or the device asked to quit.</summary>
    public bool ShouldStop => !IsOpen || Raylib.WindowShouldClose() || Device.QuitRequested;

    /// <summary>Saves the window as PNG at the end of the next drawn frame.</summary>
    public void CaptureNextFrame(string path) => _capturePath = Path.GetFullPath(path);

    /// <summary>One frame: input, the device's frame on real elapsed time (clamped), drawing.</summary>
    public void Step()
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first");
        var now = _clock.Elapsed.TotalSeconds;
        var dt = FramesDrawn == 0 ? 1.0 / 60 : now - _lastFrameAt;
        _lastFrameAt = now;
        FeedInput();
        var frame = (float)Math.Clamp(dt, 0, Options.MaxDeltaTime);
        Device.RunFrame(frame);
        _companions.RunFrame(frame);
        Draw();
    }

    /// <summary>Draws the device as it stands, with no input and no frame: for pictures of a state a test has set up.</summary>
    public void DrawOnly()
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first");
        Draw();
    }

    /// <summary>
    /// Opens the window if needed and runs until it is closed, the device quits or <paramref name="maxFrames"/> have
    /// run. A screenshot, if asked for, is taken of the last frame. Returns the device's exit code.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        Open();
        var frames = 0;
        var captured = false;
        while (!ShouldStop && (maxFrames == null || frames < maxFrames))
        {
            frames++;
            if (screenshotPath != null && frames == maxFrames) { CaptureNextFrame(screenshotPath); captured = true; }
            Step();
        }
        if (screenshotPath != null && !captured && IsOpen)
        {
            // Ended by a quit request: draw the final state once more to capture it.
            CaptureNextFrame(screenshotPath);
            Draw();
        }
        return Device.ExitCode;
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        _textures?.Dispose();
        _fonts?.Dispose();
        if (_audio != null)
        {
            if (Device.GetService<AudioSystem>() is { } audio && audio.Output == _audio) audio.Output = NullAudioOutput.Instance;
            _audio.Dispose();
            _audio = null;
            AudioAvailable = false;
        }
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
