using System.Collections;

namespace Game.Course;

/// <summary>
/// The course camera. At start it sizes the grounds to its own view and stands over ground 2; after each hole it
/// pans sideways to the new ground over <see cref="CourseSettings.smoothTime"/>, then glides to the new ground's
/// height, and when it arrives it frees the ball for the next shot.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>Glide speed towards the new ground's height, in world units per second.</summary>
    public const float GlideSpeed = 30f;

    public Entity? holeFlag;
    public GroundManager? groundManager;
    public Camera2D? cam;
    public Vector3 start;
    public Entity? player;
    public bool isMoving;
    public float height;
    public float width;
    public Vector3 a;

    public CourseSettings? settings;

    private CourseSettings S => settings ??= CourseGameManager.instance?.settings
        ?? throw new InvalidOperationException("no course settings");

    /// <summary>The course camera of a device: the one on its main camera.</summary>
    public static CameraFollow? On(Device device) => Camera2D.MainOf(device)?.GetComponent<CameraFollow>();

    protected override void OnStart()
    {
        player = Device.Scenes.FindWithTag(CourseTags.Player);
        cam = GetComponent<Camera2D>() ?? Camera2D.MainOf(Device);
        var h = cam!.OrthographicSize;
        var x = Device.Scenes.FindWithTag(CourseTags.Ground2)?.Transform.Position.X ?? 0;
        Transform.Position = new Vector3(x, h * 0.5f + (S.len / 2), 0);
        start = Transform.Position;
        height = 2 * h;
        width = height * cam.Aspect;
        S.width = width;
    }

    /// <summary>Starts the pan to the ground the ball has just been placed on.</summary>
    public void Move()
    {
        var ballX = player?.Transform.Position.X ?? Transform.Position.X;
        var cal = width * 0.5f + (ballX - Transform.Position.X) - S.startPointSize * 0.5f;
        StartRoutine(CRMoving(S.smoothTime, cal));
    }

    /// <summary>A horizontal pan by <paramref name="cal"/> over <paramref name="moveTime"/> seconds, then the vertical glide.</summary>
    public IEnumerator CRMoving(float moveTime, float cal)
    {
        isMoving = true;
        var t0 = Time;
        while (Time - t0 < moveTime)
        {
            isMoving = true;
            // Only x moves: an interpolation of all three would round y off its rest height.
            Transform.Position = start + new Vector3(cal * ((Time - t0) / moveTime), 0, 0);
            yield return null;
        }
        var current = (groundManager ?? GroundManager.Instance)?.currentGround ?? 2;
        var centre = (groundManager ?? GroundManager.Instance)?.GetCenterY(current) ?? Transform.Position.Y - S.distanceBottoCam;
        var target = new Vector3(Transform.Position.X, centre + S.distanceBottoCam, Transform.Position.Z);
        while (true)
        {
            var p = Transform.Position;
            if (p.Y == target.Y)
            {
                isMoving = false;
                start = p;
                if (player?.GetComponent<PlayerController>() is { } ball) ball.canHit = true;
                S.niceHit = false;
                yield break;
            }
            Transform.Position = p with { Y = Mathf.MoveTowards(p.Y, target.Y, GlideSpeed * DeltaTime) };
            yield return null;
        }
    }
}
