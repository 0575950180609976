namespace Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and a list of components. Entities are
/// created on the current device; they live until destroyed or until a scene load replaces them.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an entity on the current device.</summary>
    public Entity(string name = "Entity", Transform? parent = null) : this(Device.Current, name, parent) { }

    public Entity(Device device, string name, Transform? parent = null)
    {
        Device = device;
        Name = name;
        Transform = new Transform(this);
        device.Scenes.Track(this);
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
    }

    public Device Device { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer 0..31, for physics line casts and collision filtering.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True after destruction has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True once a destruction has been asked for, even if not yet carried out.</summary>
    public bool IsDestroyPending { get; internal set; }
    /// <summary>Kept when a scene load replaces every other entity.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.Entity.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>Keeps this entity (and so its children) across scene loads; it is moved to the root.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        SurvivesSceneLoad = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Device.Scenes.OnActivationChanged(this, isActive);
    }

    internal void OnParentChanged()
    {
        // Re-run activation for the subtree: a new parent may be inactive, or active where the old one was not.
        Device.Scenes.OnActivationChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (so a builder can set fields before its creation callback).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("The component is already attached");
        if (IsDestroyed) throw new InvalidOperationException($"Entity '{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        Device.Scenes.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    /// <summary>Depth-first search of this entity and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            foreach (var c in _components) if (c is T t) return t;
        foreach (var child in Transform.Children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Entity e, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !e.ActiveInHierarchy) return;
            foreach (var c in e._components) if (c is T t) list.Add(t);
            foreach (var child in e.Transform.Children) Collect(child.Entity, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delaySeconds"/> of device time.</summary>
    public void Destroy(float delaySeconds = 0) => Device.Scenes.Destroy(this, delaySeconds);

    /// <summary>Destroys null-safely, the way game code usually wants it.</summary>
    public static void Destroy(Entity? entity, float delaySeconds = 0) => entity?.Destroy(delaySeconds);

    public override string ToString() => $"Entity({Name})";
}
