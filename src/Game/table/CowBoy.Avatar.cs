using Multiplayer.Protocol;
using Game.Course;
using Game.Shooter;
using Multiplayer;
using Game.Ui;

namespace Game.Table;

/// <summary>
/// The seat as a small figure: its owner walks it, makes it jump and fire; the facing goes to the others as two
/// calls, and a shot is a network-created projectile. Nothing here touches the table's state, so the figure
/// can run through a whole match without changing a card.
/// </summary>
public sealed partial class CowBoy
{
    public static readonly Vector3 RightCameraOffset = new(1.3f, 1.53f, 0);
    public static readonly Vector3 LeftCameraOffset = new(-1.3f, 1.53f, 0);

    private bool _isMove, _isShot;

    /// <summary>Walking pose ("IsMove"): firing is refused while it is on.</summary>
    public bool IsMove => _isMove;
    /// <summary>Shooting pose ("IsShot"): the figure stands still until the shot ends.</summary>
    public bool IsShot => _isShot;
    public bool FacingLeft => sprite?.FlipX ?? false;

    private void SetMove(bool on) { _isMove = on; anim?.SetBool("IsMove", on); }
    private void SetShot(bool on) { _isShot = on; anim?.SetBool("IsShot", on); }

    /// <summary>The figure's frame step on the owner's device: walking, then the keyboard.</summary>
    private void UpdateAvatar()
    {
        if (!GetMeIfControllingPlayer() || DisableInputs) return;
        if (AllowMoving)
        {
            // The keyboard when it is used, the on-screen direction otherwise: a desktop has both.
            var axis = EnableEditorInput ? Input.HorizontalRaw : 0;
            var direction = axis != 0 ? new Vector3(axis, 0, 0) : Mobilemovement with { Z = 0 };
            if (direction != Vector3.Zero) Transform.Position += direction * MoveSpeed * DeltaTime;
        }
        checkInputs();
    }

    /// <summary>The keyboard step: fire, jump, then the walking keys in the order a person's hands do them.</summary>
    public void checkInputs()
    {
        if (FirePressed() && !_isMove) shot();
        else if (FireReleased()) shotUp();

        if ((Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Up)) && IsGrounded) Jump();

        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.Right), left = Input.GetKey(Key.A) || Input.GetKey(Key.Left);
        if (right || left) SetMove(true);

        // A release is heard even in the frame of its press: a quick tap turns the figure and leaves it standing.
        if ((Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.Right)) && !_isShot) FaceRight();
        if ((Input.GetKeyUp(Key.D) || Input.GetKeyUp(Key.Right)) && !Held(Key.A, Key.Left)) SetMove(false);

        if ((Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.Left)) && !_isShot) FaceLeft();
        if ((Input.GetKeyUp(Key.A) || Input.GetKeyUp(Key.Left)) && !Held(Key.D, Key.Right)) SetMove(false);
    }

    private bool Held(Key a, Key b) => (Input.GetKey(a) && !Input.GetKeyUp(a)) || (Input.GetKey(b) && !Input.GetKeyUp(b));

    // "Fire1": a Control key, or a click on the table's world, away from every card and control.
    private bool FirePressed() =>
        Input.GetKeyDown(Key.LeftControl) || Input.GetKeyDown(Key.RightControl)
        || (Input.GetButtonDown("Fire1") && Device.Ui.HitTest(Input.PointerCanvas) == null);

    private bool FireReleased() =>
        Input.GetKeyUp(Key.LeftControl) || Input.GetKeyUp(Key.RightControl) || (Input.GetButtonUp("Fire1") && _isShot);

    private void FaceRight()
    {
        SetCameraOffset(RightCameraOffset);
        netview?.RPC(ShooterCalls.FlipRight, RpcTarget.AllBuffered);
    }

    private void FaceLeft()
    {
        SetCameraOffset(LeftCameraOffset);
        netview?.RPC(ShooterCalls.FlipLeft, RpcTarget.AllBuffered);
    }

    private void SetCameraOffset(Vector3 offset)
    {
        if (playerCam?.GetComponent<CameraFollow2D>() is { } follow) follow.offset = offset;
    }

    public void On_RightMove()
    {
        SetMove(true);
        if (!_isShot) FaceRight();
        Mobilemovement = new Vector3(1, 0, Transform.Position.Z);
    }

    public void On_LeftMove()
    {
        SetMove(true);
        if (!_isShot) FaceLeft();
        Mobilemovement = new Vector3(-1, 0, Transform.Position.Z);
    }

    public void On_PointerExit()
    {
        SetMove(false);
        Mobilemovement = new Vector3(0, 0, Transform.Position.Z);
    }

    /// <summary>A jump from the ground; nothing in mid-air, and nothing while the figure is held (typing, dead).</summary>
    public void Jump()
    {
        if (!IsGrounded || DisableInputs || rb == null) return;
        // The push of one physics step, so the jump is as high at any frame rate.
        rb.AddImpulse(new Vector2(0, jumpForce * rb.Mass * Device.Clock.FixedDeltaTime));
    }

    /// <summary>Fires, unless walking; the figure then stands in its shooting pose until the shot ends.</summary>
    public void shot()
    {
        if (_isMove || DisableInputs || !GetMeIfControllingPlayer()) return;
        ShooterSeats.Fire(Entity, BulleteTemplate, BulleteSpawnPointRight, BulleteSpawnPointleft, FacingLeft);
        SetShot(true);
        AllowMoving = false;
    }

    public void shotUp()
    {
        SetShot(false);
        AllowMoving = true;
    }

    /// <summary>Standing still, not shooting: the figure's pose after it dies.</summary>
    public void ResetPose()
    {
        SetMove(false);
        shotUp();
        Mobilemovement = new Vector3(0, 0, Transform.Position.Z);
    }

    [RemoteCall]
    public void FlipSprite_Right() { if (sprite != null) sprite.FlipX = false; }

    [RemoteCall]
    public void FlipSprite_Left() { if (sprite != null) sprite.FlipX = true; }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.Other.Tag != ShooterSeats.GroundTag) return;
        IsGrounded = true;
        if (rb != null) { rb.Velocity = Vector2.Zero; rb.AngularVelocity = 0; }
    }

    protected override void OnContactEnd(Contact2D contact)
    {
        if (contact.Other.Tag == ShooterSeats.GroundTag) IsGrounded = false;
    }
}
