using Engine;
using Game.Chat;

namespace Game.Ui;

/// <summary>
/// The seat's lock on its owner's movement and turn controls, held for named reasons. Several systems lock
/// the seat for their own reasons (typing in the chat, being dead in the duel) and each releases only its
/// own: the controls stay locked while any reason is held. A reason is held or not, so a system that writes
/// its state every frame cannot stack it. On a seat, every change is written into the seat's
/// <see cref="ILockableControls.DisableInputs"/>, so locks should be taken here rather than by writing that flag.
/// </summary>
public sealed class InputLock : Behaviour
{
    /// <summary>Held while the local player's chat field has focus.</summary>
    public const string Typing = "chat-typing";
    /// <summary>Held from the death check until the respawn countdown ends.</summary>
    public const string Death = "death";

    private readonly HashSet<string> _reasons = new(StringComparer.Ordinal);

    /// <summary>The seat whose flag follows the lock; found on the same object when not bound.</summary>
    public ILockableControls? Seat;

    /// <summary>True while any reason is held.</summary>
    public bool IsLocked => _reasons.Count > 0;
    public IReadOnlyCollection<string> Reasons => _reasons;

    /// <summary>Raised with the new locked state when it changes.</summary>
    public event Action<bool>? LockedChanged;

    public bool IsHeldFor(string reason) => _reasons.Contains(reason);

    /// <summary>Holds or releases one reason; the other reasons are untouched.</summary>
    public void Set(string reason, bool held)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var was = IsLocked;
        if (held) _reasons.Add(reason);
        else _reasons.Remove(reason);
        if (was == IsLocked) return;
        if (Seat != null) Seat.DisableInputs = IsLocked;
        LockedChanged?.Invoke(IsLocked);
    }

    protected override void OnCreate()
    {
        Seat ??= GetComponent<ILockableControls>();
        if (Seat != null && IsLocked) Seat.DisableInputs = true;
    }

    public void Acquire(string reason) => Set(reason, true);
    public void Release(string reason) => Set(reason, false);

    /// <summary>The lock of a seat, added on first use.</summary>
    public static InputLock For(Entity seatRoot) => seatRoot.GetComponent<InputLock>() ?? seatRoot.AddComponent(new InputLock());
}

/// <summary>Controls an <see cref="InputLock"/> switches off while any reason is held.</summary>
public interface ILockableControls
{
    bool DisableInputs { get; set; }
}
