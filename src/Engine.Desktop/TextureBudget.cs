namespace Engine.Desktop;

/// <summary>
/// Decides which sprite textures the window may let go. A texture stays while its sprite is alive and the textures
/// together fit the budget: freeing and re-making the same texture every time a picture comes back (a card dealt
/// again, the poster at every game over) costs a render each time and, with the software renderer, leaves the C heap
/// holding a high-water mark that rises with each round. Textures of sprites that no longer exist go at the next
/// collection; over the budget the least recently drawn go first, never one drawn in the current frame.
/// </summary>
internal sealed class TextureBudget(long budgetBytes)
{
    private sealed class Slot(Sprite sprite, long bytes, int lastUsed)
    {
        public readonly WeakReference<Sprite> Sprite = new(sprite);
        public readonly long Bytes = bytes;
        public int LastUsed = lastUsed;
    }

    private readonly Dictionary<int, Slot> _slots = new();
    private readonly List<(int Id, int LastUsed)> _candidates = new();

    public long BudgetBytes { get; } = budgetBytes;
    public long Bytes { get; private set; }
    public int Count => _slots.Count;
    public bool OverBudget => Bytes > BudgetBytes;

    /// <summary>Marks the sprite's texture as drawn in <paramref name="frame"/>; false when it has none yet.</summary>
    public bool Touch(Sprite sprite, int frame)
    {
        if (!_slots.TryGetValue(sprite.Id, out var slot)) return false;
        slot.LastUsed = frame;
        return true;
    }

    public void Add(Sprite sprite, long bytes, int frame)
    {
        if (_slots.Remove(sprite.Id, out var old)) Bytes -= old.Bytes;
        _slots[sprite.Id] = new Slot(sprite, bytes, frame);
        Bytes += bytes;
    }

    /// <summary>
    /// Forgets and returns the ids whose textures should be unloaded now: those whose sprite is gone, then, while
    /// over the budget, the least recently drawn that were not drawn in <paramref name="frame"/>.
    /// </summary>
    public List<int> Release(int frame)
    {
        var released = new List<int>();
        foreach (var (id, slot) in _slots)
            if (!slot.Sprite.TryGetTarget(out _)) released.Add(id);
        foreach (var id in released) Forget(id);
        if (!OverBudget) return released;

        _candidates.Clear();
        foreach (var (id, slot) in _slots)
            if (slot.LastUsed < frame) _candidates.Add((id, slot.LastUsed));
        _candidates.Sort((a, b) => a.LastUsed.CompareTo(b.LastUsed));
        foreach (var (id, _) in _candidates)
        {
            if (!OverBudget) break;
            Forget(id);
            released.Add(id);
        }
        return released;
    }

    private void Forget(int id)
    {
        if (_slots.Remove(id, out var slot)) Bytes -= slot.Bytes;
    }
}
