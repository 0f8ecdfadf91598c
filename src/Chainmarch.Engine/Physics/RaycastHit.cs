using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>Where a ray met a collider. Normal is the unit surface normal facing the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public Entity Entity => Collider.Entity;
}
