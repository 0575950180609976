namespace Engine;

/// <summary>The device's 2D physics world. Stepped at the fixed rate inside the frame.</summary>
public sealed partial class Physics2D
{
    private readonly Device _device;
    internal Physics2D(Device device) => _device = device;

    internal void Step(float dt) => StepWorld(dt);

    partial void StepWorldImpl(float dt);
    private void StepWorld(float dt) => StepWorldImpl(dt);
}

/// <summary>Base of every 2D collider.</summary>
public abstract partial class Collider2D : Component
{
}

/// <summary>One contact between two colliders, as a behaviour sees it: the other side and where it touched.</summary>
public sealed partial class Contact2D
{
    public required Collider2D Collider { get; init; }
    public required Collider2D OtherCollider { get; init; }
    public Entity Other => OtherCollider.Entity;
    public Vector2 Point { get; init; }
    public Vector2 Normal { get; init; }
    public Vector2 RelativeVelocity { get; init; }
}
