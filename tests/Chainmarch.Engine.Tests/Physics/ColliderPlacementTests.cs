using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Physics;

public class ColliderPlacementTests
{
    // an offset lies in the entity's own frame: scaled by it, then turned with it
    [Theory]
    [InlineData(90, 1, 1, /* offset */ 2, 0, /* centre */ 0, 2)]
    [InlineData(-90, 1, 1, /* offset */ 2, 0, /* centre */ 0, -2)]
    [InlineData(180, 1, 1, /* offset */ 1, 1, /* centre */ -1, -1)]
    // uneven scale stretches the offset along the entity's x before the quarter turn carries it to y
    [InlineData(90, 3, 1, /* offset */ 1, 1, /* centre */ -1, 3)]
    public void An_offset_collider_sits_where_the_entity_turn_and_scale_carry_it(
        float degrees, float sx, float sy, float ox, float oy, float cx, float cy)
    {
        var loop = new GameLoop();
        var e = loop.CreateEntity("turned");
        e.Position = new Vector3(10, 10, 0);
        e.LocalRotation = degrees;
        e.LocalScale = new Vector2(sx, sy);
        var circle = e.AddComponent<CircleCollider>(c => { c.Radius = 0.2f; c.Offset = new Vector2(ox, oy); });
        var probe = loop.Circle(0, 0, 0.05f, trigger: true, name: "probe");
        loop.Step(1f / 60f);

        var centre = new Vector2(10 + cx, 10 + cy);
        // the radius grows with the larger scale factor
        float radius = 0.2f * MathF.Max(sx, sy);
        Assert.True(circle.ContainsPoint(centre));
        Assert.Same(circle, loop.Physics.OverlapPoint(centre));
        Assert.Null(loop.Physics.OverlapPoint(centre + new Vector2(radius + 0.05f, 0)));
        // the unturned spot stays empty
        Assert.Null(loop.Physics.OverlapPoint(new Vector2(10 + ox * sx, 10 + oy * sy)));
        var hit = loop.Physics.Raycast(centre - new Vector2(5, 0), Vector2.UnitX, 10, new QueryFilter { Ignore = probe });
        Assert.NotNull(hit);
        PhysicsScene.AssertNear(centre - new Vector2(radius, 0), hit.Value.Point);

        // a trigger moved onto the centre touches it there
        probe.Entity.Position2 = centre;
        loop.Step(1f / 60f);
        Assert.Equal(1, loop.Physics.TouchingPairCount);
    }
}
