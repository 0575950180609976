namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle2D
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A simple particle emitter: a steady rate and bursts, each particle with a lifetime, a start speed in a cone
/// around <see cref="Direction"/>, a size and colour, pulled by <see cref="Gravity"/>. It runs on the device clock
/// with the device's seedable random source, so a seeded run repeats exactly.
/// </summary>
public sealed class ParticleSystem2D : Renderer2D
{
    private readonly List<Particle2D> _particles = new();
    private float _emitDebt;

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float EmissionRate { get; set; } = 10;
    public bool Emitting { get; set; } = true;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1;
    /// <summary>World units per second at emission.</summary>
    public float StartSpeed { get; set; } = 2;
    /// <summary>Diameter in world units.</summary>
    public float StartSize { get; set; } = 0.1f;
    /// <summary>Size at the end of life, or null to keep <see cref="StartSize"/>.</summary>
    public float? EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the end of life, or null to keep <see cref="StartColor"/>.</summary>
    public Color? EndColor { get; set; }
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Emission direction in degrees, counter-clockwise from +x (90 is up), turned with the transform.</summary>
    public float Direction { get; set; } = 90;
    /// <summary>Full width of the emission cone in degrees.</summary>
    public float SpreadAngle { get; set; } = 30;
    /// <summary>Particles are spawned within this radius of the transform.</summary>
    public float EmitRadius { get; set; }
    /// <summary>A cap that protects the frame from a runaway rate.</summary>
    public int MaxParticles { get; set; } = 1000;

    public IReadOnlyList<Particle2D> Particles => _particles;
    public int ParticleCount => _particles.Count;

    /// <summary>Spawns <paramref name="count"/> particles at once (a burst).</summary>
    public void Emit(int count)
    {
        var rng = Device.Random;
        var origin = Transform.Position;
        var baseAngle = Direction + Transform.Rotation;
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var angle = (baseAngle + ((float)rng.NextDouble() - 0.5f) * SpreadAngle) * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var offset = Vector2.Zero;
            if (EmitRadius > 0)
            {
                var a = (float)rng.NextDouble() * MathF.Tau;
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * EmitRadius * MathF.Sqrt((float)rng.NextDouble());
            }
            _particles.Add(new Particle2D
            {
                Position = new Vector2(origin.X, origin.Y) + offset,
                Velocity = dir * StartSpeed,
                Lifetime = MathF.Max(1e-3f, Lifetime),
                Size = StartSize,
                Color = StartColor,
            });
        }
    }

    public void Clear()
    {
        _particles.Clear();
        _emitDebt = 0;
    }

    protected internal override void OnUpdate() => Simulate(DeltaTime);

    private void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = Gravity;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            if (EndSize is { } es) p.Size = Mathf.Lerp(StartSize, es, t);
            if (EndColor is { } ec) p.Color = Color.Lerp(StartColor, ec, t);
            _particles[i] = p;
        }
        if (!Emitting || EmissionRate <= 0) return;
        _emitDebt += EmissionRate * dt;
        var n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
    }
}
