namespace Engine;

/// <summary>Routes the pointer to user-interface elements in draw order and typed text to the focused field.</summary>
public sealed partial class UiSystem
{
    private readonly Device _device;
    internal UiSystem(Device device) => _device = device;

    /// <summary>The text field that takes typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    internal void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.SetFocusedState(false);
        field?.SetFocusedState(true);
    }

    internal void ProcessPointer() => ProcessPointerImpl();
    partial void ProcessPointerImpl();
}
