namespace Engine;

/// <summary>A rectangle on the reference canvas, in pixels, origin top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The root of a user-interface tree. Elements are drawn in tree order (parents before children, earlier siblings
/// first) and canvases by <see cref="SortOrder"/>; the pointer goes to the topmost element that takes it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }
}

/// <summary>
/// Base of every user-interface element. <see cref="Position"/> is relative to the nearest parent element (or
/// the canvas) on the 1280×720 reference canvas, which the window scales to its size.
/// </summary>
public abstract class UiElement : Behaviour
{
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether this element can take the pointer at all.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Optional extra check, asked at hit-test time: false lets the pointer through to what is below.</summary>
    public Func<bool>? AcceptsPointer { get; set; }

    /// <summary>The element's rectangle on the canvas.</summary>
    public RectF CanvasRect
    {
        get
        {
            var p = Position;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var pe = t.Entity.GetComponent<UiElement>();
                if (pe != null) { p += pe.Position; }
            }
            return new RectF(p.X, p.Y, Size.X, Size.Y);
        }
    }

    /// <summary>Sets position and size in one go.</summary>
    public void SetRect(float x, float y, float width, float height)
    {
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
    }

    internal bool TakesPointer => RaycastTarget && IsActiveAndEnabled && (AcceptsPointer?.Invoke() ?? true);

    /// <summary>
    /// True for controls that act on the pointer. A hit on a passive child (an icon on a button) goes to the nearest
    /// such ancestor, so decorations never swallow a control's clicks.
    /// </summary>
    internal virtual bool HandlesPointer => false;

    /// <summary>Pointer callbacks from the user-interface system.</summary>
    internal virtual void PointerEnter() { }
    internal virtual void PointerExit() { }
    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(Vector2 canvasPoint, bool inside) { }
}

/// <summary>A line or block of text.</summary>
public sealed class Label : UiElement
{
    public Label() { RaycastTarget = false; Color = UiTheme.TextLight; }
    public string Text { get; set; } = "";
    public bool Bold { get; set; }
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Breaks long text into lines that fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shortens each line that does not fit the width, ending it with "…" (what is drawn only; <see cref="Text"/> stays whole).</summary>
    public bool Ellipsis { get; set; }
}

/// <summary>A picture, or a plain coloured rectangle when it has no sprite.</summary>
public sealed class Image : UiElement
{
    private float _fill = 1;
    public Sprite? Sprite { get; set; }
    /// <summary>0..1, how much of the picture shows, filled from the left; kept within range.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Mathf.Clamp01(value); }
    public float Opacity { get => Color.A; set => Color = Color.WithAlpha(Mathf.Clamp01(value)); }
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
}

/// <summary>A rectangle that groups children, with an optional background.</summary>
public sealed class Panel : UiElement
{
    public Panel() { Color = UiTheme.Panel; }
    public Sprite? Background { get; set; }
    public float CornerRadius { get; set; } = 8;
    /// <summary>A panel blocks the pointer to what is below it only when it has this set.</summary>
    public bool BlocksPointer { get => RaycastTarget; set => RaycastTarget = value; }
}
