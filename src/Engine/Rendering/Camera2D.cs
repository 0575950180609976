namespace Engine;

/// <summary>
/// An orthographic 2D camera looking at its transform's position. World y points up; screen y points down, origin
/// top left of the window, as the pointer reports it. The host draws every active camera, lowest <see cref="Depth"/>
/// first, each into its <see cref="ViewportRect"/>.
/// </summary>
public sealed class Camera2D : Behaviour
{
    private float _size = 5;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get => _size; set => _size = value > 1e-4f && !float.IsNaN(value) ? value : 1e-4f; }
    /// <summary>What shows where nothing is drawn.</summary>
    public Color BackgroundColor { get; set; } = UiTheme.FeltDark;
    /// <summary>Whether this camera clears its viewport to <see cref="BackgroundColor"/> before drawing.</summary>
    public bool ClearBackground { get; set; } = true;
    /// <summary>Candidates for <see cref="Main"/>: the first active one wins.</summary>
    public bool IsMain { get; set; } = true;
    /// <summary>Cameras draw in ascending depth; later ones over earlier ones.</summary>
    public int Depth { get; set; }
    /// <summary>Part of the window this camera draws into, normalised 0..1 with origin bottom left.</summary>
    public RectF ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The main camera of the current device: the first active one with <see cref="IsMain"/>.</summary>
    public static Camera2D? Main => Device.CurrentOrNull is { } d ? MainOf(d) : null;

    /// <summary>The main camera of a given device.</summary>
    public static Camera2D? MainOf(Device device)
    {
        foreach (var e in device.Scenes.Entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            foreach (var c in e.Components)
                if (c is Camera2D { IsMain: true, IsActiveAndEnabled: true } cam) return cam;
        }
        return null;
    }

    /// <summary>The window size this camera maps to (the device's input screen size).</summary>
    public Vector2 ScreenSize => Device.Input.ScreenSize;

    /// <summary>This camera's part of the window in pixels, origin top left.</summary>
    public RectF PixelRect
    {
        get
        {
            var s = ScreenSize;
            var v = ViewportRect;
            return new RectF(v.X * s.X, (1 - v.Y - v.Height) * s.Y, v.Width * s.X, v.Height * s.Y);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1 : r.Width / r.Height;
        }
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2 * OrthographicSize);

    public Vector2 Center => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>The visible world rectangle: (left, bottom, width, height).</summary>
    public RectF WorldBounds => new(Center.X - HalfWidth, Center.Y - OrthographicSize, 2 * HalfWidth, 2 * OrthographicSize);

    /// <summary>World point to viewport (0..1 across the camera's view, origin bottom left).</summary>
    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var c = Center;
        return new Vector2((world.X - c.X) / (2 * HalfWidth) + 0.5f, (world.Y - c.Y) / (2 * OrthographicSize) + 0.5f);
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var c = Center;
        return new Vector2(c.X + (viewport.X - 0.5f) * 2 * HalfWidth, c.Y + (viewport.Y - 0.5f) * 2 * OrthographicSize);
    }

    /// <summary>Viewport point to window pixels (origin top left).</summary>
    public Vector2 ViewportToScreenPoint(Vector2 viewport)
    {
        var r = PixelRect;
        return new Vector2(r.X + viewport.X * r.Width, r.Y + (1 - viewport.Y) * r.Height);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var r = PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return Vector2.Zero;
        return new Vector2((screen.X - r.X) / r.Width, 1 - (screen.Y - r.Y) / r.Height);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector2 ScreenToWorldPoint(Vector2 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Where the pointer is in the world, as this camera sees it.</summary>
    public Vector2 PointerWorld => ScreenToWorldPoint(Device.Input.PointerScreen);
}
