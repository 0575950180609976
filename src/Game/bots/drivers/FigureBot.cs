using Game.Table;
using Game.Shooter;
using Game.Bots;

namespace Game.Bots.Drivers;

/// <summary>
/// Plays the seat's figure at the card table with the keys a person uses, next to the card bot: it walks
/// towards the nearest standing figure, keeps a little distance, turns to face it and fires, and jumps over a
/// shot flying at it when it stands on the ground. It never touches the cards or the table's controls.
/// </summary>
public sealed class FigureBot : Behaviour
{
    public float ShootRange = 4.5f, MinRange = 1.6f, FireInterval = 0.6f, DodgeDistance = 2.2f;

    private float _nextShot;
    private Key _tapped = Key.None;
    private bool _backingOff;
    private bool _ctrlHeld;

    public int Shots { get; private set; }
    public int Jumps { get; private set; }
    public float Walked { get; private set; }

    private float _lastX = float.NaN;

    public static FigureBot Attach(Device device)
    {
        var entity = new Entity(device, "FigureBot");
        entity.KeepAcrossScenes();
        return entity.AddComponent(new FigureBot());
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance?.LocalPlayer is not { IsDestroyed: false } me || !me.GetMeIfControllingPlayer()) return;
        var x = me.Transform.Position.X;
        if (!float.IsNaN(_lastX)) Walked += MathF.Abs(x - _lastX);
        _lastX = x;
        if (_tapped != Key.None) { Input.SetKey(_tapped, false); _tapped = Key.None; return; }
        if (_ctrlHeld) { Input.SetKey(Key.LeftControl, false); _ctrlHeld = false; return; }
        if (me.DisableInputs) { Walk(0); return; }

        if (me.IsGrounded && ShotComing(me)) { Tap(Key.W); Jumps++; return; }

        var target = Nearest(me);
        if (target == null) { Walk(x > 0 ? -1 : 1); return; }
        var dx = target.Transform.Position.X - x;
        if (MathF.Abs(dx) > ShootRange) { Walk(MathF.Sign(dx)); return; }
        // Backing off goes a unit further than the least distance, or turning round (a step) would undo it.
        if (MathF.Abs(dx) < MinRange) _backingOff = true;
        if (_backingOff && MathF.Abs(dx) < MinRange + 1) { Walk(dx >= 0 ? -1 : 1); return; }
        _backingOff = false;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.A)) { Walk(0); return; }
        var wantLeft = dx < 0;
        if (me.FacingLeft != wantLeft) { Tap(wantLeft ? Key.A : Key.D); return; }
        if (Time < _nextShot || me.IsMove) return;
        Input.SetKey(Key.LeftControl, true);
        _ctrlHeld = true;
        _nextShot = Time + FireInterval;
        Shots++;
    }

    private CowBoy? Nearest(CowBoy me)
    {
        CowBoy? best = null;
        var bestDistance = float.MaxValue;
        foreach (var seat in Device.Scenes.FindAll<CowBoy>())
        {
            if (seat == me || seat.GetComponent<Health>() is not { IsDead: false }) continue;
            var d = MathF.Abs(seat.Transform.Position.X - me.Transform.Position.X);
            if (d < bestDistance) { bestDistance = d; best = seat; }
        }
        return best;
    }

    private bool ShotComing(CowBoy me)
    {
        var x = me.Transform.Position.X;
        foreach (var shot in Device.Scenes.FindAll<Bullete>())
        {
            if (shot.view is not { IsMine: false }) continue;
            var dx = x - shot.Transform.Position.X;
            var towards = shot.MovingDirection ? dx < 0 : dx > 0;
            if (towards && MathF.Abs(dx) < DodgeDistance) return true;
        }
        return false;
    }

    private void Tap(Key key)
    {
        _tapped = key;
        Input.SetKey(key, true);
    }

    private void Walk(int direction)
    {
        Input.SetKey(Key.D, direction > 0);
        Input.SetKey(Key.A, direction < 0);
    }
}
