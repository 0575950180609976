namespace Engine;

public sealed partial class UiSystem
{
    private readonly List<UiElement> _drawScratch = new();
    private readonly List<Canvas> _canvasScratch = new();
    private UiElement? _hovered;
    private UiElement? _captured;

    /// <summary>The control under the pointer that takes it (after pass-through and bubbling), if any.</summary>
    public UiElement? Hovered => _hovered;
    /// <summary>The control that took the current press; it gets drags and the release wherever the pointer goes.</summary>
    public UiElement? Captured => _captured;

    /// <summary>
    /// Every active element in draw order: canvases by <see cref="Canvas.SortOrder"/> (ties in creation order), each
    /// canvas's tree depth-first with parents before children and siblings in creation order. The last one drawn is
    /// the topmost. A canvas nested in another canvas's tree is drawn as a canvas of its own.
    /// </summary>
    public List<UiElement> DrawList()
    {
        var list = new List<UiElement>();
        DrawList(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the draw order; renderers reuse one list per frame.</summary>
    public void DrawList(List<UiElement> into)
    {
        into.Clear();
        _canvasScratch.Clear();
        foreach (var e in _device.Scenes.Entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            var c = e.GetComponent<Canvas>();
            if (c is { IsActiveAndEnabled: true }) _canvasScratch.Add(c);
        }
        // List.Sort is not stable; the index keeps creation order among equal sort orders.
        var ordered = _canvasScratch.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i);
        foreach (var (canvas, _) in ordered) Collect(canvas.Entity, canvas.Entity, into);
    }

    private static void Collect(Entity entity, Entity root, List<UiElement> into)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return;
        if (entity != root && entity.GetComponent<Canvas>() != null) return;
        // Index loops: enumerating the read-only list interfaces would allocate an enumerator per entity per frame.
        var components = entity.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiElement { IsActiveAndEnabled: true } el) into.Add(el);
        var children = entity.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Entity, root, into);
    }

    /// <summary>The topmost element under a canvas point that takes the pointer, before bubbling to its control.</summary>
    public UiElement? HitTest(Vector2 canvasPoint)
    {
        DrawList(_drawScratch);
        for (var i = _drawScratch.Count - 1; i >= 0; i--)
        {
            var el = _drawScratch[i];
            if (el.CanvasRect.Contains(canvasPoint) && TakesPointerSafely(el)) return el;
        }
        return null;
    }

    private bool TakesPointerSafely(UiElement el)
    {
        var takes = false;
        // The filter is game code: one that throws refuses the pointer rather than stopping the frame.
        _device.Scenes.Safe(() => takes = el.TakesPointer);
        return takes;
    }

    /// <summary>The control that acts on a hit: the element itself or its nearest ancestor that handles the pointer.</summary>
    private static UiElement Target(UiElement hit)
    {
        if (hit.HandlesPointer) return hit;
        for (var t = hit.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.Entity.GetComponent<Canvas>() != null) break;
            foreach (var c in t.Entity.Components)
                if (c is UiElement { HandlesPointer: true, IsActiveAndEnabled: true } el) return el;
        }
        return hit;
    }

    partial void ProcessPointerImpl()
    {
        var input = _device.Input;
        // A device whose pointer was never used (a bot, a headless run) has nothing to hit-test.
        if (!input.PointerSeen && _hovered == null && _captured == null)
        {
            ProcessTyping(input);
            return;
        }
        var p = input.PointerCanvas;
        var hit = HitTest(p);
        var target = hit == null ? null : Target(hit);

        ReleaseGone(p);
        if (target != _hovered)
        {
            var old = _hovered;
            _hovered = target;
            if (old != null) _device.Scenes.Safe(old.PointerExit);
            if (target != null) _device.Scenes.Safe(target.PointerEnter);
        }

        if (input.PointerPressed)
        {
            _captured = target;
            // A press anywhere but the focused field takes the focus away, the way a click outside a text box does.
            if (Focused != null && target != Focused) SetFocus(null);
            if (target != null) _device.Scenes.Safe(() => target.PointerDown(p));
        }
        else if (input.PointerHeld && _captured != null)
        {
            var captured = _captured;
            if (captured.IsActiveAndEnabled) _device.Scenes.Safe(() => captured.PointerDrag(p));
        }

        if (input.PointerReleased && _captured != null)
        {
            var captured = _captured;
            _captured = null;
            if (captured.IsActiveAndEnabled)
                _device.Scenes.Safe(() => captured.PointerUp(p, target == captured));
        }
        else if (!input.PointerHeld && !input.PointerPressed)
        {
            _captured = null;
        }

        ProcessTyping(input);
    }

    /// <summary>
    /// An element deactivated, disabled or removed under the pointer hears it leave and loses its press: otherwise
    /// it keeps its hover and pressed looks for whenever it is shown again, wherever the pointer is by then.
    /// </summary>
    private void ReleaseGone(Vector2 p)
    {
        if (_captured is { IsActiveAndEnabled: false } captured)
        {
            _captured = null;
            if (captured.IsAttached) _device.Scenes.Safe(() => captured.PointerUp(p, false));
        }
        if (_hovered is { IsActiveAndEnabled: false } hovered)
        {
            _hovered = null;
            if (hovered.IsAttached) _device.Scenes.Safe(hovered.PointerExit);
        }
    }

    private void ProcessTyping(InputState input)
    {
        var field = Focused;
        if (field == null) return;
        if (field.IsDestroyed || !field.IsActiveAndEnabled) { SetFocus(null); return; }
        if (input.TypedText.Length > 0 || input.Backspaces > 0)
            field.ApplyTyping(input.TypedText, input.Backspaces);
        if (input.GetKeyDown(Key.Enter)) field.RaiseSubmitted();
    }
}
