/*
 * Sets up a course scene on its own device for the tests and drives it by hand. The constructor
 * registers and loads the scene; after that, time moves only when a test runs frames, through the
 * helpers here or through the device itself. State is read through In, which holds the device's
 * Enter scope for the length of the call. Aim and Release turn an angle and a world distance into
 * pointer input, with frames between them so the game sees press, drag and release separately.
 * WarningLog is handed to the device at construction and collects its problems, which AssertClean
 * checks at the end of a test.
 */
using System.Numerics;
using Engine;
using Game.Course;
using Microsoft.Extensions.Logging;
using Game.Scenes;

namespace Game.Tests.Course;

/// <summary>A course scene on its own device, stepped on a virtual clock, and the steps a golfer takes with the pointer.</summary>
internal sealed class CourseKit : IDisposable
{
    /// <summary>
    /// Frame length used by Frames, Seconds and Until; a test that needs another rate calls
    /// Device.RunFrame itself.
    /// </summary>
    public const float Dt = 1f / 60f;

    public CourseKit(int seed = 1, Action<CourseSettings>? configure = null, bool withMenu = false)
    {
        // The log must exist before the device, which takes it as its logger factory.
        Logs = new WarningLog();
        Device = new Device(new DeviceOptions { Name = "golfer", RandomSeed = seed, LoggerFactory = Logs });
        CourseScene.Register(Device);
        if (withMenu) Device.Scenes.Register(0, "Menu Stub", _ => { });
        // The options go in before the scene is loaded, so that configure can act on the settings
        // the scene is built with.
        if (configure != null) Device.SetService(new CourseScene.Options { Configure = configure });
        Device.Scenes.LoadSceneNow(CourseScene.BuildIndex);
    }

    public Device Device { get; }
    public WarningLog Logs { get; }

    /// <summary>
    /// The scope closes as soon as read returns, so a lazy sequence has to be turned into a list or
    /// array inside the delegate.
    /// </summary>
    public T In<T>(Func<T> read)
    {
        using var _ = Device.Enter();
        return read();
    }

    public void In(Action act)
    {
        using var _ = Device.Enter();
        act();
    }

    public CourseGameManager Gm => In(() => CourseGameManager.instance!);
    public CourseSettings Settings => Gm.settings;
    public PlayerController Ball => Gm.ball!;
    public PlaneGen1 G1 => Find<PlaneGen1>();
    public PlaneGen2 G2 => Find<PlaneGen2>();
    public PlaneGen3 G3 => Find<PlaneGen3>();
    public GroundManager Holder => Find<GroundManager>();
    public CameraFollow Camera => Find<CameraFollow>();
    public Camera2D Cam => Find<Camera2D>();
    /// <summary>
    /// Only the value 1 selects G1; any other value gives G2, and G3 is never returned.
    /// </summary>
    public PlaneGenBase Current => Holder.currentGround == 1 ? G1 : G2;

    /// <summary>
    /// Inactive objects are searched too, so hidden panels can be found; a missing one throws
    /// instead of giving null.
    /// </summary>
    public T Find<T>() where T : class => Device.Scenes.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Device.RunFrame(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.01 s is 0.6 of a frame and runs one. Zero or less runs none.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Runs until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        var frames = (int)(maxSeconds / Dt);
        // The condition is tested before each frame, so one that already holds costs no time, and
        // one that first holds after the very last frame still fails.
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            Device.RunFrame(Dt);
        }
        Assert.Fail($"never saw {what} within {maxSeconds} s");
    }

    /// <summary>Waits for a ball that is ready to be shot.</summary>
    public void UntilReady(float maxSeconds = 20) =>
        Until(() => Device.Clock.Time > 0.5f && Ball.hitcount > 0 && Ball.canDrag && Ball.canHit && !Camera.isMoving && Ball.IsActiveAndEnabled,
            maxSeconds, "a ball ready to shoot");

    public Vector2 ScreenOf(Vector2 world) => In(() => Cam.WorldToScreenPoint(world));

    /// <summary>Presses at the screen centre, drags so that the ball would fly at <paramref name="angle"/> degrees, holds a frame.</summary>
    public void Aim(float angle, float dragLength)
    {
        var centre = new Vector2(640, 360);
        // The press point is taken in world space before any frame runs, so the drag is measured
        // from where the pointer goes down.
        var pressWorld = In(() => Cam.ScreenToWorldPoint(centre));
        var r = angle * MathF.PI / 180;
        // The drag goes opposite to the flight, like a slingshot: at 90 degrees with length 0.6
        // the pointer ends 0.6 units straight below the press.
        var end = pressWorld - new Vector2(MathF.Cos(r), MathF.Sin(r)) * dragLength;
        Device.Input.SetPointer(centre, true);
        Frames(1);
        Device.Input.SetPointer(ScreenOf(end), true);
        Frames(2);
    }

    public void Release()
    {
        // Lifts the pointer where it already is, so that letting go does not change the aim.
        Device.Input.SetPointer(Device.Input.PointerScreen, false);
        Frames(1);
    }

    public void Shoot(float angle, float dragLength)
    {
        Aim(angle, dragLength);
        Release();
    }

    public Vector2 BallPosition => In(() => { var p = Ball.Transform.Position; return new Vector2(p.X, p.Y); });

    public void AssertClean()
    {
        Assert.Equal(0, Device.Scenes.ErrorCount);
        Assert.Empty(Logs.Problems);
    }

    public void Dispose() { }
}

/// <summary>Keeps every warning and error a device logs, so a test can fail on them.</summary>
internal sealed class WarningLog : ILoggerFactory
{
    /// <summary>
    /// Also serves as the lock for writers and readers; Problems hands out a copy, so a caller can
    /// enumerate it while logging goes on.
    /// </summary>
    private readonly List<string> _problems = new();

    public IReadOnlyList<string> Problems { get { lock (_problems) return _problems.ToList(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(WarningLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is tested here as
            // well.
            if (logLevel < LogLevel.Warning) return;
            lock (owner._problems) owner._problems.Add($"{logLevel}: {formatter(state, exception)} {exception}");
        }
    }
}
