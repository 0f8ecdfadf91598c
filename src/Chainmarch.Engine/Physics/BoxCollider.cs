using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>A box of Size (full width and height), turned with the entity.</summary>
public class BoxCollider : Collider
{
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; SettingsChanged(); } }

    internal override Vector2 Dims => Size;

    internal override Shape BuildWorldShape(Vector2 center, float cos, float sin, Vector2 scale) =>
        Shape.Box(center, Size * scale * 0.5f, cos, sin);
}
