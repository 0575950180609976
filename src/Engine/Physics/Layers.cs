namespace Engine;

/// <summary>
/// Names of the 32 entity layers (<see cref="Entity.Layer"/>) and the bitmasks physics queries filter by. The names
/// are a project-wide table, shared by every device in the process; layer 0 is "Default".
/// </summary>
public static class Layers
{
    /// <summary>A mask with every layer in it.</summary>
    public const int AllMask = -1;
    public const int Count = 32;

    private static readonly object s_lock = new();
    private static readonly string?[] s_names = CreateDefaults();

    private static string?[] CreateDefaults()
    {
        var names = new string?[Count];
        names[0] = "Default";
        return names;
    }

    /// <summary>Names a layer. Naming the same layer the same way again is allowed; anything else conflicting throws.</summary>
    public static void Define(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_lock)
        {
            if (s_names[layer] == name) return;
            if (s_names[layer] != null)
                throw new InvalidOperationException($"Layer {layer} is already named '{s_names[layer]}'");
            for (var i = 0; i < Count; i++)
                if (s_names[i] == name) throw new InvalidOperationException($"Layer name '{name}' is already used by layer {i}");
            s_names[layer] = name;
        }
    }

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_lock)
        {
            for (var i = 0; i < Count; i++) if (s_names[i] == name) return i;
        }
        return -1;
    }

    public static string? LayerToName(int layer)
    {
        CheckLayer(layer);
        lock (s_lock) return s_names[layer];
    }

    /// <summary>A mask of the named layers. An unknown name throws, so a misspelt layer never silently matches nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named '{name}'", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>A mask of layer indices.</summary>
    public static int MaskOf(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers) { CheckLayer(layer); mask |= 1 << layer; }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31");
    }
}
