namespace Engine;

/// <summary>
/// The engine's default look, taken from the card table's art direction: felt green, dark translucent panels,
/// gold primary controls with dark text, cream cards. Controls start with these colours; a scene may override any.
/// </summary>
public static class UiTheme
{
    /// <summary>Centre of the felt's radial gradient.</summary>
    public static readonly Color FeltLight = Color.FromBytes(12, 92, 60);
    /// <summary>Edge of the felt's radial gradient.</summary>
    public static readonly Color FeltDark = Color.FromBytes(5, 48, 32);
    /// <summary>Top bar and letterbox.</summary>
    public static readonly Color Bar = Color.FromBytes(4, 36, 24, 235);
    /// <summary>Dark translucent panels (seats, dialogs, chat).</summary>
    public static readonly Color Panel = Color.FromBytes(8, 30, 20, 215);
    /// <summary>Primary buttons, the slider's fill and handle, the ring of the seat on turn.</summary>
    public static readonly Color Gold = Color.FromBytes(240, 196, 82);
    public static readonly Color TextLight = Color.FromBytes(240, 242, 234);
    public static readonly Color TextDim = Color.FromBytes(190, 208, 198);
    public static readonly Color TextDark = Color.FromBytes(24, 24, 22);
    /// <summary>The local player's name.</summary>
    public static readonly Color Highlight = Color.FromBytes(126, 224, 138);
    public static readonly Color Cream = Color.FromBytes(247, 244, 234);
    /// <summary>Hearts, diamonds and negative scores.</summary>
    public static readonly Color SuitRed = Color.FromBytes(200, 24, 46);
    public static readonly Color SliderTrack = Color.FromBytes(70, 92, 80);
    public static readonly Color FieldBackground = Color.FromBytes(8, 30, 20, 225);
}
