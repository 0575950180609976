using Engine.Tests.TestSupport;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics tests: ground of each kind, a ball, and a record of the callbacks seen.</summary>
public static class PhysicsScene
{
    public const int GroundLayer = 8;
    public const int PlayerLayer = 9;

    static PhysicsScene()
    {
        Layers.Define(GroundLayer, "Ground");
        Layers.Define(PlayerLayer, "Player");
    }

    /// <summary>
    /// Names the layers, for a test that uses them before anything else here: the constants alone are compiled into
    /// the caller and do not run the static constructor.
    /// </summary>
    public static void DefineLayers() { }

    public enum GroundKind { Outline, Chain, Box }

    /// <summary>A wavy ground profile of many points whose surface is near y = 0 between x = -10 and 10.</summary>
    public static Vector2[] Profile(int points = 41)
    {
        var list = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var x = -10f + 20f * i / (points - 1);
            list[i] = new Vector2(x, 0.05f * MathF.Sin(x));
        }
        return list;
    }

    public static Entity Ground(Device device, GroundKind kind) => device.Build(() =>
    {
        var e = new Entity("Ground") { Layer = GroundLayer, Tag = "Ground" };
        switch (kind)
        {
            case GroundKind.Outline:
                // the slab the course builds: a surface profile closed by two deep bottom corners
                var profile = Profile();
                e.AddComponent(new PolygonCollider2D { Points = [.. profile, new Vector2(10, -50), new Vector2(-10, -50)] });
                break;
            case GroundKind.Chain:
                e.AddComponent(new EdgeChainCollider2D { Points = Profile() });
                break;
            default:
                e.Transform.Position = new Vector3(0, -0.5f, 0);
                e.AddComponent(new BoxCollider2D { Size = new Vector2(20, 1) });
                break;
        }
        return e;
    });

    public static Entity Ball(Device device, Vector2 at, float radius = 0.25f, bool dynamic = true) => device.Build(() =>
    {
        var e = new Entity("Ball") { Layer = PlayerLayer, Tag = "Player" };
        e.Transform.Position = new Vector3(at, 5);
        if (dynamic) e.AddComponent(new Rigidbody2D { LinearDamping = 0.5f });
        e.AddComponent(new CircleCollider2D { Radius = radius, Bounciness = 0 });
        return e;
    });

    public sealed class Callbacks
    {
        public readonly List<string> Events = new();
        public readonly List<Contact2D> Begins = new();

        public Hooks Attach(Entity entity) => entity.Device.Build(() => entity.AddComponent(new Hooks
        {
            ContactBegin = (h, c) => { Events.Add($"{h.Name}:begin:{c.Other.Name}"); Begins.Add(c); },
            ContactEnd = (h, c) => Events.Add($"{h.Name}:end:{c.Other.Name}"),
            TriggerBegin = (h, o) => Events.Add($"{h.Name}:trigger-begin:{o.Name}"),
            TriggerEnd = (h, o) => Events.Add($"{h.Name}:trigger-end:{o.Name}"),
        }));
    }
}
