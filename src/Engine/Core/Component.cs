namespace Engine;

/// <summary>A piece of data or behaviour attached to an <see cref="Entity"/>.</summary>
public abstract class Component
{
    private Entity? _entity;

    /// <summary>The owning entity; set when the component is attached.</summary>
    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity");
    public bool IsAttached => _entity != null;
    public Transform Transform => Entity.Transform;
    public Device Device => Entity.Device;
    public string Name => Entity.Name;

    /// <summary>True once the owning entity is gone or the component was removed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal void Attach(Entity entity) => _entity = entity;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once, the first time the entity is active with this component on it.</summary>
    internal virtual void InternalCreate() { }
    internal virtual void InternalRemove() { }

    public override string ToString() => $"{GetType().Name}({_entity?.Name})";
}
