namespace Engine;

/// <summary>
/// Object templates by name: a template is the code that builds an entity tree. The multiplayer client creates
/// network objects from these names, so every device must register the same templates.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Device _device;
    private readonly Dictionary<string, Func<Device, Entity>> _templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(Device device) => _device = device;

    public void Register(string name, Func<Device, Entity> build) => _templates[name] = build;
    public bool Contains(string name) => _templates.ContainsKey(name);
    public IEnumerable<string> Names => _templates.Keys;

    /// <summary>
    /// Builds a template at a position and rotation. <paramref name="configure"/> runs after the tree is built and
    /// before any creation callback, so a caller can attach identity (a network view) the behaviours will see.
    /// </summary>
    public Entity Create(string name, Vector3 position, float rotation = 0, Action<Entity>? configure = null)
    {
        if (!_templates.TryGetValue(name, out var build))
            throw new ArgumentException($"No template named '{name}'");
        using var scope = _device.Enter();
        Entity root;
        using (_device.Scenes.Batch())
        {
            root = build(_device);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            configure?.Invoke(root);
        }
        return root;
    }
}
