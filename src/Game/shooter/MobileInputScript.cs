using Game.Table;

namespace Game.Shooter;

/// <summary>
/// The on-screen controls' panel: it finds the local player's seat when it starts and forwards each control to
/// that seat's operation, the same ones the keyboard uses, in the duel arena as at the table.
/// </summary>
public sealed class MobileInputScript : Behaviour
{
    public Entity? localPlayer;

    protected override void OnEnable() => FindLocalPlayer();
    protected override void OnStart() => FindLocalPlayer();

    /// <summary>The first "Player"-tagged object whose network view is the local player's; keeps the old value when none.</summary>
    public void FindLocalPlayer()
    {
        foreach (var e in Device.Scenes.FindAllWithTag(ShooterSeats.PlayerTag))
        {
            if (e.GetComponent<Multiplayer.NetworkView>() is not { } view) continue;
            if (view.IsMine) { localPlayer = e; return; }
        }
    }

    private IFigure? Figure => localPlayer is { IsDestroyed: false } p ? p.GetComponent<IFigure>() : null;

    public void On_RightMove() => Figure?.On_RightMove();
    public void On_LeftMove() => Figure?.On_LeftMove();
    public void On_PointerExit() => Figure?.On_PointerExit();
    public void Jump() => Figure?.Jump();
    public void ShotPressed() => Figure?.shot();
    public void ShotReleased() => Figure?.shotUp();
}

/// <summary>A filter that lets an interface element take the pointer only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour
{
    protected override void OnCreate()
    {
        foreach (var c in Entity.Components)
            if (c is UiElement el) el.AcceptsPointer = () => IsRaycastLocationValid(Vector2.Zero, null);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera2D? eventCamera) => Entity.ActiveInHierarchy;
}
