using System.Collections;

namespace Engine;

/// <summary>
/// A component with callbacks. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, the first time the entity is active (after a builder has bound every reference);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled, right after <see cref="OnCreate"/> the first time;</item>
/// <item><see cref="OnStart"/> once, before its first <see cref="OnUpdate"/>;</item>
/// <item>per physics step <see cref="OnFixedStep"/> and the contact and trigger callbacks; per frame <see cref="OnUpdate"/>
/// then <see cref="OnLateUpdate"/>; its timed routines resume after every behaviour's updates;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated; <see cref="OnRemove"/> once when destroyed.</item>
/// </list>
/// A callback that throws is logged and counted on the device; the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }

    /// <summary>An inactive entity or a disabled behaviour gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Device.Scenes.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Created && !IsDestroyed && Entity.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnContactBegin(Contact2D contact) { }
    protected internal virtual void OnContactEnd(Contact2D contact) { }
    protected internal virtual void OnTriggerBegin(Collider2D other) { }
    protected internal virtual void OnTriggerEnd(Collider2D other) { }
    protected internal virtual void OnRemove() { }

    /// <summary>Seconds of the current frame, from the device clock.</summary>
    protected float DeltaTime => Device.Clock.DeltaTime;
    protected float Time => Device.Clock.Time;
    protected InputState Input => Device.Input;

    /// <summary>Starts a timed routine; it runs at once up to its first wait and ends with this behaviour's entity.</summary>
    public Routine StartRoutine(IEnumerator routine) => Device.Scenes.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Device.Scenes.Routines.StopAll(this);

    /// <summary>Calls a parameterless method of this behaviour by name after <paramref name="delaySeconds"/>.</summary>
    public void CallLater(string methodName, float delaySeconds) => Device.Scenes.Routines.CallLater(this, methodName, delaySeconds, -1);
    /// <summary>Calls a method by name after a delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Device.Scenes.Routines.CallLater(this, methodName, delaySeconds, repeatSeconds);
    /// <summary>Cancels pending delayed calls, of one method or all of them.</summary>
    public void CancelCallLater(string? methodName = null) => Device.Scenes.Routines.CancelCalls(this, methodName);
    public bool IsCallPending(string methodName) => Device.Scenes.Routines.IsCallPending(this, methodName);

    /// <summary>Finds the first active behaviour of a type on this device.</summary>
    protected T? FindFirst<T>() where T : class => Device.Scenes.FindFirst<T>();
}
