/*
 * Registers a builder with the device's scene list and, when it runs, creates the golf course's
 * entities and wires their components together. One CourseSettings object ties the scene together:
 * the camera, grounds, ball, arrows and game manager hold it, while Build keeps filling in its
 * references as the entities come into being. Creation order therefore matters, and the optional
 * Configure callback comes last. Ground and Hud build the repeated and the on-screen parts. Three
 * small behaviours then work frame by frame: FollowPosition carries the ball's contact point,
 * GroundEdge derives a dark band from a ground's mesh, and FollowCameraHeight holds the backdrop
 * at the camera's height.
 */
using Game.Scenes;
using Game.Ui;
using Game.Course;

namespace Game.Scenes;

/// <summary>
/// The golf course scene (build index 2): camera, backdrop, sky, the three grounds and their holder, the ball with
/// its arrows, the wind arrow, the texts and the game-over panel, bound as a scene editor would bind them.
/// </summary>
public static class CourseScene
{
    public const int BuildIndex = 2;
    public const string Name = "Course";

    /// <summary>
    /// Changes to the settings before the scene's objects start, per device (tests, benchmarks): a device service, so
    /// devices built at once on other threads never see each other's.
    /// </summary>
    public sealed class Options
    {
        /// <summary>
        /// Receives the settings object the scene's components already hold, so a field changed
        /// here is seen by whatever reads it afterwards. Values copied out during Build are not
        /// touched by it: PlaneGen2.curStroke has by then taken its number from numberOfStroke.
        /// </summary>
        public Action<CourseSettings>? Configure { get; init; }
    }

    /// <summary>
    /// Hands over Build as a delegate; no entity is made until the scene list calls it.
    /// </summary>
    public static void Register(Device device) => device.Scenes.Register(BuildIndex, Name, Build);

    /// <summary>
    /// Created once for the process and given to the BackgroundGenerator of every device as the
    /// same array, so its entries have to be treated as read-only: a change made for one scene
    /// would show in the others.
    /// </summary>
    public static readonly BackgroundType[] Themes =
    [
        new()
        {
            name = "Morning",
            backgroundImage = CourseArt.Hills("hills_morning", Color.FromBytes(120, 170, 120), Color.FromBytes(190, 215, 200), 3),
            backgroundColor = Color.FromBytes(96, 150, 90), groundColor = Color.FromBytes(88, 160, 64),
            effectFallingColor = Color.FromBytes(255, 255, 255, 200),
            skyColor = Color.FromBytes(110, 170, 235), skyColor2 = Color.FromBytes(215, 235, 250),
            ballColor = Color.White, trailColor = Color.FromBytes(255, 255, 255, 170),
        },
        new()
        {
            name = "Dusk",
            backgroundImage = CourseArt.Hills("hills_dusk", Color.FromBytes(90, 70, 110), Color.FromBytes(170, 120, 150), 5),
            backgroundColor = Color.FromBytes(70, 55, 85), groundColor = Color.FromBytes(60, 110, 70),
            effectFallingColor = Color.FromBytes(255, 210, 150, 200),
            skyColor = Color.FromBytes(70, 60, 140), skyColor2 = Color.FromBytes(250, 160, 110),
            ballColor = Color.FromBytes(255, 240, 200), trailColor = Color.FromBytes(255, 200, 120, 170),
        },
        new()
        {
            name = "Winter",
            backgroundImage = CourseArt.Hills("hills_winter", Color.FromBytes(170, 190, 210), Color.FromBytes(215, 225, 235), 7),
            backgroundColor = Color.FromBytes(160, 180, 200), groundColor = Color.FromBytes(235, 240, 248),
            effectFallingColor = Color.White,
            skyColor = Color.FromBytes(150, 175, 205), skyColor2 = Color.FromBytes(235, 240, 245),
            ballColor = Color.FromBytes(230, 70, 60), trailColor = Color.FromBytes(230, 90, 80, 170),
        },
        new()
        {
            name = "Desert",
            backgroundImage = CourseArt.Hills("hills_desert", Color.FromBytes(200, 150, 95), Color.FromBytes(230, 195, 150), 11),
            backgroundColor = Color.FromBytes(190, 140, 90), groundColor = Color.FromBytes(215, 175, 110),
            effectFallingColor = Color.FromBytes(250, 230, 190, 180),
            skyColor = Color.FromBytes(90, 160, 220), skyColor2 = Color.FromBytes(250, 225, 170),
            ballColor = Color.White, trailColor = Color.FromBytes(255, 250, 230, 170),
        },
    ];

    /// <summary>
    /// Creates everything in dependency order. References in settings such as holeCheckPoint,
    /// checkGround and dragArrow are assigned in their own sections below, after some components
    /// have already been given the settings, so code in those components should read them from
    /// settings when needed rather than copy them at construction.
    /// </summary>
    public static void Build(Device device)
    {
        CourseTags.DefineLayers();
        var settings = CourseSettings.Tuned();
        // Uses the same layer index that Ground puts on the ground entities; change one without
        // the other and ground checks made with this mask miss the grounds.
        settings.groundLayer = Layers.MaskOf(CourseTags.GroundLayerIndex);
        // One instance is shared by the settings, the grounds, their edges and the
        // BackgroundGenerator, so a change to it reaches them together. Giving any of them a copy
        // would break that.
        var groundMaterial = new Material("Ground");
        var skyMaterial = new Material("Sky");
        settings.spriteMaterial = groundMaterial;

        // The camera starts first: the grounds are sized to its view when they start.
        var camera = new Entity(device, "Main Camera");
        var cam = camera.AddComponent(new Camera2D { OrthographicSize = CourseCamera.HalfHeight, BackgroundColor = Color.FromBytes(120, 170, 230) });
        var follow = camera.AddComponent(new CameraFollow { settings = settings });
        var sky = new Entity(device, "Sky", camera.Transform);
        sky.AddComponent(new SkyRenderer { Material = skyMaterial });
        var falling = new Entity(device, "Falling Effect", camera.Transform);
        // Sits one unit above the view's top edge, since the camera's orthographic size is
        // HalfHeight; as a child of the camera it keeps that place while the view moves.
        falling.Transform.LocalPosition = new Vector3(0, CourseCamera.HalfHeight + 1, 20);
        // At these values about 6 × 9 = 54 particles are alive at once, well under the cap of 200.
        // A higher rate or lifetime needs the cap checked again.
        var particles = falling.AddComponent(new ParticleSystem2D
        {
            EmissionRate = 6, Lifetime = 9, StartSpeed = 1.2f, StartSize = 0.18f, Direction = 270, SpreadAngle = 40,
            EmitRadius = 26, Gravity = new Vector2(0, -0.2f), SortingOrder = -500, MaxParticles = 200,
        });

        var manager = new Entity(device, "Course Manager");
        // Made here without an entity because Hud needs the instance for its buttons; it is
        // attached near the end of Build, once its ball and panel fields are set.
        var gm = new CourseGameManager { settings = settings };

        // Backdrop: three panels side by side that leapfrog as the camera pans.
        var backdrop = new Entity(device, "Backdrop");
        // Puts the backdrop's origin 9 units below the camera. The hills are 11 high with their
        // pivot on the bottom edge, so they reach from 9 below the camera's height to 2 above it.
        backdrop.AddComponent(new FollowCameraHeight { offset = -9 });
        var panels = new Entity[3];
        var hills = new SpriteRenderer[3];
        var strips = new SpriteRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            panels[i] = new Entity(device, $"Backdrop Panel {i}", backdrop.Transform);
            // Panels stand at 0, Range and 2 × Range, and the hills and strips are exactly Range
            // wide, so neighbours meet without a gap. Spacing and width must change together.
            panels[i].Transform.LocalPosition = new Vector3(i * BackGroundScrollerController.Range, 0, 30);
            var hillEntity = new Entity(device, "Empty Background", panels[i].Transform);
            hills[i] = hillEntity.AddComponent(new SpriteRenderer
            {
                SortingOrder = -400, Pivot = new Vector2(0.5f, 0), Size = new Vector2(BackGroundScrollerController.Range, 11),
            });
            var strip = new Entity(device, "Bottom Background", panels[i].Transform);
            strip.Transform.LocalPosition = new Vector3(0, -19.5f, 0);
            strips[i] = strip.AddComponent(new SpriteRenderer { SortingOrder = -390, Size = new Vector2(BackGroundScrollerController.Range, 40) });
        }
        backdrop.AddComponent(new BackGroundScrollerController { backGround = panels });

        // The hole marker carries the flag that stands in each new hole.
        var holeMarker = new Entity(device, "Hole Check Point");
        // Parked far below the course, out of view, until a hole gives it a position.
        holeMarker.Transform.Position = new Vector3(0, -1000, 5);
        var flag = new Entity(device, "Hole Flag", holeMarker.Transform);
        flag.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        flag.AddComponent(new SpriteRenderer { Sprite = CourseArt.Flag, Pivot = new Vector2(0.08f, 0), SortingOrder = 1 });
        settings.holeCheckPoint = holeMarker;
        follow.holeFlag = flag;

        var holder = new Entity(device, "Ground Generator") { Tag = CourseTags.GroundGenerator };
        // Starts 10000 units to the left, away from the ball's start at x = 0, while the other two
        // grounds start at x = 0.
        var g1 = Ground(device, "Ground 1", CourseTags.Ground1, new Vector3(-10000, 0, 5), new PlaneGen1 { settings = settings }, groundMaterial);
        // The stroke count is copied at this moment, before Configure runs.
        var g2 = Ground(device, "Ground 2", CourseTags.Ground2, new Vector3(0, 0, 5), new PlaneGen2 { settings = settings, curStroke = settings.numberOfStroke }, groundMaterial);
        // Lies deeper (z 10 against 5), and Ground gives its tag a lower sorting order, so it
        // draws behind the other two. GroundManager is handed just the first two.
        var g3 = Ground(device, "Ground 3", CourseTags.Ground3, new Vector3(0, 0, 10), new PlaneGen3 { settings = settings }, groundMaterial);
        var groundManager = holder.AddComponent(new GroundManager { groundHolder1 = g1, groundHolder2 = g2 });
        follow.groundManager = groundManager;
        _ = g3;

        // The ground-contact point keeps below the ball without turning with it.
        var feet = new Entity(device, "Ground Check");
        var ball = new Entity(device, "Ball") { Tag = CourseTags.Player, Layer = CourseTags.PlayerLayerIndex };
        ball.Transform.Position = new Vector3(0, 60, 5);
        ball.AddComponent(new Rigidbody2D { Mass = 1, AngularDamping = 2.5f, LinearDamping = 0.05f, ContinuousCollision = true });
        ball.AddComponent(new CircleCollider2D { Radius = CourseCamera.BallRadius });
        var ballSprite = ball.AddComponent(new SpriteRenderer { Sprite = CourseArt.Ball, SortingOrder = 10 });
        var trail = ball.AddComponent(new TrailRenderer { Time = 0.6f, StartWidth = 0.5f, EndWidth = 0.05f, SortingOrder = 9 });
        // The offset equals the collider's radius, which puts the point at the lowest spot of the
        // ball however it has rolled. A child of the ball would circle around it instead.
        feet.AddComponent(new FollowPosition { target = ball.Transform, offset = new Vector3(0, -CourseCamera.BallRadius, 0) });
        settings.checkGround = feet.Transform;

        var invisible = new Entity(device, "Invisible Arrow");
        var targetIn = new Entity(device, "Target In Arrow", invisible.Transform);
        targetIn.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var drag = new Entity(device, "Drag Arrow");
        var body = new Entity(device, "Body", drag.Transform);
        // With the pivot on its right edge the one-unit bar runs left from its origin to x = -1,
        // so scaling it along X lengthens it away from that origin.
        body.AddComponent(new SpriteRenderer { Sprite = CourseArt.Bar, Size = new Vector2(1, 0.28f), Pivot = new Vector2(1, 0.5f), SortingOrder = 20 });
        var target = new Entity(device, "Target Arrow", body.Transform);
        // Marks the bar's far end. As a child of the body it moves with the body's scale: at an X
        // scale of 3 it lies 3 units from the origin.
        target.Transform.LocalPosition = new Vector3(-1, 0, 0);
        // A child of the drag arrow and not of the body, so stretching the bar does not distort
        // the head.
        var head = new Entity(device, "Head", drag.Transform);
        head.AddComponent(new SpriteRenderer { Sprite = CourseArt.HeadLeft, Size = new Vector2(0.9f, 0.9f), Pivot = new Vector2(0.3f, 0.5f), SortingOrder = 21 });
        settings.inviArrow = invisible;
        settings.dragArrow = drag;
        settings.targetArrow = target;
        settings.targetInArrow = targetIn;
        // Added once settings holds the arrows and the ground-check point, so they are there
        // whenever the controller first reads them. The preview and the HUD need this same
        // instance.
        var controller = ball.AddComponent(new PlayerController { settings = settings });
        var preview = ball.AddComponent(new AimPreview { settings = settings, ball = controller });
        _ = preview;

        // The wind arrow stands at the top of the view; its direction animation mirrors it.
        var windRoot = new Entity(device, "Wind", camera.Transform);
        windRoot.Transform.LocalPosition = new Vector3(0, CourseCamera.HalfHeight - 4.2f, 0);
        var windArrow = new Entity(device, "Wind Arrow", windRoot.Transform);
        var anim = windArrow.AddComponent(new Animator());
        anim.AddState("WindRight");
        anim.AddState("WindLeft");
        // Mirrors through the parent, so the shaft, the head and their offsets flip as one: a part
        // at x = 0.4 lands at -0.4. A state other than WindLeft restores the scale to 1. The whole
        // scale is overwritten, so no other scale on this entity would last.
        anim.StateChanged += (_, state) => windRoot.Transform.LocalScale = new Vector2(state == "WindLeft" ? -1 : 1, 1);
        var shaft = new Entity(device, "Wind Body", windArrow.Transform);
        shaft.Transform.LocalPosition = new Vector3(0.4f, -0.5f, 0);
        // Pivoted on its right edge, the shaft runs from x = 0.4 back to -3.6. The head starts
        // from the same point and reaches 0.16 back over the shaft, which hides the joint.
        shaft.AddComponent(new SpriteRenderer { Sprite = CourseArt.Bar, Size = new Vector2(4, 0.3f), Pivot = new Vector2(1, 0.5f), SortingOrder = 30 });
        var windHead = new Entity(device, "Wind Head", windArrow.Transform);
        windHead.Transform.LocalPosition = new Vector3(0.4f, -0.5f, 0);
        windHead.AddComponent(new SpriteRenderer { Sprite = CourseArt.HeadRight, Size = new Vector2(0.8f, 0.8f), Pivot = new Vector2(0.2f, 0.5f), SortingOrder = 30 });
        windArrow.AddComponent(new WindArrow { body = shaft, head = windHead, settings = settings });

        // Hills and strips are passed by panel index, so background 0 and bottom 0 belong to the
        // same panel.
        camera.AddComponent(new BackgroundGenerator
        {
            emptyBackground0 = hills[0], emptyBackground1 = hills[1], emptyBackground2 = hills[2],
            bottomBackGround0 = strips[0], bottomBackGround1 = strips[1], bottomBackGround2 = strips[2],
            ground = groundMaterial, skybox = skyMaterial, player = ballSprite, trailRender = trail, fallingEffect = particles,
            backgr = Themes,
        });

        var canvas = Hud(device, gm, controller);
        gm.ball = controller;
        // Attached only after Hud has filled in the game-over fields and the ball is set, so the
        // manager does not begin its life with them missing.
        manager.AddComponent(gm);
        // Runs last so that the callback sees the settings complete, entity references included.
        // Without an Options service, or with no callback in it, the tuned values stand.
        device.GetService<Options>()?.Configure?.Invoke(settings);
        _ = cam;
        _ = canvas;
    }

    /// <summary>
    /// Adds the generator after the mesh renderer and collider, so both are on the entity by the
    /// time it looks for them. Each ground gets its own empty mesh but shares the material.
    /// </summary>
    private static Entity Ground(Device device, string name, string tag, Vector3 position, Behaviour generator, Material material)
    {
        var e = new Entity(device, name) { Tag = tag, Layer = CourseTags.GroundLayerIndex };
        e.Transform.Position = position;
        e.AddComponent(new MeshRenderer { Mesh = new Mesh2D(), Material = material, SortingOrder = tag == CourseTags.Ground3 ? -1 : 0 });
        e.AddComponent(new PolygonCollider2D());
        e.AddComponent(generator);
        var edge = new Entity(device, name + " Edge", e.Transform);
        // The edge is a child at the ground's own origin, so vertices taken from the ground's mesh
        // line up without conversion. It shares the ground's material and sorting order and
        // differs by its grey tint.
        edge.AddComponent(new MeshRenderer { Mesh = new Mesh2D(), Material = material, Color = new Color(0.72f, 0.72f, 0.72f), SortingOrder = tag == CourseTags.Ground3 ? -1 : 0 });
        edge.AddComponent(new GroundEdge { source = e.GetComponent<MeshRenderer>() });
        return e;
    }

    /// <summary>
    /// Lays the texts and panels out on a canvas 1280 units wide. It also completes gm, binding the
    /// buttons to its methods and storing the game-over panel and texts in it, so the instance
    /// passed in must be the one Build attaches.
    /// </summary>
    private static Entity Hud(Device device, CourseGameManager gm, PlayerController ball)
    {
        var root = Widgets.Canvas(device, "Course Canvas", 10);
        var bar = Widgets.Panel(root, "Top Bar", 0, 0, 1280, 64, UiTheme.Bar, 0);
        // Shots are dragged from anywhere on the screen, so the bar must let the pointer through;
        // the hint and off-course panels do the same.
        bar.RaycastTarget = false;
        var strokes = Widgets.Label(root, "Strokes Text", "", 24, 10, 360, 44, 30, bold: true);
        // Mirrors the strokes text: 896 + 360 = 1256 leaves the same margin of 24 on the right.
        var score = Widgets.Label(root, "Score Text", "", 896, 10, 360, 44, 30, bold: true, align: TextAlign.Right);
        var wind = Widgets.Label(root, "Wind Text", "", 440, 12, 400, 40, 26, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        var nice = Widgets.Label(root, "Nice Hit Text", "Nice hit!", 0, 250, 1280, 90, 64, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        nice.Entity.SetActive(false);
        // On a dark backing: the snowy and sandy grounds are as light as the text.
        var hintPanel = Widgets.Panel(root, "Hint Panel", 250, 664, 780, 44, UiTheme.Panel, 10);
        hintPanel.RaycastTarget = false;
        var hint = Widgets.Label(hintPanel.Entity, "Hint Text", "Drag back from anywhere and let go to shoot   ·   Esc: menu", 0, 0, 780, 44, 22,
            align: TextAlign.Center);
        var offPanel = Widgets.Panel(root, "Off Course Panel", 190, 80, 900, 48, UiTheme.Panel, 10);
        offPanel.RaycastTarget = false;
        var off = Widgets.Label(offPanel.Entity, "Off Course Text", "", 0, 0, 900, 48, 22, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        offPanel.Entity.SetActive(false);
        // The course's top bar holds the strokes, the wind and the holes: the menu's banner stays on the menu.
        Game.Services.AdsManager.AddTo(device, root, hidesBanner: true);
        root.AddComponent(new CourseHud { strokesText = strokes, scoreText = score, windText = wind, niceHitText = nice, hintText = hint, hintPanel = hintPanel.Entity,
            offCourseText = off, offCoursePanel = offPanel.Entity, ball = ball });

        var panel = Widgets.Panel(root, "Game Over Panel", 420, 180, 440, 340, UiTheme.Panel, 16);
        // Unlike the panels above, this one stops the pointer, so a press on it does not reach the
        // course behind.
        panel.BlocksPointer = true;
        Widgets.Label(panel.Entity, "Game Over Title", "Out of strokes", 0, 30, 440, 56, 42, bold: true, align: TextAlign.Center);
        var made = Widgets.Label(panel.Entity, "Game Over Score", "", 0, 100, 440, 44, 32, align: TextAlign.Center);
        var best = Widgets.Label(panel.Entity, "Game Over Best", "", 0, 148, 440, 40, 26, align: TextAlign.Center, color: UiTheme.Gold);
        Widgets.Button(panel.Entity, "Play Again Button", "Play again", 60, 230, 190, 60, gm.PlayAgain);
        Widgets.Button(panel.Entity, "Menu Button", "Menu", 270, 230, 110, 60, gm.BackToMenu);
        gm.gameOverPanel = panel.Entity;
        gm.gameOverScoreText = made;
        gm.gameOverBestText = best;
        return root;
    }
}

/// <summary>Keeps an entity at another's position plus an offset, without taking its rotation.</summary>
public sealed class FollowPosition : Behaviour
{
    public Transform? target;
    public Vector3 offset;

    protected override void OnUpdate() => Follow();
    /// <summary>
    /// Places the entity at the start as well, so that it does not spend its first moments at the
    /// origin.
    /// </summary>
    protected override void OnStart() => Follow();
    // The ball's ground check runs on the physics step too: it must see where the ball is now, not at the last frame.
    protected override void OnFixedStep() => Follow();

    private void Follow()
    {
        // With no target, or once the target is destroyed, the entity stays where it was last put.
        if (target != null && !target.Entity.IsDestroyed) Transform.Position = target.Position + offset;
    }
}

/// <summary>A darker band along a ground's top edge, so the surface reads against any backdrop.</summary>
public sealed class GroundEdge : Behaviour
{
    public const float Thickness = 0.3f;
    public MeshRenderer? source;
    /// <summary>
    /// The vertex array the band was last built from. It is compared by reference, so a ground has
    /// to assign a new array to get a new band; editing the old array in place goes unnoticed.
    /// </summary>
    private Vector2[]? _built;

    /// <summary>
    /// Rebuilds the band in the late update, after the frame's ordinary updates, and does the work
    /// only when the ground's vertex array has been replaced.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var mesh = source?.Mesh;
        var band = GetComponent<MeshRenderer>()?.Mesh;
        // Fewer than five vertices means fewer than three surface points once the two bottom
        // corners are taken off, which also covers a mesh its generator has not filled yet.
        if (mesh == null || band == null || mesh.Vertices.Length < 5 || ReferenceEquals(mesh.Vertices, _built)) return;
        _built = mesh.Vertices;
        // The surface runs from vertex 0 to the top-right corner; the last two vertices are the slab's bottom.
        var n = mesh.Vertices.Length - 2;
        // Every surface point gives a top and a bottom vertex, and every gap between points a quad
        // of two triangles. A ground mesh of 7 vertices has n = 5, hence 10 vertices and 4 × 6 =
        // 24 indices.
        var vertices = new Vector2[n * 2];
        var triangles = new int[(n - 1) * 6];
        for (var i = 0; i < n; i++)
        {
            vertices[2 * i] = mesh.Vertices[i];
            // Lowered straight down, not at right angles to the surface, so the band looks thinner
            // on slopes: about 0.21 across at 45 degrees.
            vertices[2 * i + 1] = mesh.Vertices[i] - new Vector2(0, Thickness);
        }
        for (var i = 0; i < n - 1; i++)
        {
            // Even indices lie on the surface and odd ones below it. For i = 1 the corners are 2,
            // 3, 4 and 5, giving triangles 2-3-4 and 4-3-5. Both wind counter-clockwise as long as
            // the surface runs left to right.
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            triangles[6 * i] = a; triangles[6 * i + 1] = b; triangles[6 * i + 2] = c;
            triangles[6 * i + 3] = c; triangles[6 * i + 4] = b; triangles[6 * i + 5] = d;
        }
        band.Vertices = vertices;
        band.Triangles = triangles;
    }
}

/// <summary>Keeps the backdrop level with the camera, which follows the grounds up and down.</summary>
public sealed class FollowCameraHeight : Behaviour
{
    /// <summary>
    /// World units added to the camera's height; negative values put the entity below it.
    /// </summary>
    public float offset;

    protected override void OnLateUpdate()
    {
        // Without a main camera the entity keeps its last height.
        if (Camera2D.Main is not { } cam) return;
        var p = Transform.Position;
        // Writes the height alone and keeps X and Z, so sideways placement and depth stay with
        // whoever set them.
        Transform.Position = new Vector3(p.X, cam.Transform.Position.Y + offset, p.Z);
    }
}
