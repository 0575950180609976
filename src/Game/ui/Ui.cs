/*
 * Builds user-interface entities in code and keeps lists of them stacked. A canvas entity is the
 * root; each other builder hangs a child under a given parent through Node, sets up one element on
 * it and returns that element for later changes. VerticalLayout works apart from the builders, on
 * whatever children its entity has at the end of a frame.
 */
using System.Numerics;
using Engine;
using Game.Scenes;

namespace Game.Ui;

/// <summary>Small builders for user-interface entities, so scene code reads as layout.</summary>
internal static class Widgets
{
    public static Entity Canvas(Device d, string name, int sortOrder)
    {
        var e = new Entity(d, name);
        e.AddComponent(new Canvas { SortOrder = sortOrder });
        return e;
    }

    public static Entity Node(Entity parent, string name, bool active = true)
    {
        var e = new Entity(parent.Device, name, parent.Transform);
        // Switched off before the caller adds components, so they join an entity that is already
        // inactive.
        if (!active) e.SetActive(false);
        return e;
    }

    public static Panel Panel(Entity parent, string name, float x, float y, float w, float h, Color? color = null, float radius = 8)
    {
        var e = Node(parent, name);
        var p = new Panel { CornerRadius = radius };
        // A null colour leaves the element's own default in place; Label and Image do the same.
        if (color is { } c) p.Color = c;
        p.SetRect(x, y, w, h);
        // Attached last, so whatever runs on attaching finds the colour and rectangle already set.
        e.AddComponent(p);
        return p;
    }

    public static Label Label(Entity parent, string name, string text, float x, float y, float w, float h, float size = 20,
        bool bold = false, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var e = Node(parent, name);
        var l = new Label { Text = text, FontSize = size, Bold = bold, Align = align };
        if (color is { } c) l.Color = c;
        l.SetRect(x, y, w, h);
        e.AddComponent(l);
        return l;
    }

    public static Button Button(Entity parent, string name, string caption, float x, float y, float w, float h, Action onClick,
        float captionSize = 22)
    {
        var e = Node(parent, name);
        var b = new Button { Caption = caption, CaptionSize = captionSize };
        b.SetRect(x, y, w, h);
        b.Clicked += onClick;
        e.AddComponent(b);
        return b;
    }

    public static Image Image(Entity parent, string name, Sprite? sprite, float x, float y, float w, float h, Color? color = null)
    {
        var e = Node(parent, name);
        var i = new Image { Sprite = sprite };
        if (color is { } c) i.Color = c;
        i.SetRect(x, y, w, h);
        e.AddComponent(i);
        return i;
    }
}

/// <summary>Stacks the user-interface elements of an entity's children from top to bottom, in child order.</summary>
public sealed class VerticalLayout : Behaviour
{
    /// <summary>
    /// Distance from one element's top to the next one's, not the gap between them: an element
    /// taller than this overlaps its follower.
    /// </summary>
    public float Spacing { get; set; } = 36;
    public float Left { get; set; }
    public float Top { get; set; }

    protected override void OnLateUpdate()
    {
        var y = Top;
        foreach (var child in Transform.Children)
        {
            var e = child.Entity;
            // A hidden or dying child takes no slot. With Top 10, Spacing 36 and the second of
            // three children hidden, the others sit at 10 and 46.
            if (!e.ActiveSelf || e.IsDestroyPending) continue;
            // Written again each frame, so a position set elsewhere does not last. A child without
            // an element still uses up a slot.
            if (e.GetComponent<UiElement>() is { } element) element.Position = new Vector2(Left, y);
            y += Spacing;
        }
    }
}
