namespace Engine;

/// <summary>Keys the engine knows, independent of any window library.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the player is doing this frame. The host writes raw state between frames; <see cref="BeginFrame"/>
/// turns it into held / pressed / released for the frame, so every behaviour of a frame sees the same input.
/// Bots and tests write through the same methods the host uses.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _heldLastFrame = new();
    private readonly HashSet<Key> _pressedRaw = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly System.Text.StringBuilder _typedRaw = new();
    private bool _pointerRaw, _pointerLast, _pointerClickRaw;

    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public Vector2 PointerScreen { get; private set; }
    /// <summary>Pointer position on the 1280×720 reference canvas.</summary>
    public Vector2 PointerCanvas { get; internal set; }
    public bool PointerHeld { get; private set; }
    /// <summary>True once anything has moved or pressed the pointer on this device.</summary>
    public bool PointerSeen { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>The pointer moved since the last frame (a desktop's way of saying "still here").</summary>
    public bool PointerMoved { get; private set; }
    private Vector2 _pointerAtLastFrame;
    private bool _pointerPlaced;
    /// <summary>Text typed this frame (printable characters only).</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Backspaces typed this frame, counted so a fast typist loses none.</summary>
    public int Backspaces { get; private set; }
    private int _backspacesRaw;

    /// <summary>Window size in pixels; the canvas is scaled to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // --- written by hosts, bots and tests between frames ---
    public void SetKey(Key key, bool down)
    {
        if (down) { if (_held.Add(key)) _pressedRaw.Add(key); }
        else _held.Remove(key);
    }

    /// <summary>A key that went down and up between two frames still counts as pressed once.</summary>
    public void TapKey(Key key) => _pressedRaw.Add(key);

    public void SetPointer(Vector2 screenPosition, bool down)
    {
        PointerScreen = screenPosition;
        PointerSeen = true;
        if (down && !_pointerRaw) _pointerClickRaw = true;
        _pointerRaw = down;
    }

    /// <summary>A click whose press and release fall between two frames: pressed and released in one frame.</summary>
    public void Click(Vector2 screenPosition)
    {
        PointerScreen = screenPosition;
        PointerSeen = true;
        _pointerClickRaw = true;
    }

    public void Type(string text)
    {
        foreach (var ch in text)
        {
            if (ch == '\b') _backspacesRaw++;
            else if (!char.IsControl(ch)) _typedRaw.Append(ch);
        }
    }

    internal void BeginFrame()
    {
        _pressed.Clear(); _released.Clear();
        foreach (var k in _pressedRaw) _pressed.Add(k);
        foreach (var k in _heldLastFrame) if (!_held.Contains(k)) _released.Add(k);
        foreach (var k in _pressedRaw) if (!_held.Contains(k)) _released.Add(k);
        _pressedRaw.Clear();
        _heldLastFrame.Clear();
        foreach (var k in _held) _heldLastFrame.Add(k);

        PointerPressed = _pointerClickRaw;
        PointerHeld = _pointerRaw || _pointerClickRaw;
        PointerReleased = (_pointerLast && !_pointerRaw) || (_pointerClickRaw && !_pointerRaw);
        _pointerLast = _pointerRaw;
        _pointerClickRaw = false;

        TypedText = _typedRaw.ToString();
        _typedRaw.Clear();
        Backspaces = _backspacesRaw;
        _backspacesRaw = 0;
        // The first position a host reports is where the pointer already was, not a movement.
        PointerMoved = _pointerPlaced && PointerScreen != _pointerAtLastFrame;
        _pointerPlaced = PointerSeen;
        _pointerAtLastFrame = PointerScreen;
        var s = ScreenSize;
        PointerCanvas = CanvasScaler.ScreenToCanvas(PointerScreen, s);
    }

    // --- read by game code ---
    public bool GetKey(Key key) => _held.Contains(key) || _pressed.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);

    /// <summary>-1, 0 or 1 from A/D and the arrow keys.</summary>
    public float HorizontalRaw => (GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0);

    /// <summary>"Fire1": the pointer's main button (the mouse's left button stands in for touch).</summary>
    public bool GetButton(string name) => name == "Fire1" ? PointerHeld : throw new ArgumentException($"Unknown button '{name}'");
    public bool GetButtonDown(string name) => name == "Fire1" ? PointerPressed : throw new ArgumentException($"Unknown button '{name}'");
    public bool GetButtonUp(string name) => name == "Fire1" ? PointerReleased : throw new ArgumentException($"Unknown button '{name}'");

    /// <summary>Any key held or the pointer down this frame.</summary>
    public bool AnyKey => _held.Count > 0 || _pressed.Count > 0 || PointerHeld || TypedText.Length > 0;

    /// <summary>Any sign of a player this frame: a key, the pointer down or the pointer moved (what an idle timer watches).</summary>
    public bool AnyActivity => AnyKey || PointerMoved;
}

/// <summary>Maps between window pixels and the 1280×720 reference canvas, keeping its aspect (letterboxed).</summary>
public static class CanvasScaler
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static float Scale(Vector2 screen) => MathF.Min(screen.X / Reference.X, screen.Y / Reference.Y);

    public static Vector2 Offset(Vector2 screen)
    {
        var s = Scale(screen);
        return (screen - Reference * s) / 2;
    }

    public static Vector2 ScreenToCanvas(Vector2 p, Vector2 screen)
    {
        var s = Scale(screen);
        return s <= 0 ? p : (p - Offset(screen)) / s;
    }

    public static Vector2 CanvasToScreen(Vector2 p, Vector2 screen) => p * Scale(screen) + Offset(screen);
}
