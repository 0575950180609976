namespace Engine;

/// <summary>A clickable control with normal, hover, pressed and disabled looks.</summary>
public sealed class Button : UiElement
{
    public Button() { Color = UiTheme.Gold; Size = new Vector2(160, 44); }

    public bool Interactable { get; set; } = true;
    public Sprite? Sprite { get; set; }
    public Sprite? HoverSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    public float CornerRadius { get; set; } = 10;
    /// <summary>The caption drawn on the button, if any.</summary>
    public string Caption { get; set; } = "";
    public float CaptionSize { get; set; } = 24;
    public Color CaptionColor { get; set; } = UiTheme.TextDark;
    /// <summary>Captions are bold by default, as on the table's primary buttons.</summary>
    public bool CaptionBold { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Raised on a click: press and release inside the button while interactable.</summary>
    public event Action? Clicked;

    /// <summary>What a click does; bots and tests call this, the pointer calls it too. False when refused.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        Device.Scenes.Safe(() => Clicked?.Invoke());
        return true;
    }

    /// <summary>Raised when the pointer goes down on the button while interactable (held controls: walk, fire).</summary>
    public event Action? PointerPressed;
    /// <summary>Raised when a press that began on the button ends, inside it or not.</summary>
    public event Action? PointerReleased;
    /// <summary>Raised when the pointer leaves the button, pressed or not.</summary>
    public event Action? PointerLeft;

    /// <summary>The pointer's press, as bots and tests make it; false when refused.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        IsPressed = true;
        Device.Scenes.Safe(() => PointerPressed?.Invoke());
        return true;
    }

    /// <summary>The end of a press, as bots and tests make it; a release outside the button is no click.</summary>
    public void Release(bool inside = true)
    {
        var was = IsPressed;
        IsPressed = false;
        if (!was) return;
        Device.Scenes.Safe(() => PointerReleased?.Invoke());
        if (inside) Click();
    }

    /// <summary>The pointer leaving the button; a press still held ends without a click.</summary>
    public void Leave()
    {
        IsHovered = false;
        var was = IsPressed;
        IsPressed = false;
        if (was) Device.Scenes.Safe(() => PointerReleased?.Invoke());
        Device.Scenes.Safe(() => PointerLeft?.Invoke());
    }

    internal override bool HandlesPointer => true;
    internal override void PointerEnter() => IsHovered = true;
    internal override void PointerExit() => Leave();
    internal override void PointerDown(Vector2 p) => Press();
    internal override void PointerUp(Vector2 p, bool inside) => Release(inside);
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : UiElement
{
    private float _value;
    public bool Interactable { get; set; } = true;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    public Slider() { Size = new Vector2(360, 24); }

    public Color FillColor { get; set; } = UiTheme.Gold;
    public Color HandleColor { get; set; } = UiTheme.Gold;
    /// <summary>The unfilled part of the track.</summary>
    public Color TrackColor { get; set; } = UiTheme.SliderTrack;
    /// <summary>True while the pointer that pressed the slider is still held, wherever it has moved.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    public float NormalizedValue => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        if (v == Clamp(_value) && _value == v) return;
        _value = v;
        if (notify && IsAttached) Device.Scenes.Safe(() => ValueChanged?.Invoke(v));
    }

    /// <summary>
    /// The arrow keys move the value a step (right and up more, left and down less) while the slider is shown and
    /// no text field has the keyboard. For a single slider on screen, as a panel's only control is.
    /// </summary>
    public bool ArrowKeys { get; set; }

    /// <summary>What one arrow key press moves: 1 for whole numbers, a tenth of the range otherwise.</summary>
    public float KeyStep => WholeNumbers ? 1 : MathF.Abs(MaxValue - MinValue) / 10;

    protected internal override void OnUpdate()
    {
        if (!ArrowKeys || !Interactable || IsDragging || Device.Ui.Focused != null) return;
        var up = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Up);
        var down = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Down);
        if (up == down) return;
        var direction = MaxValue >= MinValue ? 1 : -1;
        Value += (up ? KeyStep : -KeyStep) * direction;
    }

    internal override bool HandlesPointer => true;
    internal override void PointerDown(Vector2 p) { IsDragging = Interactable; if (Interactable) SetFromPointer(p); }
    internal override void PointerDrag(Vector2 p) { if (Interactable && IsDragging) SetFromPointer(p); }
    internal override void PointerUp(Vector2 p, bool inside) => IsDragging = false;

    private void SetFromPointer(Vector2 p)
    {
        var r = CanvasRect;
        var t = r.Width <= 0 ? 0 : Mathf.Clamp01((p.X - r.X) / r.Width);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}

/// <summary>A one-line text field: focus by click, typed text, a changed event and clearing.</summary>
public sealed class InputField : UiElement
{
    private string _text = "";
    public bool Interactable { get; set; } = true;
    public string Placeholder { get; set; } = "";
    /// <summary>Most characters the field takes; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputField() { Color = UiTheme.FieldBackground; Size = new Vector2(320, 44); }

    public float FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = UiTheme.TextLight;
    public Color PlaceholderColor { get; set; } = UiTheme.TextDim;
    /// <summary>The outline drawn while the field has focus.</summary>
    public Color FocusColor { get; set; } = UiTheme.Gold;
    public float CornerRadius { get; set; } = 8;
    public bool IsFocused { get; private set; }

    public event Action<string>? ValueChanged;
    /// <summary>Raised when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;
    public event Action<bool>? FocusChanged;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            if (IsAttached) Device.Scenes.Safe(() => ValueChanged?.Invoke(v));
        }
    }

    public void Clear() => Text = "";

    public void Focus()
    {
        if (IsFocused || !Interactable) return;
        Device.Ui.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused) Device.Ui.SetFocus(null);
    }

    internal void SetFocusedState(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Device.Scenes.Safe(() => FocusChanged?.Invoke(focused));
    }

    internal void RaiseSubmitted() => Device.Scenes.Safe(() => Submitted?.Invoke(_text));

    protected internal override void OnDisable() => Blur();

    /// <summary>Applies a frame's typing: backspaces first (they were typed before), then text, within the limit.</summary>
    internal void ApplyTyping(string typed, int backspaces)
    {
        if (!Interactable) return;
        var v = _text;
        if (backspaces > 0) v = v[..Math.Max(0, v.Length - backspaces)];
        if (typed.Length > 0)
        {
            var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - v.Length) : typed.Length;
            v += typed.Length > room ? typed[..room] : typed;
        }
        Text = v;
    }

    internal override bool HandlesPointer => true;
    internal override void PointerDown(Vector2 p) => Focus();
}
