using Engine;

namespace Game.Hosting.Demo;

/// <summary>
/// Drops the ball again from the top after a while or when it leaves the view, and throws sparks when it lands
/// hard. The fall, bounce and roll are the physics world's (a dynamic circle on the ground's edge chain).
/// </summary>
public sealed class FallingBall : Behaviour
{
    private float _spawnedAt;

    public ParticleSystem2D? Sparks { get; init; }
    public float SecondsPerDrop { get; init; } = 7;

    /// <summary>Hard landings seen so far (for the state line and tests).</summary>
    public int Landings { get; private set; }

    protected override void OnStart() => _spawnedAt = Time;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        if (Time - _spawnedAt > SecondsPerDrop || p.X < -10 || p.X > 15 || p.Y < -8) Respawn();
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        var speed = contact.RelativeVelocity.Length();
        if (speed < 2.5f) return;
        Landings++;
        Sparks?.Emit((int)Math.Clamp(speed * 4, 6, 30));
    }

    private void Respawn()
    {
        var x = 1 + (float)Device.Random.NextDouble() * 6;
        // Moving the transform teleports the body; the velocity is set afresh.
        Transform.Position = new Vector3(x, 4.6f, 0);
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = new Vector2(((float)Device.Random.NextDouble() - 0.5f) * 3, 0);
            body.AngularVelocity = 0;
        }
        _spawnedAt = Time;
        GetComponent<TrailRenderer>()?.Clear();
    }
}
