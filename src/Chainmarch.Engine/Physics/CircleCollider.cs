using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>A circle; the radius grows with the larger of the entity's two scale factors.</summary>
public class CircleCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; SettingsChanged(); } }

    internal override Vector2 Dims => new(Radius, 0f);

    internal override Shape BuildWorldShape(Vector2 center, float cos, float sin, Vector2 scale) => WorldShape(center, Dims, scale);

    internal static Shape WorldShape(Vector2 center, Vector2 dims, Vector2 scale) =>
        Shape.Circle(center, dims.X * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
}
