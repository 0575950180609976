namespace Engine;

/// <summary>
/// The behaviours a content bundle may attach, by name. A bundle names them and gives text settings; the game
/// decides what each name builds. A name not registered here makes the bundle refused.
/// </summary>
public sealed class BundleBehaviours
{
    private readonly Dictionary<string, Func<IReadOnlyDictionary<string, string>, Behaviour>> _factories = new(StringComparer.Ordinal);

    /// <summary>The registry of <paramref name="device"/>, made on first use.</summary>
    public static BundleBehaviours For(Device device)
    {
        var registry = device.GetService<BundleBehaviours>();
        if (registry == null) device.SetService(registry = new BundleBehaviours());
        return registry;
    }

    public void Register(string name, Func<IReadOnlyDictionary<string, string>, Behaviour> build) => _factories[name] = build;
    public bool Contains(string name) => _factories.ContainsKey(name);
    public IEnumerable<string> Names => _factories.Keys;

    internal Behaviour Build(string name, IReadOnlyDictionary<string, string> settings) => _factories[name](settings);
}
