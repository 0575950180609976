/*
 * Gives UI tests a device of their own, with one canvas ready and short helpers for adding
 * elements and sending input. The constructor creates the device before the canvas, because
 * entities are built on it. Pointer and typing helpers set the input and then run one frame of a
 * sixtieth of a second, so callers can assert at once.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A device with one canvas at the reference size, and pointer helpers that go through the real input path.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 60f;

    public UiFixture(int sortOrder = 0)
    {
        Device = new Device(new DeviceOptions { Name = "ui-test", RandomSeed = 1 });
        Canvas = AddCanvas(sortOrder);
    }

    public Device Device { get; }
    public Entity Canvas { get; }
    public InputState Input => Device.Input;

    public Entity AddCanvas(int sortOrder)
    {
        var e = new Entity(Device, "Canvas");
        e.AddComponent(new Canvas { SortOrder = sortOrder });
        return e;
    }

    /// <summary>
    /// Without a parent the element goes on the first canvas, and without a name it takes its
    /// type's name. The rectangle is relative to the parent.
    /// </summary>
    public T Add<T>(float x, float y, float w, float h, Entity? parent = null, string name = "") where T : UiElement, new()
    {
        var el = new Entity(Device, name.Length > 0 ? name : typeof(T).Name, (parent ?? Canvas).Transform).AddComponent<T>();
        el.SetRect(x, y, w, h);
        return el;
    }

    public void Frame() => Device.RunFrame(Dt);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Press and release between two frames, as a quick tap is seen.</summary>
    public void Click(float x, float y)
    {
        Input.Click(new Vector2(x, y));
        Frame();
    }

    public void Press(float x, float y) { Input.SetPointer(new Vector2(x, y), true); Frame(); }
    /// <summary>
    /// Sends the same input as Press; it counts as a move only because the pointer was already down
    /// in the frame before.
    /// </summary>
    public void MoveHeld(float x, float y) { Input.SetPointer(new Vector2(x, y), true); Frame(); }
    public void Release(float x, float y) { Input.SetPointer(new Vector2(x, y), false); Frame(); }
    /// <summary>
    /// Likewise the same input as Release, meant for a pointer that is already up.
    /// </summary>
    public void Hover(float x, float y) { Input.SetPointer(new Vector2(x, y), false); Frame(); }

    public void Type(string text) { Input.Type(text); Frame(); }
}
