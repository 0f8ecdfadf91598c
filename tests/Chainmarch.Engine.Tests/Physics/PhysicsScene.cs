/*
 * Builds one entity per call, sets its tag and pose, then attaches a single collider and returns
 * that collider, so a test reaches the entity through its Entity property. AssertNear compares
 * vectors for the physics tests that use it.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Physics;

/// <summary>Small builders for colliders at a spot with a tag.</summary>
internal static class PhysicsScene
{
    public static CircleCollider Circle(this GameLoop loop, float x, float y, float radius, string tag = "Untagged", bool trigger = false, string? name = null)
    {
        var e = loop.CreateEntity(name ?? $"circle {x},{y}");
        e.Tag = tag;
        e.Position = new Vector3(x, y, 0f);
        return e.AddComponent<CircleCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
    }

    public static BoxCollider Box(this GameLoop loop, float x, float y, float width, float height, float rotation = 0f,
        string tag = "Untagged", bool trigger = false, string? name = null)
    {
        var e = loop.CreateEntity(name ?? $"box {x},{y}");
        e.Tag = tag;
        e.Position = new Vector3(x, y, 0f);
        e.LocalRotation = rotation;
        return e.AddComponent<BoxCollider>(c => { c.Size = new Vector2(width, height); c.IsTrigger = trigger; });
    }

    /// <summary>
    /// Compares by straight-line distance rather than per component, so rounding in sines and
    /// square roots is forgiven up to the tolerance; a NaN distance fails.
    /// </summary>
    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
