namespace Engine;

/// <summary>
/// Marks a node whose children overlap on purpose (a fanned hand of cards): layout checks take them together as one
/// box, the union of their rectangles.
/// </summary>
public sealed class UiCluster : Behaviour
{
}

/// <summary>A rectangle on the canvas that must stay clear of the others, with a name a person can find it by.</summary>
public readonly record struct UiBox(string Name, RectF Rect, Entity? Entity = null)
{
    public bool Overlaps(UiBox other, float tolerance = 0.5f) =>
        Rect.X + Rect.Width - tolerance > other.Rect.X && other.Rect.X + other.Rect.Width - tolerance > Rect.X
        && Rect.Y + Rect.Height - tolerance > other.Rect.Y && other.Rect.Y + other.Rect.Height - tolerance > Rect.Y;

    public override string ToString() =>
        FormattableString.Invariant($"{Name} [{Rect.X:0},{Rect.Y:0} {Rect.Width:0}×{Rect.Height:0}]");
}

/// <summary>
/// What a person sees on a screen, read from the user-interface tree: the controls he can use and the texts he must
/// read, each as a box, and which of them overlap. A control covered by a screen-sized panel that takes the pointer
/// (a dialog's dim, a full-screen page) is out of sight and left out; anything else drawn over a box is a box of its
/// own and counts.
/// </summary>
public static class UiLayout
{
    /// <summary>A panel that takes the pointer over at least this share of the canvas is a screen of its own.</summary>
    public const float ScreenShare = 0.5f;

    /// <summary>
    /// The boxes of a device's screen as it stands: every control that takes the pointer, every panel that does
    /// (a plate, a dialog, a banner: its texts and pictures go with it), every text with something to read outside
    /// those, and each <see cref="UiCluster"/> as one box.
    /// </summary>
    public static List<UiBox> Boxes(Device device) => Boxes(device, out _);

    private static List<UiBox> Boxes(Device device, out List<RectF> screens)
    {
        screens = new List<RectF>();
        var drawn = device.Ui.DrawList();
        var screenArea = CanvasScaler.Reference.X * CanvasScaler.Reference.Y;
        var hidden = new bool[drawn.Count];
        for (var i = 0; i < drawn.Count; i++)
        {
            var cover = drawn[i];
            var r = cover.CanvasRect;
            if (cover is not (Panel or Image) || !cover.TakesPointer || r.Width * r.Height < ScreenShare * screenArea) continue;
            screens.Add(r);
            for (var j = 0; j < i; j++)
                if (!hidden[j] && Inside(drawn[j].CanvasRect, r) && !IsAncestor(drawn[j].Entity, cover.Entity)) hidden[j] = true;
        }

        var boxes = new List<UiBox>();
        var clusters = new Dictionary<Entity, int>();
        var owners = new HashSet<Entity>();
        for (var i = 0; i < drawn.Count; i++)
        {
            if (hidden[i]) continue;
            var el = drawn[i];
            var r = el.CanvasRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (ClusterOf(el.Entity) is { } cluster)
            {
                if (clusters.TryGetValue(cluster, out var at)) boxes[at] = boxes[at] with { Rect = Union(boxes[at].Rect, r) };
                else { clusters[cluster] = boxes.Count; boxes.Add(new UiBox(cluster.Name, r, cluster)); }
                continue;
            }
            var interactive = el.HandlesPointer && el.TakesPointer;
            var plate = el is Panel && el.TakesPointer && r.Width * r.Height < ScreenShare * screenArea;
            var text = el is Label l && !string.IsNullOrWhiteSpace(l.Text) && l.Color.A > 0.05f;
            if (!interactive && !plate && !text) continue;
            // A plate's texts and a control's caption are part of it.
            if (!interactive && HasOwner(el.Entity, owners)) continue;
            if (interactive || plate) owners.Add(el.Entity);
            boxes.Add(new UiBox(PathOf(el.Entity), r, el.Entity));
        }
        return boxes;
    }

    /// <summary>
    /// Every pair of boxes that overlap, leaving out a box and what it holds. <paramref name="world"/> boxes are what
    /// the world draws under the interface (figures, the strip they walk on): each is checked against the interface's
    /// boxes, not against the other world boxes, and a screen of its own over it hides it.
    /// </summary>
    public static List<(UiBox A, UiBox B)> Overlaps(Device device, IEnumerable<UiBox>? world = null)
    {
        var boxes = Boxes(device, out var screens);
        var ui = boxes.Count;
        if (world != null) boxes.AddRange(world.Where(w => !screens.Any(s => Inside(w.Rect, s))));
        var found = new List<(UiBox, UiBox)>();
        for (var i = 0; i < ui; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (!a.Overlaps(b)) continue;
                if (a.Entity != null && b.Entity != null && (IsAncestor(a.Entity, b.Entity) || IsAncestor(b.Entity, a.Entity))) continue;
                found.Add((a, b));
            }
        return found;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>True when <paramref name="ancestor"/> is <paramref name="entity"/> or holds it.</summary>
    private static bool IsAncestor(Entity ancestor, Entity entity)
    {
        for (var t = entity.Transform; t != null; t = t.Parent)
            if (t.Entity == ancestor) return true;
        return false;
    }

    private static bool HasOwner(Entity entity, HashSet<Entity> owners)
    {
        for (var t = entity.Transform.Parent; t != null; t = t.Parent)
            if (owners.Contains(t.Entity)) return true;
        return false;
    }

    private static Entity? ClusterOf(Entity entity)
    {
        for (var t = entity.Transform; t != null; t = t.Parent)
            if (t.Entity.GetComponent<UiCluster>() != null) return t.Entity;
        return null;
    }

    /// <summary>"Parent/Child" up to the canvas, so a report names where on the screen a box belongs.</summary>
    private static string PathOf(Entity entity)
    {
        var parts = new List<string>();
        for (var t = entity.Transform; t != null; t = t.Parent)
        {
            parts.Add(t.Entity.Name);
            if (t.Entity.GetComponent<Canvas>() != null) break;
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
