/*
 * Prepare copies the device's elements into a shared list and requests their textures, and Draw
 * then paints that same list, so Prepare must run first and outside any drawing mode. Draw sets
 * one matrix from canvas units to window pixels and passes each element to the code for its kind.
 * Textures are only looked up while drawing, so a missing one falls back to a flat box. The scale
 * is also handed down to the text calls, and scissor boxes are converted by hand because they are
 * given in window pixels.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the user interface in draw order on the 1280×720 reference canvas, scaled and letterboxed to the window as
/// <see cref="CanvasScaler"/> maps the pointer, so what is drawn is where clicks land.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, TextDrawer text)
{
    private readonly List<UiElement> _elements = new();

    public int ElementCount => _elements.Count;

    public void Prepare(Device device)
    {
        device.Ui.DrawList(_elements);
        foreach (var el in _elements)
        {
            switch (el)
            {
                case Image i: textures.Prepare(i.Sprite); break;
                case Panel p: textures.Prepare(p.Background); break;
                // All four sprites are requested whatever the button's state, because drawing
                // cannot make a texture later. It also marks them as used in this frame, so the
                // texture budget does not drop the ones not showing.
                case Button b:
                    textures.Prepare(b.Sprite); textures.Prepare(b.HoverSprite);
                    textures.Prepare(b.PressedSprite); textures.Prepare(b.DisabledSprite);
                    break;
            }
        }
    }

    public void Draw(Device device, Vector2 screen)
    {
        var scale = CanvasScaler.Scale(screen);
        // Returning before the push keeps PushMatrix and PopMatrix paired.
        if (scale <= 0) return;
        var offset = CanvasScaler.Offset(screen);
        Rlgl.PushMatrix();
        // Translation comes before scaling, so the offset stays in window pixels: with offset (0,
        // 60) and scale 1.5, canvas point (100, 100) lands at (150, 210). Swapped, the offset
        // would be scaled too.
        Rlgl.Translatef(offset.X, offset.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        foreach (var el in _elements) DrawElement(device, el, scale, screen);
        Rlgl.PopMatrix();
    }

    private void DrawElement(Device device, UiElement el, float scale, Vector2 screen)
    {
        var r = el.CanvasRect;
        switch (el)
        {
            case Panel p:
                DrawBox(p.Background, r, p.Color, p.CornerRadius);
                break;
            case Image i:
                // Without a texture the fill is made by narrowing the box from its right side: 200
                // wide at 0.25 gives 50.
                if (textures.TryGet(i.Sprite, out var e)) Shapes.Sprite(e, r, i.Color.ToRl(), i.FillAmount);
                else Shapes.FillRect(r with { Width = r.Width * i.FillAmount }, i.CornerRadius, i.Color.ToRl());
                break;
            case Label l:
                text.DrawInBox(l.Text, r, l.FontSize, l.Bold, l.Color, l.Align, l.Wrap, scale, ellipsis: l.Ellipsis);
                break;
            case Button b:
                DrawButton(b, r, scale);
                break;
            case Slider s:
                DrawSlider(s, r);
                break;
            case InputField f:
                DrawField(device, f, r, scale, screen);
                break;
        }
    }

    /// <summary>
    /// The corner radius counts only for the flat fallback; a texture is drawn without it.
    /// </summary>
    private void DrawBox(Sprite? sprite, RectF r, Color color, float radius)
    {
        if (textures.TryGet(sprite, out var e)) Shapes.Sprite(e, r, color.ToRl());
        else Shapes.FillRect(r, radius, color.ToRl());
    }

    private void DrawButton(Button b, RectF r, float scale)
    {
        Sprite? sprite = b.Sprite;
        var tint = Color.White;
        // Disabled wins over pressed, and pressed over hovered. A state without its own sprite
        // keeps the normal one, and the tint still shows the state.
        if (!b.Interactable) { tint = b.DisabledColor; sprite = b.DisabledSprite ?? sprite; }
        else if (b.IsPressed) { tint = b.PressedColor; sprite = b.PressedSprite ?? sprite; }
        else if (b.IsHovered) { tint = b.HoverColor; sprite = b.HoverSprite ?? sprite; }
        var color = b.Color.Multiply(tint);
        if (sprite == null)
        {
            // A soft lower edge gives a flat button some depth, as on the table's gold buttons.
            var shade = color.Multiply(new Color(0.62f, 0.55f, 0.4f, 0.9f));
            // The shade goes first, 3 units lower, so the face leaves a 3-unit strip of it
            // visible. Pressing moves the face down 2, which leaves 1, and the caption moves along
            // because r is shifted too.
            Shapes.FillRect(r with { Y = r.Y + 3 }, b.CornerRadius, shade.ToRl());
            var pressedShift = b.IsPressed ? 2 : 0;
            Shapes.FillRect(r with { Y = r.Y + pressedShift }, b.CornerRadius, color.ToRl());
            r = r with { Y = r.Y + pressedShift };
        }
        else DrawBox(sprite, r, color, b.CornerRadius);
        var captionColor = b.Interactable ? b.CaptionColor : b.CaptionColor.WithAlpha(b.CaptionColor.A * 0.6f);
        text.DrawInBox(b.Caption, r, b.CaptionSize, b.CaptionBold, captionColor, TextAlign.Center, false, scale);
    }

    private static void DrawSlider(Slider s, RectF r)
    {
        // A third of the height, held between 4 and 8: a height of 18 gives 6, a height of 30
        // gives 8.
        var trackH = MathF.Max(4, MathF.Min(8, r.Height / 3));
        var cy = r.Y + r.Height / 2;
        var track = new RectF(r.X, cy - trackH / 2, r.Width, trackH);
        Shapes.FillRect(track, trackH / 2, s.TrackColor.ToRl());
        // The handle's centre travels the full width, so at either end half of the handle reaches
        // past the slider's rectangle.
        var hx = r.X + r.Width * s.NormalizedValue;
        var dim = s.Interactable ? 1f : 0.5f;
        Shapes.FillRect(track with { Width = hx - r.X }, trackH / 2, s.FillColor.ToRl(dim));
        var radius = MathF.Max(6, MathF.Min(14, r.Height / 2 + 2));
        Raylib.DrawCircleV(new Vector2(hx, cy + 1.5f), radius, new Raylib_cs.Color(0, 0, 0, 70));
        Raylib.DrawCircleV(new Vector2(hx, cy), radius, s.HandleColor.ToRl(dim));
    }

    private void DrawField(Device device, InputField f, RectF r, float scale, Vector2 screen)
    {
        Shapes.FillRect(r, f.CornerRadius, f.Color.ToRl());
        if (f.IsFocused) Shapes.StrokeRect(r, f.CornerRadius, 2, f.FocusColor.ToRl());
        // Narrow fields get less padding: 80 wide gives 10 a side and 60 for text, while 96 and
        // wider give 12.
        var pad = MathF.Min(12, r.Width / 8);
        var inner = new RectF(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var empty = f.Text.Length == 0;
        var shown = empty ? f.Placeholder : f.Text;
        // Measured with the size, weight and scale used for drawing, since both the scroll
        // position and the caret depend on this width.
        var width = text.Measure(shown, f.FontSize, false, scale).X;
        // Long text scrolls so its end (where typing happens) stays in view; the scissor keeps it inside the box.
        var x = !empty && width > inner.Width ? inner.X + inner.Width - width : inner.X;
        var tl = CanvasScaler.CanvasToScreen(new Vector2(inner.X, r.Y), screen);
        var br = CanvasScaler.CanvasToScreen(new Vector2(inner.X + inner.Width, r.Y + r.Height), screen);
        // The extra 2 pixels of width keep part of the caret visible when it stands just past the
        // end of scrolled text.
        Raylib.BeginScissorMode((int)tl.X, (int)tl.Y, (int)MathF.Ceiling(br.X - tl.X) + 2, (int)MathF.Ceiling(br.Y - tl.Y));
        // The box grows to the whole text. With inner X 12, width 100 and text 130 wide, x becomes
        // -18 and the text ends at 112, the inner right edge. A placeholder is not scrolled, so
        // its end is cut instead.
        text.DrawInBox(shown, inner with { X = x, Width = MathF.Max(width, inner.Width) }, f.FontSize, false,
            empty ? f.PlaceholderColor : f.TextColor, TextAlign.Left, false, scale);
        // The caret shows for the first 0.6 of each second: at 12.3 it is drawn, at 12.7 it is
        // not.
        if (f.IsFocused && (device.Clock.RealTime % 1.0) < 0.6)
        {
            var cx = empty ? inner.X : x + width + 1;
            var h = f.FontSize * 1.05f;
            Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(cx, r.Y + (r.Height - h) / 2, 2, h), f.TextColor.ToRl());
        }
        // Without this, elements drawn later would be clipped to this field.
        Raylib.EndScissorMode();
    }
}
