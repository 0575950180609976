using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>A scene: a build index, a name and the code that builds its entities (scenes are code).</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Device> Build);

/// <summary>
/// Holds a device's entities and scenes and runs their lifecycle. A scene load replaces every entity except the
/// surviving ones; it is carried out at the end of the frame in which it was asked for.
/// </summary>
public sealed partial class SceneManager
{
    private readonly Device _device;
    private readonly List<SceneDefinition> _scenes = new();
    private readonly List<Entity> _entities = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<(Entity Entity, float Due)> _delayedDestroy = new();
    private readonly List<Entity> _destroyQueue = new();
    private int _batchDepth;
    private SceneDefinition? _pendingLoad;

    internal SceneManager(Device device)
    {
        _device = device;
        Routines = new RoutineRunner(device);
    }

    public RoutineRunner Routines { get; }

    /// <summary>Build index of the active scene, or -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";
    /// <summary>Counts finished scene loads; handy for "has the new scene arrived yet".</summary>
    public int LoadCount { get; private set; }
    public bool IsLoadPending => _pendingLoad != null;

    /// <summary>Raised after a scene was built and its entities created: (build index, name).</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Every live entity, in creation order.</summary>
    public IReadOnlyList<Entity> Entities => _entities;
    public IReadOnlyList<SceneDefinition> Definitions => _scenes;

    /// <summary>Counts callbacks that threw; tests expect zero.</summary>
    public int ErrorCount { get; private set; }
    public event Action<Exception>? ErrorRaised;

    public void Register(SceneDefinition scene)
    {
        if (_scenes.Any(s => s.BuildIndex == scene.BuildIndex || s.Name == scene.Name))
            throw new InvalidOperationException($"Scene {scene.BuildIndex} '{scene.Name}' is registered twice");
        _scenes.Add(scene);
    }

    public void Register(int buildIndex, string name, Action<Device> build) => Register(new SceneDefinition(buildIndex, name, build));

    /// <summary>Asks for a scene by build index; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex) =>
        _pendingLoad = _scenes.FirstOrDefault(s => s.BuildIndex == buildIndex)
            ?? throw new ArgumentException($"No scene with build index {buildIndex}");

    public void LoadScene(string name) =>
        _pendingLoad = _scenes.FirstOrDefault(s => s.Name == name)
            ?? throw new ArgumentException($"No scene named '{name}'");

    /// <summary>Loads a scene at once; for hosts before the first frame and for tests.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        using var _ = _device.Enter();
        LoadScene(buildIndex);
        PerformPendingLoad();
    }

    /// <summary>
    /// Builds entities with creation callbacks held back until the end of the batch, so every reference a builder
    /// binds is in place before any <see cref="Behaviour.OnCreate"/> runs.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly SceneManager _owner;
        internal BatchScope(SceneManager owner) => _owner = owner;
        public void Dispose() => _owner.EndBatch();
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        FlushPendingCreate();
    }

    internal void Track(Entity entity) => _entities.Add(entity);

    internal void OnComponentAdded(Component component)
    {
        if (component is Behaviour b) _behaviours.Add(b);
        if (!component.Entity.ActiveInHierarchy) return;
        if (_batchDepth > 0) _pendingCreate.Add(component);
        else CreateAndEnable(component);
    }

    private void FlushPendingCreate()
    {
        // Creation callbacks may add components of their own; those run in the same pass.
        for (var i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (!c.IsDestroyed && c.Entity.ActiveInHierarchy) CreateAndEnable(c);
        }
        _pendingCreate.Clear();
    }

    private void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Safe(c.InternalCreate);
            if (c is Behaviour b0) Safe(b0.OnCreate);
        }
        if (c is Behaviour b && b.Enabled && !b.EnableCalled && !b.IsDestroyed && b.Entity.ActiveInHierarchy)
        {
            b.EnableCalled = true;
            Safe(b.OnEnable);
        }
    }

    internal void OnActivationChanged(Entity root, bool active)
    {
        var list = new List<Component>();
        Collect(root, list);
        if (active)
        {
            if (_batchDepth > 0) _pendingCreate.AddRange(list);
            else foreach (var c in list) if (c.Entity.ActiveInHierarchy) CreateAndEnable(c);
        }
        else
        {
            foreach (var c in list)
                if (c is Behaviour b && b.EnableCalled)
                {
                    b.EnableCalled = false;
                    Routines.StopAll(b);
                    Safe(b.OnDisable);
                }
        }

        static void Collect(Entity e, List<Component> list)
        {
            list.AddRange(e.Components);
            foreach (var child in e.Transform.Children) Collect(child.Entity, list);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Created || b.IsDestroyed || !b.Entity.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnableCalled) { b.EnableCalled = true; Safe(b.OnEnable); }
        else if (!b.Enabled && b.EnableCalled) { b.EnableCalled = false; Safe(b.OnDisable); }
    }

    /// <summary>
    /// Runs one behaviour callback like <see cref="Safe(Action)"/>, through a cached delegate: the per-frame passes
    /// call thousands of these, and a bound method group would allocate a delegate for each call.
    /// </summary>
    internal void SafeInvoke(Behaviour behaviour, Action<Behaviour> callback, string name)
    {
        try { callback(behaviour); }
        catch (Exception ex)
        {
            ErrorCount++;
            _device.Logger.LogError(ex, "Callback {Callback} failed", behaviour.GetType().Name + "." + name);
            ErrorRaised?.Invoke(ex);
        }
    }

    /// <summary>Runs game code so that a throw is logged and counted instead of ending the frame.</summary>
    public void Safe(Action callback)
    {
        try { callback(); }
        catch (Exception ex)
        {
            ErrorCount++;
            _device.Logger.LogError(ex, "Callback {Callback} failed", callback.Method.DeclaringType?.Name + "." + callback.Method.Name);
            ErrorRaised?.Invoke(ex);
        }
    }
}
