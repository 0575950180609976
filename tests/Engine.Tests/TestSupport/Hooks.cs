using Engine;

namespace Engine.Tests.TestSupport;

/// <summary>A behaviour whose callbacks are whatever a test plugs in; the unset ones do nothing.</summary>
public sealed class Hooks : Behaviour
{
    public Action<Hooks>? Create, Start, Update, LateUpdate, Remove, Disable;
    public Action<Hooks, Contact2D>? ContactBegin, ContactEnd;
    public Action<Hooks, Collider2D>? TriggerBegin, TriggerEnd;

    protected internal override void OnCreate() => Create?.Invoke(this);
    protected internal override void OnStart() => Start?.Invoke(this);
    protected internal override void OnUpdate() => Update?.Invoke(this);
    protected internal override void OnLateUpdate() => LateUpdate?.Invoke(this);
    protected internal override void OnRemove() => Remove?.Invoke(this);
    protected internal override void OnDisable() => Disable?.Invoke(this);
    protected internal override void OnContactBegin(Contact2D contact) => ContactBegin?.Invoke(this, contact);
    protected internal override void OnContactEnd(Contact2D contact) => ContactEnd?.Invoke(this, contact);
    protected internal override void OnTriggerBegin(Collider2D other) => TriggerBegin?.Invoke(this, other);
    protected internal override void OnTriggerEnd(Collider2D other) => TriggerEnd?.Invoke(this, other);

    public int Frame => Device.Clock.FrameCount;
}

public static class DeviceExtensions
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds on the virtual clock.</summary>
    public static void RunFrames(this Device device, int frames, float dt = 1f / 50f)
    {
        for (var i = 0; i < frames; i++) device.RunFrame(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(this Device device, Func<bool> condition, int maxFrames, float dt = 1f / 50f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            device.RunFrame(dt);
        }
        return condition();
    }

    /// <summary>Runs code with the device current, as builders and hosts do between frames.</summary>
    public static T Build<T>(this Device device, Func<T> build)
    {
        using var _ = device.Enter();
        return build();
    }
}
