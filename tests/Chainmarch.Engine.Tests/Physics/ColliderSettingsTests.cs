/*
 * Checks that a change made to a collider between two steps is reflected in point queries and
 * touching pairs after the next one. Each test steps once so the world takes in the starting
 * state, asserts that state, makes its change, then steps and asserts again. Without the first
 * step the world would hold no old data that could go stale.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Physics;

public class ColliderSettingsTests
{
    // a shape of its own whose size is a plain field: the world cannot see it change, so it must re-read it
    sealed class SquareCollider : Collider
    {
        public float Side = 1f;
        internal override Vector2 Dims => new(Side, Side);
        internal override Shape BuildWorldShape(Vector2 center, float cos, float sin, Vector2 scale) =>
            Shape.Box(center, new Vector2(Side, Side) * scale * 0.5f, cos, sin);
    }

    public static TheoryData<string> Changes => new() { "radius", "size", "offset", "custom" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_setting_changed_on_a_still_collider_is_seen_at_the_next_step(string change)
    {
        var loop = new GameLoop();
        var e = loop.CreateEntity("still");
        Collider c = change switch
        {
            "radius" => e.AddComponent<CircleCollider>(x => x.Radius = 0.5f),
            "custom" => e.AddComponent<SquareCollider>(),
            _ => e.AddComponent<BoxCollider>(x => x.Size = Vector2.One),
        };
        loop.Step(1f / 60f);
        var found = new List<Collider>();
        // Every starting shape reaches only 0.5 from the origin and misses x = 3. Radius 4, side 8
        // and width 8 all reach x = 4, and the offset centres the unit box on the probe.
        var probe = new Vector2(3f, 0f);
        Assert.Equal(0, loop.Physics.OverlapPoint(probe, found));

        switch (c)
        {
            case CircleCollider circle: circle.Radius = 4f; break;
            case SquareCollider square: square.Side = 8f; break;
            // The guarded case must stand before the plain BoxCollider one, which takes what is
            // left: "offset".
            case BoxCollider box when change == "size": box.Size = new Vector2(8f, 1f); break;
            case BoxCollider box: box.Offset = probe; break;
        }
        loop.Step(1f / 60f);
        Assert.Equal(1, loop.Physics.OverlapPoint(probe, found));
    }

    [Fact]
    public void Turning_a_still_collider_into_a_trigger_starts_contacts()
    {
        var loop = new GameLoop();
        var a = loop.Circle(0, 0, 1f);
        // The centres are 0.5 apart and the radii sum to 2, so the circles overlap throughout; the
        // pair counts only while one of them is a trigger.
        loop.Circle(0.5f, 0, 1f);
        loop.Step(1f / 60f);
        Assert.Equal(0, loop.Physics.TouchingPairCount);

        a.IsTrigger = true;
        loop.Step(1f / 60f);
        Assert.Equal(1, loop.Physics.TouchingPairCount);

        a.IsTrigger = false;
        loop.Step(1f / 60f);
        Assert.Equal(0, loop.Physics.TouchingPairCount);
    }

    [Fact]
    public void A_move_that_stays_in_the_same_cells_is_seen_by_queries_and_contacts()
    {
        // the grid is kept when no collider changes cells, so the fresh bounds must still be used
        var loop = new GameLoop();
        loop.Physics.CellSize = 10f;
        loop.Circle(2f, 5f, 0.5f, trigger: true);
        var mover = loop.Circle(8f, 5f, 0.5f);
        loop.Step(1f / 60f);
        var found = new List<Collider>();
        Assert.Equal(0, loop.Physics.TouchingPairCount);

        // The mover now spans x 2.1 to 3.1 and the trigger 1.5 to 2.5: they touch, and x = 3 lies
        // in the mover alone.
        mover.Entity.Position = new Vector3(2.6f, 5f, 0f);
        loop.Step(1f / 60f);
        Assert.Equal(1, loop.Physics.TouchingPairCount);
        Assert.Equal(1, loop.Physics.OverlapPoint(new Vector2(3f, 5f), found));
        Assert.Equal(0, loop.Physics.OverlapPoint(new Vector2(8f, 5f), found));
    }
}
