using System.Collections;

namespace Game.Course;

/// <summary>
/// The ball. Press anywhere to show the arrow, drag to aim and stretch it, release to shoot: the ball flies away
/// from the drag (a slingshot), with a force that grows with the drag length. A shot is taken only while the ball
/// rests, the camera stands still and the ball is off the hole line; each costs a stroke. In the air the wind
/// pushes it sideways on every physics step. Resting with no strokes left raises <see cref="PlayerDied"/> once.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>Distance change below which the ball counts as resting between two checks.</summary>
    public const float RestTolerance = 0.0008f;

    private static readonly DeviceLocal<Action> s_died = new();

    /// <summary>Raised once when the ball rests with no strokes left (device-wide, like a class-wide event).</summary>
    public static event Action? PlayerDied
    {
        add => s_died.Value = (Action?)Delegate.Combine(s_died.Value, value);
        remove => s_died.Value = (Action?)Delegate.Remove(s_died.Value, value);
    }

    public Vector3 lastPosition;
    public Vector3 newPosition;
    public bool trackMouse;
    public float force;
    public Entity? invisibleArrow, arrow;
    public Rigidbody2D? myRB;
    public Entity? targetInArrow, targetArrow;
    public bool canDrag = true;
    public int hitcount;
    public Color isNotMoving, isMoving;
    public float checkRate = 0.2f;
    public float startTime;
    public Vector3 currentPlayerPosition;
    public Transform? checkGround;
    public float checkGroundRadius;
    public int layer;
    public bool isGrounded;
    public CircleCollider2D? cCollider;
    public bool checkTwo;
    public bool canHit = true;
    public bool isHoldingMouse;
    public TrailRenderer? trailRender;
    public float timeTrail;

    public CourseSettings? settings;

    private CourseSettings S => settings ??= CourseGameManager.instance?.settings
        ?? throw new InvalidOperationException("no course settings");

    /// <summary>
    /// Rest checks so far that found the ball still. <see cref="canDrag"/> keeps its last answer until the next check,
    /// so a ball shot or knocked a moment ago can still read as resting; a check counted after some moment proves
    /// that the ball has stood still since.
    /// </summary>
    public int RestsSeen { get; private set; }

    /// <summary>Shots taken so far, for the bot and the results.</summary>
    public int ShotsTaken { get; private set; }

    /// <summary>Raised after a shot's force was applied, with the force.</summary>
    public event Action<Vector2>? Shot;

    protected override void OnEnable()
    {
        trailRender = GetComponent<TrailRenderer>();
        if (trailRender != null) timeTrail = trailRender.Time;
        PlaneGen1.ResetPositionPlayer += DisableTrail;
        PlaneGen2.ResetPositionPlayer += DisableTrail;
    }

    protected override void OnDisable()
    {
        PlaneGen1.ResetPositionPlayer -= DisableTrail;
        PlaneGen2.ResetPositionPlayer -= DisableTrail;
    }

    protected override void OnStart()
    {
        hitcount = S.numberOfStroke;
        force = S.force;
        isMoving = S.isMoving;
        isNotMoving = S.isNotMoving;
        checkRate = S.checkRate;
        checkGround = S.checkGround;
        checkGroundRadius = S.checkGroundRadius;
        layer = S.groundLayer;
        invisibleArrow = S.inviArrow;
        arrow = S.dragArrow;
        targetArrow = S.targetArrow;
        targetInArrow = S.targetInArrow;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 5);
        startTime = Time;
        myRB = GetComponent<Rigidbody2D>();
        arrow?.SetActive(false);
        cCollider = GetComponent<CircleCollider2D>();
        if (cCollider != null)
        {
            cCollider.Friction = S.friction;
            cCollider.Bounciness = S.bounciness;
        }
    }

    protected override void OnUpdate()
    {
        isGrounded = TouchesGround();
        CheckObjectMoving();
        if (canDrag && hitcount == 0) StartRoutine(CheckHitCount());
        MouseInput();
        if (isHoldingMouse && Input.GetButtonUp("Fire1")) isHoldingMouse = false;
        if (CameraMoving) arrow?.SetActive(false);
    }

    // The wind is a force over each physics step: pushed once a frame, it would add up over the frames that run no
    // step (or miss the steps of a long frame), so the same shot would drift more the higher the frame rate.
    protected override void OnFixedStep()
    {
        if (!TouchesGround()) myRB?.AddForce(WindOn(CourseGameManager.instance?.Wind ?? 0));
    }

    /// <summary>The force the wind puts on a ball in the air on every physics step.</summary>
    public static Vector2 WindOn(float windForce) => new(-windForce, 0);

    private bool TouchesGround()
    {
        var c = checkGround?.Position ?? Transform.Position;
        return Device.Physics.OverlapCircle(new Vector2(c.X, c.Y), checkGroundRadius, layer) != null;
    }

    private bool CameraMoving => CameraFollow.On(Device)?.isMoving ?? false;

    /// <summary>Raises <see cref="PlayerDied"/>.</summary>
    public void Die() => s_died.Value?.Invoke();

    /// <summary>About a second after the ball came to rest with no strokes left, the game ends, once.</summary>
    public IEnumerator CheckHitCount()
    {
        yield return new WaitSeconds(0.5f);
        if (!canDrag) yield break;
        yield return new WaitSeconds(0.5f);
        if (hitcount == 0 && !checkTwo)
        {
            checkTwo = true;
            Die();
        }
    }

    /// <summary>The rest check, at most once per <see cref="checkRate"/> seconds.</summary>
    public void CheckObjectMoving()
    {
        if (!(Time > startTime)) return;
        var d0 = currentPlayerPosition.Length();
        var d1 = Transform.Position.Length();
        if (MathF.Abs(d0 - d1) < RestTolerance)
        {
            RestsSeen++;
            if (!CameraMoving) canDrag = true;
            else
            {
                canDrag = false;
                if (Input.GetButton("Fire1")) isHoldingMouse = true;
            }
        }
        else canDrag = false;
        currentPlayerPosition = Transform.Position;
        startTime = Time + checkRate;
    }

    /// <summary>The drag handling, every frame.</summary>
    public void MouseInput()
    {
        if (isHoldingMouse) return;
        var cam = Camera2D.Main;
        if (cam == null) return;
        var ball = Transform.Position;
        if (Input.GetButtonDown("Fire1"))
        {
            trackMouse = true;
            arrow?.SetActive(true);
            lastPosition = ToWorld(cam.PointerWorld);
            if (invisibleArrow != null) invisibleArrow.Transform.Position = ball;
            if (arrow != null) arrow.Transform.Position = lastPosition;
        }
        if (Input.GetButtonUp("Fire1"))
        {
            trackMouse = false;
            var target = targetInArrow?.Transform.Position ?? ball;
            var delta = new Vector2(target.X - ball.X, target.Y - ball.Y);
            var dir = delta == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(delta);
            if (canDrag && hitcount >= 1 && canHit)
            {
                var shot = dir * force * (newPosition - lastPosition).Length();
                myRB?.AddForce(shot);
                hitcount -= 1;
                ShotsTaken++;
                CourseGameManager.instance?.sounds.PlayHit(Device);
                Shot?.Invoke(shot);
            }
            arrow?.SetActive(false);
        }
        if (trackMouse)
        {
            newPosition = ToWorld(cam.PointerWorld);
            var s = cam.WorldToScreenPoint(new Vector2(lastPosition.X, lastPosition.Y));
            var pointer = Input.PointerScreen;
            // Screen y grows downwards here; the angle is taken with y up, as the world's rotations are.
            var angle = MathF.Atan2(-(pointer.Y - s.Y), pointer.X - s.X) * 57.29578f;
            if (invisibleArrow != null)
            {
                invisibleArrow.Transform.Rotation = angle;
                invisibleArrow.Transform.Position = ball;
            }
            if (arrow != null)
            {
                arrow.Transform.Rotation = angle;
                var body = arrow.Transform.Find("Body");
                var head = arrow.Transform.Find("Head");
                if (body != null) body.LocalScale = new Vector2((newPosition - lastPosition).Length(), body.LocalScale.Y);
                if (head != null && targetArrow != null) head.Position = targetArrow.Transform.Position;
                var colour = canDrag && hitcount >= 1 ? isMoving : isNotMoving;
                if (body?.Entity.GetComponent<SpriteRenderer>() is { } bs) bs.Color = colour;
                if (head?.Entity.GetComponent<SpriteRenderer>() is { } hs) hs.Color = colour;
            }
        }
    }

    private Vector3 ToWorld(Vector2 p) => new(p.X, p.Y, 0);

    /// <summary>Hides the trail for a moment after the ball was put back on its pad.</summary>
    public void DisableTrail()
    {
        if (IsActiveAndEnabled) StartRoutine(DisableTrail_IEnum());
    }

    public IEnumerator DisableTrail_IEnum()
    {
        if (trailRender == null) yield break;
        trailRender.Time = 0;
        yield return new WaitSeconds(timeTrail + 0.03f);
        trailRender.Time = timeTrail;
    }
}

/// <summary>Shows the current wind: the shaft's length follows its strength, the animation its direction.</summary>
public sealed class WindArrow : Behaviour
{
    public Entity? body, head;
    public Animator? anim;
    public CourseSettings? settings;
    /// <summary>Whose wind is shown; the course's manager when not bound.</summary>
    public CourseGameManager? manager;

    private CourseSettings S => settings ??= CourseGameManager.instance?.settings
        ?? throw new InvalidOperationException("no course settings");

    protected override void OnCreate() => anim = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        var wind = (manager ??= CourseGameManager.instance)?.Wind ?? 0;
        if (body != null) body.Transform.LocalScale = new Vector2(S.bodyXscale * MathF.Abs(wind), 1);
        if (head == null) return;
        if (wind == 0) head.Transform.LocalScale = Vector2.Zero;
        else
        {
            head.Transform.LocalScale = Vector2.One;
            anim?.Play(wind > 0 ? "WindLeft" : "WindRight");
        }
    }
}
