using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>A box of Size (full width and height), turned with the entity.</summary>
public class BoxCollider : Collider
{
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; SettingsChanged(); } }

    internal override Vector2 Dims => Size;

    internal override Shape BuildWorldShape(Vector2 center, float cos, float sin, Vector2 scale) => WorldShape(center, Size, cos, sin, scale);

    internal static Shape WorldShape(Vector2 center, Vector2 size, float cos, float sin, Vector2 scale) =>
        Shape.Box(center, size * scale * 0.5f, cos, sin);
}
