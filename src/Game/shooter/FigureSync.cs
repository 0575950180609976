using Multiplayer;

namespace Game.Shooter;

/// <summary>
/// Mirrors a figure's position on the other devices through the seat's state stream (the seat's own code sends
/// no movement). The owner's body falls and walks; the copies elsewhere are carried to the owner's samples, so
/// their bodies are kinematic: they still take shots but neither fall nor fight the samples.
/// </summary>
public sealed class FigureSync : Behaviour, IStreamObserver
{
    /// <summary>Share of the remaining distance a copy closes each frame, so 10 samples a second look smooth.</summary>
    public const float Follow = 0.35f;

    public NetworkView? view;
    public Rigidbody2D? rb;
    /// <summary>Its walking and shooting poses travel with the position, so the copies look as the owner's figure does.</summary>
    public Animator? anim;

    private Vector2? _target;

    protected override void OnCreate()
    {
        view ??= GetComponent<NetworkView>();
        rb ??= GetComponent<Rigidbody2D>();
        anim ??= GetComponent<Animator>();
        if (view != null && !view.ObservedComponents.Contains(this)) view.ObservedComponents.Add(this);
        if (view is { IsMine: false } && rb != null) rb.BodyType = BodyType2D.Kinematic;
    }

    protected override void OnRemove() => view?.ObservedComponents.Remove(this);

    public void OnStreamState(StateStream stream)
    {
        if (stream.IsWriting)
        {
            var p = Transform.Position;
            stream.Send(p.X);
            stream.Send(p.Y);
            stream.Send(anim?.GetBool("IsMove") ?? false);
            stream.Send(anim?.GetBool("IsShot") ?? false);
            return;
        }
        float x = stream.Receive<float>(), y = stream.Receive<float>();
        if (float.IsFinite(x) && float.IsFinite(y)) _target = new Vector2(x, y);
        bool moving = stream.Receive<bool>(), shooting = stream.Receive<bool>();
        anim?.SetBool("IsMove", moving);
        anim?.SetBool("IsShot", shooting);
    }

    protected override void OnUpdate()
    {
        if (_target is not { } target || view is not { IsMine: false }) return;
        var p = Transform.Position;
        var now = new Vector2(p.X, p.Y);
        var next = Vector2.DistanceSquared(now, target) < 1e-4f ? target : Vector2.Lerp(now, target, Follow);
        Transform.Position = new Vector3(next.X, next.Y, p.Z);
    }
}
