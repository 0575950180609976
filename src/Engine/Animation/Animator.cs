using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>A named state of an <see cref="Animator"/>: optionally a sequence of sprites played at a frame rate.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop)
    {
        Name = name; Frames = frames; FramesPerSecond = framesPerSecond; Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FramesPerSecond { get; }
    /// <summary>A looping state starts its sequence over; one that does not holds its last frame.</summary>
    public bool Loop { get; }
}

/// <summary>"When flag <see cref="Flag"/> is <see cref="When"/>, go to <see cref="Target"/>".</summary>
public readonly record struct AnimatorTransition(string Flag, bool When, string Target);

/// <summary>
/// A small state machine of named states driven by bool flags. Transitions are taken as soon as a flag changes or a
/// state is entered, so <see cref="CurrentState"/> always agrees with the flags; the sprite sequence advances with the
/// device clock in the frame's updates and is shown by a <see cref="SpriteRenderer"/> on the same entity, if any.
/// The first state added is the starting state.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Use as the source of a transition that applies in every state.</summary>
    public const string AnyState = "*";
    private const int MaxHopsPerChange = 8;

    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyTransitions = new();
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private AnimatorState? _current;

    /// <summary>Name of the state playing now, or "" before any state is added.</summary>
    public string CurrentState => _current?.Name ?? "";
    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }
    /// <summary>Multiplies the speed of the sprite sequences.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Raised on every state change: (from, to).</summary>
    public event Action<string, string>? StateChanged;

    public IReadOnlyCollection<string> StateNames => _states.Keys;

    /// <summary>Index into the current state's frames, or -1 when it has none.</summary>
    public int CurrentFrameIndex
    {
        get
        {
            if (_current == null || _current.Frames.Count == 0) return -1;
            var n = _current.Frames.Count;
            var i = _current.FramesPerSecond <= 0 ? 0 : (int)MathF.Floor(StateTime * _current.FramesPerSecond);
            return _current.Loop ? i % n : Math.Min(i, n - 1);
        }
    }

    /// <summary>The sprite to draw now, or null for a state without frames.</summary>
    public Sprite? CurrentSprite => CurrentFrameIndex is var i and >= 0 ? _current!.Frames[i] : null;

    /// <summary>True when a non-looping state has shown its last frame for its full time.</summary>
    public bool IsStateFinished =>
        _current is { Loop: false, FramesPerSecond: > 0 } s && StateTime * s.FramesPerSecond >= s.Frames.Count;

    public AnimatorState AddState(string name, IReadOnlyList<Sprite>? frames = null, float framesPerSecond = 12, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == AnyState || _states.ContainsKey(name)) throw new ArgumentException($"State '{name}' is reserved or already added", nameof(name));
        var state = new AnimatorState(name, frames ?? Array.Empty<Sprite>(), framesPerSecond, loop);
        _states.Add(name, state);
        if (_current == null) { _current = state; Settle(); }
        return state;
    }

    /// <summary>Adds "in state <paramref name="from"/> (or <see cref="AnyState"/>), when <paramref name="flag"/> is <paramref name="when"/>, go to <paramref name="to"/>".</summary>
    public Animator AddTransition(string from, string to, string flag, bool when = true)
    {
        if (!_states.ContainsKey(to)) throw new ArgumentException($"No state '{to}'", nameof(to));
        var t = new AnimatorTransition(flag, when, to);
        if (from == AnyState) _anyTransitions.Add(t);
        else if (_states.TryGetValue(from, out var s)) s.Transitions.Add(t);
        else throw new ArgumentException($"No state '{from}'", nameof(from));
        Settle();
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public void SetBool(string flag, bool value)
    {
        if (_flags.TryGetValue(flag, out var old) && old == value) return;
        _flags[flag] = value;
        Settle();
    }

    /// <summary>A flag's value; false for one never set.</summary>
    public bool GetBool(string flag) => _flags.TryGetValue(flag, out var v) && v;

    /// <summary>
    /// Switches to a state. Asking for the state already playing changes nothing unless <paramref name="restart"/>,
    /// so it can be requested every frame. An unknown name is logged and ignored.
    /// </summary>
    public void Play(string state, bool restart = false)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            if (IsAttached) Device.Logger.LogWarning("Animator on {Entity} has no state '{State}'", Entity.Name, state);
            return;
        }
        if (s == _current && !restart) return;
        Enter(s);
        Settle();
    }

    protected internal override void OnUpdate()
    {
        StateTime += DeltaTime * Speed;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (CurrentSprite is { } sprite && IsAttached && GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }

    private void Enter(AnimatorState next)
    {
        var from = CurrentState;
        _current = next;
        StateTime = 0;
        ShowFrame();
        if (from != next.Name) StateChanged?.Invoke(from, next.Name);
    }

    private void Settle()
    {
        for (var hop = 0; hop < MaxHopsPerChange && _current != null; hop++)
        {
            var next = FindTransition(_current.Transitions) ?? FindTransition(_anyTransitions);
            if (next == null) return;
            Enter(next);
        }
    }

    private AnimatorState? FindTransition(List<AnimatorTransition> transitions)
    {
        foreach (var t in transitions)
            if (t.Target != _current!.Name && GetBool(t.Flag) == t.When) return _states[t.Target];
        return null;
    }
}
