using Engine;

namespace Game.Course;

/// <summary>
/// The settings record of the golf course, held by the course game manager. The initialisers are the record's
/// construction defaults; <see cref="Tuned"/> gives the values the course scene actually plays with.
/// </summary>
public sealed class CourseSettings
{
    // Grounds
    /// <summary>Depth of a ground's slab below its vertex 0.</summary>
    public int len = 10000;
    /// <summary>Horizontal extent of a ground; overwritten at start with the camera's view width.</summary>
    public float width = 100;
    /// <summary>Number of surface grid points (L).</summary>
    public int levelComplicated = 10;
    public float minSlope = -5, maxSlope = 5;
    public float holeWidth = 2, holeHeight = 3;
    /// <summary>Hole points on each side of the hole bottom (H).</summary>
    public int complicatedOfHole = 5;
    public Material? spriteMaterial;
    public Entity? holeCheckPoint;
    public float checkPointBelow;
    /// <summary>The range a ground's wind is drawn from; the wind itself is <see cref="CourseGameManager.Wind"/>.</summary>
    public float minWindForce, maxWindForce;
    public int strokeAdd = 3;
    /// <summary>Camera pan time in seconds; the filler ground is refreshed after half of it.</summary>
    public float smoothTime = 2;
    /// <summary>Written: a hole was made in one stroke.</summary>
    public bool niceHit;
    /// <summary>Length of the first start pad.</summary>
    public float startPointSize = 5;
    /// <summary>Height of the camera's centre above the middle of the ground it rests on.</summary>
    public float distanceBottoCam = 15;

    // Ball
    public Transform? checkGround;
    public float checkGroundRadius = 0.1f;
    public int groundLayer;
    public Entity? inviArrow, dragArrow, targetArrow, targetInArrow;
    public int numberOfStroke = 10;
    public float force = 200;
    public Color isMoving, isNotMoving;
    public float checkRate = 0.2f;
    public float friction = 0.03f, bounciness = 0.2f;
    /// <summary>Wind arrow length per unit of wind.</summary>
    public float bodyXscale = 0.2f;

    // Beyond the record's own fields
    /// <summary>Draws a dotted preview of the shot while aiming (off by default).</summary>
    public bool aimPreview;

    /// <summary>
    /// The values the course plays with. The camera shows 28 units of height (half-size 14); the camera's rest
    /// height above a ground is a quarter of that, as at the start. The slab is 100 deep instead of 10000: the physics
    /// works in single precision, and at y = 5000 its resolution would be coarser than the 0.0008 rest test.
    /// Slopes of ±1.6 over a grid step of about 5.5 keep the ground rolling but playable; wind up to 4 bends a long
    /// shot by a few units; 5 strokes for the first hole and 3 more per hole.
    /// </summary>
    public static CourseSettings Tuned() => new()
    {
        len = 100,
        levelComplicated = 10,
        minSlope = -1.6f,
        maxSlope = 1.6f,
        holeWidth = 2.2f,
        holeHeight = 2.2f,
        complicatedOfHole = 5,
        checkPointBelow = 0,
        minWindForce = 0.5f,
        maxWindForce = 4f,
        strokeAdd = 3,
        smoothTime = 2,
        startPointSize = 5,
        distanceBottoCam = CourseCamera.HalfHeight * 0.5f,
        checkGroundRadius = 0.1f,
        numberOfStroke = 5,
        force = 200,
        isMoving = Color.FromBytes(255, 255, 255),
        isNotMoving = Color.FromBytes(150, 150, 150, 160),
        checkRate = 0.2f,
        friction = 0.6f,
        bounciness = 0.2f,
        bodyXscale = 0.25f,
    };
}

/// <summary>Fixed sizes of the course's camera and ball.</summary>
public static class CourseCamera
{
    /// <summary>Orthographic half-size of the course camera.</summary>
    public const float HalfHeight = 14f;
    public const float BallRadius = 0.4f;
}
