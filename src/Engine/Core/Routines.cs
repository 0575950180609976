/*
 * Runs enumerator-based routines and by-name delayed calls that belong to a behaviour, all on the
 * device's own thread of control. Starting a routine runs its body at once up to the first yield;
 * Advance turns the yielded object into wait fields on the Routine, and two passes per frame test
 * those fields before calling Advance again. Stopping and cancelling only set flags, so the lists
 * keep their indices while a pass walks them. ResumeFrame runs before ResumeEndOfFrame, which also
 * drops the finished routines.
 */
using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>Yield this from a routine to wait for seconds of device time. Zero seconds resumes next frame.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after every routine of the frame has run, before destruction and scene switches.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume in the first frame in which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine. Yielding it from another routine waits for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsFinished { get; internal set; }

    /// <summary>
    /// Earliest FrameCount that may resume the routine; WakeTime, Until and WaitingFor are tested
    /// only once it is reached.
    /// </summary>
    internal int ReadyFrame;
    internal float WakeTime;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
    internal bool EndOfFrame;

    public void Stop() => IsFinished = true;
}

/// <summary>Runs the timed routines and delayed calls of one device, at fixed points of its frame.</summary>
public sealed class RoutineRunner
{
    private readonly Device _device;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private int _endOfFramePassFrame = -1;

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Info;
        public float Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal RoutineRunner(Device device) => _device = device;

    public int ActiveCount => _routines.Count(r => !r.IsFinished);

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        if (!owner.IsAttached || owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            _device.Logger.LogWarning("Routine on inactive {Owner} not started", owner);
            routine.IsFinished = true;
            return routine;
        }
        routine.Stack.Push(body);
        // Listed before its first step, so a StopAll issued by the body itself finds it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsFinished = true;
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    internal void CallLater(Behaviour owner, string method, float delay, float repeat)
    {
        // Looked up once, on the runtime type. Reflection does not return private methods declared
        // in a base class, so those end in the error below.
        var info = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (info == null)
        {
            _device.Logger.LogError("{Type} has no parameterless method {Method} to call later", owner.GetType().Name, method);
            return;
        }
        _calls.Add(new DelayedCall { Owner = owner, Method = method, Info = info, Due = _device.Clock.Time + MathF.Max(0, delay), Repeat = repeat });
    }

    internal void CancelCalls(Behaviour owner, string? method)
    {
        foreach (var c in _calls) if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal bool IsCallPending(Behaviour owner, string method) =>
        _calls.Any(c => !c.Cancelled && c.Owner == owner && c.Method == method);

    /// <summary>Resumes routines whose wait is over; runs after every behaviour's updates.</summary>
    internal void ResumeFrame()
    {
        var frame = _device.Clock.FrameCount;
        var now = _device.Clock.Time;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.EndOfFrame || r.ReadyFrame > frame) continue;
            if (!OwnerAlive(r)) { r.IsFinished = true; continue; }
            if (r.WaitingFor is { IsFinished: false }) continue;
            if (r.WakeTime > now) continue;
            if (r.Until != null)
            {
                bool ok = false;
                _device.Scenes.Safe(() => ok = r.Until());
                // A condition that throws leaves ok false: the error is logged and counted, and
                // the test runs again next frame.
                if (!ok) continue;
            }
            Advance(r);
        }

        var calls = _calls.Count;
        for (var i = 0; i < calls; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now) continue;
            if (c.Owner.IsDestroyed || !c.Owner.Entity.ActiveInHierarchy) { c.Cancelled = true; continue; }
            // Rescheduled from the old due time, so the rhythm does not drift: due 1.0, repeat
            // 0.5, run at 1.7 gives 1.5, and the missed call follows next frame. Updating before
            // the invoke also lets the method cancel its own repeat.
            if (c.Repeat > 0) c.Due += MathF.Max(c.Repeat, 1e-4f);
            else c.Cancelled = true;
            _device.Scenes.Safe(() => c.Info.Invoke(c.Owner, null));
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    internal void ResumeEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || !r.EndOfFrame || r.ReadyFrame > _device.Clock.FrameCount) continue;
            if (!OwnerAlive(r)) { r.IsFinished = true; continue; }
            r.EndOfFrame = false;
            Advance(r);
        }
        // Set only after the loop. A wait renewed inside the loop gets the current frame, yet
        // still resumes at the next frame's end, since each index is visited once.
        _endOfFramePassFrame = _device.Clock.FrameCount;
        _routines.RemoveAll(r => r.IsFinished);
    }

    /// <summary>
    /// Disabling just the behaviour does not end its routines. An inactive entity does, for good:
    /// reactivation does not resume them.
    /// </summary>
    private static bool OwnerAlive(Routine r) => !r.Owner.IsDestroyed && r.Owner.Entity.ActiveInHierarchy;

    /// <summary>Runs the routine up to its next wait.</summary>
    private void Advance(Routine r)
    {
        // Each yield sets only the fields of its own wait, so leftovers from the last one would
        // block the next.
        r.WaitingFor = null; r.Until = null; r.WakeTime = 0; r.EndOfFrame = false;
        while (!r.IsFinished)
        {
            var top = r.Stack.Peek();
            bool moved = false;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                r.IsFinished = true;
                // Thrown again inside Safe to be logged and counted there. A failure in a nested
                // enumerator ends the whole routine; the outer bodies get no chance to catch it.
                _device.Scenes.Safe(() => throw new InvalidOperationException($"Routine of {r.Owner} failed", ex));
                return;
            }
            // The body may have stopped its own routine, for example by deactivating its owner;
            // whatever it yielded is then ignored.
            if (r.IsFinished) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsFinished = true; return; }
                continue;
            }
            var frame = _device.Clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    // A routine started in an update would otherwise resume at once, because
                    // ResumeFrame still runs later in that frame.
                    r.ReadyFrame = frame + 1;
                    return;
                case WaitSeconds w:
                    r.ReadyFrame = frame + 1;
                    // At time 2.0 a wait of 0.5 gives 2.5, met by the first frame whose scaled
                    // time reaches it; a TimeScale of 0 holds it back.
                    r.WakeTime = _device.Clock.Time + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    // asked for from the end-of-frame pass itself: that means next frame's end
                    r.ReadyFrame = _endOfFramePassFrame == frame ? frame + 1 : frame;
                    r.EndOfFrame = true;
                    return;
                case WaitUntil u:
                    r.ReadyFrame = frame + 1;
                    r.Until = u.Condition;
                    return;
                case Routine other:
                    r.ReadyFrame = frame + 1;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    // Runs on in the same frame, as does the outer body once the nested one is
                    // done.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ReadyFrame = frame + 1;
                    return;
            }
        }
    }
}
