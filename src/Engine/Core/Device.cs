using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Engine;

/// <summary>Options for a new <see cref="Device"/>.</summary>
public sealed class DeviceOptions
{
    /// <summary>Shown in logs; also keeps preference files of devices in one process apart.</summary>
    public string Name { get; init; } = "device";
    /// <summary>Seed of the device's random source; a fixed seed makes a run repeatable.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 1f / 50f;
    /// <summary>Where the preference store lives; null keeps it in memory only.</summary>
    public string? PreferencesPath { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>Reference canvas size that user-interface layout is written against.</summary>
    public Vector2 CanvasSize { get; init; } = new(1280, 720);
}

/// <summary>
/// One player's running copy of the application: scenes and objects, clock, input, preferences, services and
/// the class-wide singletons of the game. Hosts own devices and step them one at a time; several devices live
/// in one process without seeing each other.
/// </summary>
/// <remarks>
/// Frame order (<see cref="RunFrame"/>): input snapshot → early systems (network dispatch) → user-interface
/// pointer handling → fixed physics steps with their contact callbacks → first-frame callbacks, then per-frame
/// updates, then late updates → timed routines and delayed calls → end-of-frame routines → destruction and
/// scene switches. Drawing happens after the frame, by the host.
/// </remarks>
public sealed partial class Device
{
    [ThreadStatic] private static Device? s_current;

    private readonly Dictionary<object, object?> _locals = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IDeviceSystem> _systems = new();
    private IDeviceSystem[]? _systemSnapshot;
    private float _physicsAccumulator;

    public Device(DeviceOptions? options = null)
    {
        Options = options ?? new DeviceOptions();
        Name = Options.Name;
        // Without a seed every process must play a different match: the operating system's entropy, not a counter
        // that starts at the same value in every process.
        Random = new Random(Options.RandomSeed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        LoggerFactory = Options.LoggerFactory ?? NullLoggerFactory.Instance;
        Logger = LoggerFactory.CreateLogger("Device." + Name);
        Clock = new DeviceClock(Options.FixedDeltaTime);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Input = new InputState();
        Preferences = new Preferences(Options.PreferencesPath, Logger);
        Network = new NetworkReachability();
        Physics = new Physics2D(this);
        Ui = new UiSystem(this);
    }

    /// <summary>The device whose frame or scope is running on this thread.</summary>
    public static Device Current => s_current ?? throw new InvalidOperationException(
        "No current device: run this inside Device.RunFrame or a Device.Enter() scope");

    /// <summary>The current device, or null outside any device's frame.</summary>
    public static Device? CurrentOrNull => s_current;

    public DeviceOptions Options { get; }
    public string Name { get; }
    public DeviceClock Clock { get; }
    public Random Random { get; }
    public ILoggerFactory LoggerFactory { get; }
    public ILogger Logger { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public InputState Input { get; }
    public Preferences Preferences { get; }
    public NetworkReachability Network { get; }
    public Physics2D Physics { get; }
    public UiSystem Ui { get; }

    /// <summary>Set when <see cref="Quit"/> was called; hosts stop stepping the device.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Makes this device current on this thread until the scope is disposed.</summary>
    public DeviceScope Enter()
    {
        var previous = s_current;
        s_current = this;
        return new DeviceScope(previous);
    }

    public readonly struct DeviceScope : IDisposable
    {
        private readonly Device? _previous;
        internal DeviceScope(Device? previous) => _previous = previous;
        public void Dispose() => s_current = _previous;
    }

    internal object? GetLocal(object key) => _locals.TryGetValue(key, out var v) ? v : null;
    internal void SetLocal(object key, object? value) => _locals[key] = value;

    /// <summary>Registers a device-wide service (the network client, the ads layer...).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Device '{Name}' has no {typeof(T).Name}");

    /// <summary>Adds a system that runs at a fixed point of every frame, in order of addition.</summary>
    public void AddSystem(IDeviceSystem system) { _systems.Add(system); _systemSnapshot = null; }
    public void RemoveSystem(IDeviceSystem system) { if (_systems.Remove(system)) _systemSnapshot = null; }

    // Systems may add or remove systems while they run; they iterate a snapshot that is rebuilt only after a change.
    private IDeviceSystem[] Systems => _systemSnapshot ??= _systems.ToArray();

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        using var _ = Enter();
        Clock.Advance(deltaTime);
        Input.BeginFrame();

        foreach (var system in Systems) system.EarlyUpdate(this);

        Ui.ProcessPointer();

        _physicsAccumulator += Clock.DeltaTime;
        var fixedDt = Clock.FixedDeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= fixedDt && steps < 8)
        {
            _physicsAccumulator -= fixedDt;
            steps++;
            Scenes.RunFixedStep();
            Physics.Step(fixedDt);
        }
        if (steps == 8) _physicsAccumulator = 0; // a long stall must not snowball into ever more catch-up steps

        Scenes.RunUpdates();
        foreach (var system in Systems) system.LateUpdate(this);
        Scenes.Routines.ResumeFrame();
        Scenes.Routines.ResumeEndOfFrame();
        Scenes.FinishFrame();
    }
}

/// <summary>A device-wide piece of machinery stepped at fixed points of the frame.</summary>
public interface IDeviceSystem
{
    /// <summary>Runs after the input snapshot, before pointer handling and updates (network dispatch goes here).</summary>
    void EarlyUpdate(Device device);
    /// <summary>Runs after all per-frame updates, before routines resume.</summary>
    void LateUpdate(Device device) { }
}
