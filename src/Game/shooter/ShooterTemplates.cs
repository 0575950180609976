using Game.Table;
using Game.Chat;
using Game.Course;
using Multiplayer;
using Game.Ui;

namespace Game.Shooter;

/// <summary>
/// The shooter's object templates: the shot, the duel's seat and a kill-feed line, and the body, health and
/// gun that the card table's seat template carries.
/// </summary>
public static class ShooterTemplates
{
    public const string DuelSeat = "CowBoyOld";
    public const string KillFeedLine = "KillGotKilledText";

    /// <summary>The figure's box: a little narrower than the picture, feet at the picture's bottom.</summary>
    public static readonly Vector2 BodySize = new(0.42f, 0.86f);
    public const float JumpForce = 220;

    public static void RegisterAll(Device device)
    {
        if (!device.Templates.Contains(Bullete.TemplateName)) device.Templates.Register(Bullete.TemplateName, BuildShot);
        if (!device.Templates.Contains(DuelSeat)) device.Templates.Register(DuelSeat, BuildDuelSeat);
        if (!device.Templates.Contains(KillFeedLine)) device.Templates.Register(KillFeedLine, BuildKillFeedLine);
    }

    private static Entity BuildShot(Device d)
    {
        var shot = new Entity(d, "Bullete") { Layer = ShooterSeats.ShotLayer };
        shot.AddComponent(new NetworkView());
        shot.AddComponent(new SpriteRenderer { Sprite = ShooterArt.Bullet, SortingOrder = 3 });
        // Dynamic without gravity: the figures' copies on other devices are kinematic, and two kinematic bodies never touch.
        shot.AddComponent(new Rigidbody2D { GravityScale = 0, FreezeRotation = true });
        shot.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.1f), IsTrigger = true });
        shot.AddComponent(new Bullete());
        return shot;
    }

    private static Entity BuildKillFeedLine(Device d)
    {
        var line = new Entity(d, "KillFeedLine");
        var label = line.AddComponent(new Label { FontSize = 20, Bold = true, Align = TextAlign.Right });
        label.SetRect(0, 0, 380, 28);
        return line;
    }

    /// <summary>
    /// Gives a seat its body, gun, health and flash. The seat's own behaviour (<see cref="CowBoy"/> or
    /// <see cref="CowBoyOld"/>) is added by the caller after this, and reads the parts back.
    /// </summary>
    public static SeatParts Equip(Entity root, SpriteRenderer figure)
    {
        var d = root.Device;
        root.Tag = ShooterSeats.PlayerTag;
        root.Layer = ShooterSeats.PlayerLayer;
        figure.Sprite = ShooterArt.Idle;
        var view = root.GetComponent<NetworkView>() ?? root.AddComponent(new NetworkView());
        var body = root.AddComponent(new Rigidbody2D { FreezeRotation = true });
        var box = root.AddComponent(new BoxCollider2D { Size = BodySize, Friction = 0 });
        var anim = root.AddComponent(new Animator());
        anim.AddState("Idle", [ShooterArt.Idle]);
        anim.AddState("Walk", [ShooterArt.WalkA, ShooterArt.WalkB], 8);
        anim.AddState("Shoot", [ShooterArt.Shoot]);
        anim.AddTransition(Animator.AnyState, "Shoot", "IsShot");
        anim.AddTransition("Shoot", "Idle", "IsShot", when: false);
        anim.AddTransition("Idle", "Walk", "IsMove");
        anim.AddTransition("Walk", "Idle", "IsMove", when: false);
        anim.Play("Idle");

        var right = new Entity(d, "BulleteSpawnPointRight", root.Transform);
        right.Transform.LocalPosition = new Vector3(0.45f, 0.05f, 0);
        var left = new Entity(d, "BulleteSpawnPointleft", root.Transform);
        left.Transform.LocalPosition = new Vector3(-0.45f, 0.05f, 0);

        var overhead = new Entity(d, "PlayerCanvas", root.Transform);
        overhead.Transform.LocalPosition = new Vector3(0, 0.58f, 0);
        var back = new Entity(d, "HealthBack", overhead.Transform);
        back.AddComponent(new SpriteRenderer { Sprite = ShooterArt.Bar, Size = new Vector2(0.74f, 0.12f), Color = new Color(0, 0, 0, 0.6f), SortingOrder = 4 });
        var fill = new Entity(d, "HealthFill", overhead.Transform).AddComponent(new SpriteRenderer { Sprite = ShooterArt.Bar, SortingOrder = 5 });
        var bar = overhead.AddComponent(new HealthBar { Fill = fill });

        var health = root.AddComponent(new Health
        {
            fillImage = bar, rb = body, sr = figure, collider = box, playerCanvas = overhead, view = view,
            KillGotKilledText = new ObjectTemplate(KillFeedLine, Vector3.Zero),
        });
        root.AddComponent(new HurtEffect { Sprite = figure, view = view });
        root.AddComponent(new FigureSync { view = view, rb = body });
        InputLock.For(root);
        return new SeatParts(body, anim, right.Transform, left.Transform, overhead, health);
    }

    private static Entity BuildDuelSeat(Device d)
    {
        var root = new Entity(d, DuelSeat);
        root.AddComponent(new NetworkView());
        var figure = root.AddComponent(new SpriteRenderer { SortingOrder = 2 });
        var parts = Equip(root, figure);
        var plate = new Entity(d, "PlayerName", parts.Overhead.Transform);
        plate.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var name = plate.AddComponent(new SpriteRenderer { SortingOrder = 5 });
        var cam = new Entity(d, "PlayerCamera", root.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        cam.AddComponent(new Camera2D { OrthographicSize = 5, BackgroundColor = Color.FromBytes(120, 170, 210) });
        cam.SetActive(false);
        root.AddComponent(new CowBoyOld
        {
            sprite = figure, anim = parts.Anim, playerCam = cam, PlayerName = name,
            BulleteTemplate = new ObjectTemplate(Bullete.TemplateName, Vector3.Zero),
            BulleteSpawnPointRight = parts.Right, BulleteSpawnPointleft = parts.Left,
            // The two card lists the duel's seats draw their turn cards from, as a scene editor would fill them.
            _list1 = [0, 14, 27, 40, 51], _list2 = [12, 25, 3, 44, 30],
        });
        return root;
    }
}

public sealed record SeatParts(Rigidbody2D Body, Animator Anim, Transform Right, Transform Left, Entity Overhead, Health Health);
