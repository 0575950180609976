/*
 * Builds the demo scene on a device in two halves: a physics world with a ball over bumpy ground,
 * and a canvas with a top bar and a panel of controls. One sampled height profile feeds the
 * ground's picture, its collider and its bright lip, so what is seen and what the ball hits agree.
 * The controls are made first and then handed to a PlaceholderController, which keeps them live,
 * while FallingBall keeps the ball dropping.
 */
using Engine;

namespace Game.Hosting.Demo;

/// <summary>
/// A small scene that shows the engine working: controls on a panel (button, slider, text field, a countdown run by
/// a timed routine, card sprites with suit symbols) over a world view with a ball falling onto bumpy ground.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build(Device device)
    {
        BuildWorld(device);
        BuildUi(device);
    }

    /// <summary>The ground's height at x, in world units.</summary>
    public static float GroundHeight(float x) =>
        -2.6f + 0.55f * MathF.Sin(0.9f * x) + 0.25f * MathF.Sin(2.3f * x + 1) + 0.08f * MathF.Sin(5.1f * x);

    private static void BuildWorld(Device device)
    {
        var camera = new Entity(device, "Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(2.5f, 0, -10);
        camera.BackgroundColor = UiTheme.FeltDark;

        // Centred on the camera's x, the felt spans x from -17.5 to 22.5 and y from -11.25 to
        // 11.25, behind everything else at order -100. It serves as the background, which is why
        // the camera's own clearing is turned off below.
        var felt = new Entity(device, "Felt").AddComponent(new MeshRenderer { Mesh = PlaceholderArt.Felt(20, 11.25f), SortingOrder = -100 });
        felt.Transform.Position = new Vector3(2.5f, 0, 0);
        camera.ClearBackground = false;

        var profile = new List<Vector2>();
        // Steps of 0.25 are exact in floating point, so the loop does reach 16 and gives 113
        // points. The ends lie outside the x range of -10 to 15 in which FallingBall leaves the
        // ball alone, so it is dropped again before it can roll off the ground.
        for (var x = -12f; x <= 16f; x += 0.25f) profile.Add(new Vector2(x, GroundHeight(x)));
        var ground = new Entity(device, "Ground");
        ground.AddComponent(new MeshRenderer
        {
            Mesh = Mesh2D.FromProfile(profile, -6, Color.FromBytes(120, 178, 92), Color.FromBytes(38, 70, 40)),
            MaterialName = "ground",
        });
        ground.AddComponent<EdgeChainCollider2D>().SetPoints(profile.ToArray());
        ground.AddComponent(new MeshRenderer { Mesh = PlaceholderArt.Lip(profile, 0.07f), Color = Color.FromBytes(170, 216, 122), SortingOrder = 1 });

        var ball = new Entity(device, "Ball");
        ball.Transform.Position = new Vector3(4, 4.5f, 0);
        ball.AddComponent(new SpriteRenderer { Sprite = PlaceholderArt.Ball(), Size = new Vector2(0.7f, 0.7f), SortingOrder = 10 });
        // Orders 9, 10 and 11 put the trail behind the ball and the sparks in front of it.
        ball.AddComponent(new TrailRenderer
        {
            Time = 0.6f, StartWidth = 0.35f, EndWidth = 0.02f, SortingOrder = 9,
            StartColor = UiTheme.Gold.WithAlpha(0.75f), EndColor = UiTheme.Gold.WithAlpha(0),
        });
        // The sparks hang on the ball's transform to go where it goes. Continuous emission is off:
        // they come in bursts when FallingBall calls Emit on a hard landing, for example 12 sparks
        // at a speed of 3.
        var sparks = new Entity(device, "Sparks", ball.Transform).AddComponent<ParticleSystem2D>();
        sparks.Emitting = false;
        sparks.Lifetime = 0.7f;
        sparks.StartSpeed = 3;
        sparks.StartSize = 0.12f;
        sparks.EndSize = 0.02f;
        sparks.SpreadAngle = 120;
        sparks.StartColor = UiTheme.Cream;
        sparks.EndColor = UiTheme.Gold.WithAlpha(0);
        sparks.Gravity = new Vector2(0, -9);
        sparks.SortingOrder = 11;
        ball.AddComponent(new Rigidbody2D { LinearDamping = 0.05f, AngularDamping = 0.3f });
        // The radius is half the sprite's size of 0.7; change both together, or the ball will seem
        // to float or sink.
        ball.AddComponent(new CircleCollider2D { Radius = 0.35f, Bounciness = 0.5f, Friction = 0.6f });
        ball.AddComponent(new FallingBall { Sparks = sparks });
    }

    private static void BuildUi(Device device)
    {
        var canvas = new Entity(device, "Canvas");
        canvas.AddComponent<Canvas>();

        var bar = Add<Panel>(canvas, "Top Bar", 0, 0, 1280, 48);
        bar.Color = UiTheme.Bar;
        bar.CornerRadius = 0;
        var title = Add<Label>(bar.Entity, "Title", 0, 0, 1280, 48);
        title.Text = "Engine placeholder   ♠ ♥ ♦ ♣";
        title.Bold = true;
        title.FontSize = 24;
        var frame = Add<Label>(bar.Entity, "Frame", 16, 0, 300, 48);
        frame.Align = TextAlign.Left;
        frame.FontSize = 18;
        frame.Color = UiTheme.TextDim;
        var state = Add<Label>(bar.Entity, "State", 964, 0, 300, 48);
        state.Align = TextAlign.Right;
        state.FontSize = 18;
        state.Color = UiTheme.TextDim;

        // Children are placed relative to the panel: with a left edge of 24 and a width of 392
        // they end at 416, leaving 24 on the right of its 440.
        var panel = Add<Panel>(canvas, "Controls", 40, 76, 440, 608);
        panel.CornerRadius = 12;
        var heading = Add<Label>(panel.Entity, "Heading", 24, 14, 392, 40);
        heading.Text = "Controls";
        heading.Bold = true;
        heading.FontSize = 28;
        heading.Align = TextAlign.Left;

        var button = Add<Button>(panel.Entity, "Click Button", 24, 66, 180, 48);
        button.Caption = "Click me";
        var clicks = Add<Label>(panel.Entity, "Clicks", 224, 66, 192, 48);
        clicks.Align = TextAlign.Left;
        clicks.Text = "Clicks: 0";

        Caption(panel.Entity, "Tricks to bid (1–13)", 136);
        var slider = Add<Slider>(panel.Entity, "Bid Slider", 24, 176, 300, 28);
        slider.MinValue = 1;
        slider.MaxValue = 13;
        slider.WholeNumbers = true;
        // Set without raising ValueChanged, and before the controller listens, so the readout's
        // text "4" below is written by hand and must match this value.
        slider.SetValueWithoutNotify(4);
        // Slider and readout differ in height but share the middle line y = 190 (176 + 14 and 168
        // + 22).
        var bid = Add<Label>(panel.Entity, "Bid Value", 336, 168, 80, 44);
        bid.Bold = true;
        bid.FontSize = 32;
        bid.Text = "4";

        Caption(panel.Entity, "Your name", 226);
        var field = Add<InputField>(panel.Entity, "Name Field", 24, 258, 392, 48);
        field.Placeholder = "Type a name, Enter submits";
        field.CharacterLimit = 16;
        var greeting = Add<Label>(panel.Entity, "Greeting", 24, 312, 392, 32);
        greeting.Align = TextAlign.Left;
        greeting.FontSize = 20;
        greeting.Color = UiTheme.Highlight;

        var countdown = Add<Label>(panel.Entity, "Countdown", 24, 354, 392, 40);
        countdown.Align = TextAlign.Left;
        countdown.Bold = true;
        countdown.FontSize = 26;
        countdown.Color = UiTheme.Gold;

        Caption(panel.Entity, "Card faces drawn by the engine", 404);
        string[] cards = ["A♠", "K♥", "10♦", "J♣"];
        for (var i = 0; i < cards.Length; i++)
        {
            // A step of 98 leaves a gap of 10 between cards 88 wide; the fourth runs from 318 to
            // 406, still inside the margin. The size equals the card drawing's 88 by 124, so the
            // picture keeps its proportions.
            var card = Add<Image>(panel.Entity, "Card " + cards[i], 24 + i * 98, 440, 88, 124);
            // The last character is the suit and all before it the rank, so "10♦" splits into "10"
            // and '♦'. This relies on each suit being a single char.
            card.Sprite = PlaceholderArt.Card(cards[i][..^1], cards[i][^1]);
        }
        var fill = Add<Image>(panel.Entity, "Fill Bar", 24, 580, 392, 10);
        fill.Color = UiTheme.Gold;
        fill.CornerRadius = 5;
        fill.RaycastTarget = false;

        // Added last because its required properties need every control to exist.
        canvas.AddComponent(new PlaceholderController
        {
            Button = button, Clicks = clicks, Slider = slider, BidValue = bid, Field = field, Greeting = greeting,
            Countdown = countdown, FrameLabel = frame, StateLabel = state, FillBar = fill,
        });
    }

    private static void Caption(Entity parent, string text, float y)
    {
        var l = Add<Label>(parent, "Caption", 24, y, 392, 32);
        l.Text = text;
        l.FontSize = 18;
        l.Color = UiTheme.TextDim;
        l.Align = TextAlign.Left;
    }

    /// <summary>
    /// Makes a child entity on the parent's device and under its transform, so a nested element
    /// only needs its parent passed in.
    /// </summary>
    private static T Add<T>(Entity parent, string name, float x, float y, float w, float h) where T : UiElement, new()
    {
        var el = new Entity(parent.Device, name, parent.Transform).AddComponent<T>();
        el.SetRect(x, y, w, h);
        return el;
    }
}
