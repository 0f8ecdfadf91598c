/*
 * Checks rays against hand-computed answers: the point, normal and distance of a hit, the cases
 * that must find nothing, the order and filtering of several hits, and ties. Each test builds its
 * scene in its own GameLoop, calls Step once and then queries loop.Physics. Raycast gives the
 * nearest accepted hit or null, while RaycastAll fills a list supplied by the caller and returns
 * the count, so some tests hold the two against each other.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using static Chainmarch.Engine.Tests.Physics.PhysicsScene;

namespace Chainmarch.Engine.Tests.Physics;

public class RaycastTests
{
    static readonly float R2 = MathF.Sqrt(2f);
    /// <summary>
    /// Unit vector at 30 degrees, which is also a face normal of a box turned by 30. With half size
    /// 1, a ray coming in from Dir30 * 5 meets that face at Dir30 after a distance of 4.
    /// </summary>
    static readonly Vector2 Dir30 = new(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f));

    public record RayCase(string Name, Action<GameLoop> Build, Vector2 Origin, Vector2 Direction, float Length,
        Vector2 Point, Vector2 Normal, float Distance)
    {
        /// <summary>
        /// Test output shows the case name instead of the record's full field dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// In the 45 degree case the corner lies at x = 5 - √2 ≈ 3.59, and half a unit higher the
    /// sloping face has receded by another 0.5, to about 4.09. Rays starting inside a shape report
    /// their own origin, distance 0 and a normal opposite to the ray. Distances are in world units
    /// whatever the direction's length: (0, -3) still gives 5.
    /// </summary>
    public static TheoryData<RayCase> Hits => new()
    {
        new("circle head on", l => l.Circle(5, 0, 1), Vector2.Zero, Vector2.UnitX, 10, new(4, 0), new(-1, 0), 4),
        new("circle grazed", l => l.Circle(5, 1, 1), Vector2.Zero, Vector2.UnitX, 10, new(5, 0), new(0, -1), 5),
        new("circle, unnormalised direction", l => l.Circle(0, -6, 1), Vector2.Zero, new(0, -3), 10, new(0, -5), new(0, 1), 5),
        new("circle grown by scale", l => { var c = l.Circle(5, 0, 0.5f); c.Entity.LocalScale = new(2, 3); },
            Vector2.Zero, Vector2.UnitX, 10, new(3.5f, 0), new(-1, 0), 3.5f),
        new("aligned box", l => l.Box(5, 0, 2, 2), Vector2.Zero, Vector2.UnitX, 10, new(4, 0), new(-1, 0), 4),
        new("box turned 90 swaps its sides", l => l.Box(0, 0, 4, 2, rotation: 90), new(0, 10), -Vector2.UnitY, 10, new(0, 2), new(0, 1), 8),
        new("box turned 45, face above the corner", l => l.Box(5, 0, 2, 2, rotation: 45), new(0, 0.5f), Vector2.UnitX, 10,
            new(5 - R2 + 0.5f, 0.5f), new Vector2(-1, 1) / R2, 5 - R2 + 0.5f),
        new("box turned 30 hit square on", l => l.Box(0, 0, 2, 2, rotation: 30), Dir30 * 5, -Dir30, 10, Dir30, Dir30, 4),
        new("offset turns with the entity", l => { var b = l.Box(5, 0, 2, 2, rotation: 90); b.Offset = new(1, 0); },
            new(0, 1), Vector2.UnitX, 10, new(4, 1), new(-1, 0), 4),
        new("exactly at the length limit", l => l.Circle(5, 0, 1), Vector2.Zero, Vector2.UnitX, 4, new(4, 0), new(-1, 0), 4),
        new("starts inside a circle", l => l.Circle(0, 0, 1), new(0.2f, 0), Vector2.UnitY, 5, new(0.2f, 0), new(0, -1), 0),
        new("starts inside a turned box", l => l.Box(0, 0, 2, 2, rotation: 30), new(0.5f, 0.5f), Vector2.UnitX, 5, new(0.5f, 0.5f), new(-1, 0), 0),
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Ray_reports_point_normal_and_distance(RayCase c)
    {
        var loop = new GameLoop();
        c.Build(loop);
        loop.Step(1f / 60f);

        var hit = loop.Physics.Raycast(c.Origin, c.Direction, c.Length);

        Assert.NotNull(hit);
        AssertNear(c.Point, hit.Value.Point);
        AssertNear(c.Normal, hit.Value.Normal);
        // Rounds both values to three decimals, a different rule from the distance tolerance in
        // AssertNear.
        Assert.Equal(c.Distance, hit.Value.Distance, 3);
    }

    /// <summary>
    /// The near side of the circle at (5, 0) is at x = 4, so 3.99 falls just short. The diagonal
    /// ray keeps x - y = 1.6, while the turned box reaches only √2 ≈ 1.41 in that sense; it
    /// therefore crosses the bounding square without touching the shape.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float> Misses => new()
    {
        { "stops short of the circle", Vector2.Zero, Vector2.UnitX, 3.99f },
        { "points away", Vector2.Zero, -Vector2.UnitX, 100 },
        { "passes beside", new(0, 1.01f), Vector2.UnitX, 100 },
        { "crosses the turned box's bounds but not the box", new(18.6f, 17), Vector2.One, 10 },
        { "zero direction", Vector2.Zero, Vector2.Zero, 100 },
        { "negative length", Vector2.Zero, Vector2.UnitX, -1 },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Ray_misses(string name, Vector2 origin, Vector2 direction, float length)
    {
        _ = name;
        var loop = new GameLoop();
        loop.Circle(5, 0, 1);
        // a diamond: its bounding square holds (21.3, 19.7) but the shape does not
        loop.Box(20, 20, 2, 2, rotation: 45);
        loop.Step(1f / 60f);

        Assert.Null(loop.Physics.Raycast(origin, direction, length));
        Assert.Equal(0, loop.Physics.RaycastAll(origin, direction, length, new List<RaycastHit>()));
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first_within_length()
    {
        var loop = new GameLoop();
        // made far to near so creation order cannot pass for distance order
        var far = loop.Box(12, 0, 2, 2, rotation: 30);
        var wide = loop.Box(8, 0, 2, 8); // spans several cells of the hash
        var near = loop.Circle(3, 0, 0.5f);
        loop.Step(1f / 60f);

        var hits = new List<RaycastHit> { default }; // stale content must be cleared
        int n = loop.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10, hits);

        // The far box, turned by 30 degrees, is first met at 12 - 1 / cos 30° ≈ 10.85, beyond the
        // length of 10, so it appears only in the longer cast below.
        Assert.Equal(2, n);
        Assert.Equal(new Collider[] { near, wide }, hits.Select(h => h.Collider));
        AssertNear(new(2.5f, 0), hits[0].Point);
        AssertNear(new(7, 0), hits[1].Point);
        AssertNear(new(-1, 0), hits[1].Normal);

        loop.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, hits);
        Assert.Equal(new Collider[] { near, wide, far }, hits.Select(h => h.Collider));
        Assert.Same(near, loop.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20)!.Value.Collider);
    }

    [Fact]
    public void Ray_filters_pick_the_nearest_accepted_collider()
    {
        var loop = new GameLoop();
        var self = loop.Box(0, 0, 1, 1, tag: "Hero", trigger: true);
        var loot = loop.Circle(1.5f, 0, 0.25f, tag: "Loot", trigger: true);
        var enemy = loop.Circle(3, 0, 0.5f, tag: "Enemy");
        var wall = loop.Box(6, 0, 1, 10, tag: "Wall");
        loop.Step(1f / 60f);
        var physics = loop.Physics;
        Collider? Nearest(QueryFilter f) => physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, f)?.Collider;

        Assert.Same(self, Nearest(default)); // starts inside its own box
        Assert.Same(loot, Nearest(new QueryFilter { IgnoreEntity = self.Entity }));
        Assert.Same(loot, Nearest(new QueryFilter { Ignore = self }));
        Assert.Same(enemy, Nearest(new QueryFilter { IncludeTriggers = false }));
        Assert.Same(wall, Nearest(QueryFilter.WithTags("Wall", "River")));
        // Conditions add up: the trigger flag drops self and loot, the predicate drops the enemy,
        // and the wall remains.
        Assert.Same(wall, Nearest(new QueryFilter { Predicate = c => c.Entity.Tag != "Enemy", IncludeTriggers = false }));
        // An empty tag list accepts nothing, unlike the default filter, which sets no tag
        // condition.
        Assert.Null(Nearest(new QueryFilter { Tags = [] }));

        var hits = new List<RaycastHit>();
        physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10, hits, new QueryFilter { IgnoreEntity = self.Entity, Tags = ["Enemy", "Wall"] });
        Assert.Equal(new Collider[] { enemy, wall }, hits.Select(h => h.Collider));
    }

    [Fact]
    public void Equal_distances_go_to_the_older_collider()
    {
        var loop = new GameLoop();
        var older = loop.Box(5, 0, 2, 2, name: "older");
        loop.Box(5, 0, 2, 2, name: "newer");
        loop.Step(1f / 60f);

        // Both boxes are entered at x = 4, so distance cannot decide and creation order must.
        Assert.Same(older, loop.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10)!.Value.Collider);
    }
}
