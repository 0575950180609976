using Game.Course;

namespace Game.Ui;

/// <summary>
/// A general follow camera: each physics step it trails <see cref="target"/> with a gain of <see cref="Speed"/>,
/// shifted by <see cref="offset"/>, and stays inside the rectangle from <see cref="MinBoundary"/> to
/// <see cref="MaxBoundary"/>. A rectangle of one point pins the camera there (the card table, whose world lies
/// under fixed controls, keeps its camera still while the figures still turn its offset).
/// </summary>
public sealed class CameraFollow2D : Behaviour
{
    public float Speed = 25;
    public float interpVelocity;
    public float minDistance, followDistance;
    public Entity? target;
    public Vector3 offset;
    public Vector3 targetPos;
    public Vector2 MinBoundary = new(float.MinValue, float.MinValue), MaxBoundary = new(float.MaxValue, float.MaxValue);

    protected override void OnStart() => targetPos = Transform.Position;

    protected override void OnFixedStep()
    {
        if (target is not { IsDestroyed: false } t) return;
        var position = Transform.Position;
        var dir = t.Transform.Position - position;
        dir.Z = 0;
        interpVelocity = dir.Length() * Speed;
        var step = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        targetPos = position + step * interpVelocity * Device.Clock.FixedDeltaTime;
        var next = Vector3.Lerp(position, targetPos + offset, 0.25f);
        next.X = Math.Clamp(next.X, MinBoundary.X, Math.Max(MinBoundary.X, MaxBoundary.X));
        next.Y = Math.Clamp(next.Y, MinBoundary.Y, Math.Max(MinBoundary.Y, MaxBoundary.Y));
        next.Z = position.Z;
        Transform.Position = next;
    }
}
