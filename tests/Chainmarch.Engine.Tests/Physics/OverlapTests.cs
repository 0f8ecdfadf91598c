/*
 * Checks the overlap queries of the physics scene (circle, box and point), along with distance to
 * a tag, filters and collider bounds. Each test places colliders through a GameLoop, and all but
 * the bounds test step it before asking, because queries answer from the last sync and not from
 * live positions. The queries fill a list the caller hands in, which a test reuses from one call
 * to the next. Where several colliders match, the expected lists run in creation order, so the
 * order in which a test makes its shapes matters.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Physics;

public class OverlapTests
{
    [Fact]
    public void Circle_query_tests_shapes_not_just_their_bounds()
    {
        var loop = new GameLoop();
        // The edge facing the queries is the line x + y = 1.414. From (1.2, 1.2) it is (2.4 -
        // 1.414) / 1.414 = 0.70 away, out of reach of 0.3; from (0.9, 0.9) it is 0.27 away.
        var diamond = loop.Box(0, 0, 2, 2, rotation: 45);
        var circle = loop.Circle(3, 0, 1);
        loop.Step(1f / 60f);
        var found = new List<Collider>();

        // inside the diamond's bounding square, clear of the diamond itself
        Assert.Equal(0, loop.Physics.OverlapCircle(new(1.2f, 1.2f), 0.3f, found));
        Assert.Equal(1, loop.Physics.OverlapCircle(new(0.9f, 0.9f), 0.3f, found));
        Assert.Same(diamond, found[0]);
        // touching counts
        Assert.Equal(1, loop.Physics.OverlapCircle(new(5, 0), 1, found));
        Assert.Same(circle, found[0]);
        Assert.Equal(2, loop.Physics.OverlapCircle(new(1.5f, 0), 0.6f, found));
        Assert.Equal(0, loop.Physics.OverlapCircle(new(1.5f, 0), -1, found));
    }

    [Fact]
    public void Distance_to_a_tag_reaches_the_nearest_bounds_of_the_colliders_carrying_it()
    {
        var loop = new GameLoop();
        var near = loop.Circle(4, 0, 1, tag: "Hero");
        loop.Box(0, 10, 2, 2, tag: "Hero");
        loop.Circle(1, 0, 0.5f, tag: "Enemy");
        // Its edge is 0.5 from the origin, so counting it while disabled would turn the expected 3
        // into 0.5. The enemy at x = 1 would do the same if its tag were overlooked.
        var off = loop.Circle(-1, 0, 0.5f, tag: "Hero");
        off.Enabled = false;
        loop.Step(1f / 60f);
        var physics = loop.Physics;

        Assert.Equal(3f, physics.DistanceToTagged(Vector2.Zero, "Hero"), 4);
        // a corner of the box: its bounds, not its centre
        Assert.Equal(MathF.Sqrt(2f), physics.DistanceToTagged(new(-2, 8), "Hero"), 4);
        // The point is inside the circle's bounds, x from 3 to 5, so the distance is zero and not
        // negative.
        Assert.Equal(0f, physics.DistanceToTagged(new(4.5f, 0), "Hero"));
        Assert.Equal(float.PositiveInfinity, physics.DistanceToTagged(Vector2.Zero, "Loot"));
        var found = new List<Collider>();
        Assert.Equal(2, physics.Tagged("Hero", found));
        Assert.Same(near, found[0]);

        off.Enabled = true;
        near.Entity.Position = new Vector3(50, 0, 0);
        loop.Step(1f / 60f);
        Assert.Equal(0.5f, physics.DistanceToTagged(Vector2.Zero, "Hero"), 4);
    }

    [Fact]
    public void Box_query_turns_and_tests_shapes()
    {
        var loop = new GameLoop();
        var right = loop.Circle(2, 0, 0.25f);
        var up = loop.Circle(0, 2, 0.25f);
        var turned = loop.Box(4, 4, 2, 0.5f, rotation: 45);
        loop.Step(1f / 60f);
        var found = new List<Collider>();

        // Unturned, the box spans x from -0.5 to 2.5 and reaches the circle at (2, 0). Turned by
        // 90 in the next query, its long side spans y from -0.5 to 2.5 and reaches (0, 2) instead.
        Assert.Equal(new Collider[] { right }, Query(new(1, 0), new(3, 1), 0));
        Assert.Equal(new Collider[] { up }, Query(new(0, 1), new(3, 1), 90));
        // the thin bar lies on the diagonal: a corner of its bounds is empty space
        Assert.Empty(Query(new(3.3f, 4.7f), new(0.2f, 0.2f), 0));
        // The bar reaches 1 from its centre along the diagonal and this spot is 0.57 down it. The
        // empty spot above is 0.99 off the diagonal, past the half thickness of 0.25.
        Assert.Equal(new Collider[] { turned }, Query(new(3.6f, 3.6f), new(0.2f, 0.2f), 0));
        // At -45 the strip runs through (0, 2) and (2, 0), reaching 2 each way from (1, 1), so
        // both circles, 1.41 out, lie on it.
        Assert.Equal(new Collider[] { right, up }, Query(new(1, 1), new(4, 0.3f), -45));

        List<Collider> Query(Vector2 center, Vector2 size, float angle)
        {
            loop.Physics.OverlapBox(center, size, angle, found);
            return found.ToList();
        }
    }

    [Fact]
    public void Point_query_and_results_in_creation_order()
    {
        var loop = new GameLoop();
        var a = loop.Box(0, 0, 4, 4, name: "a");
        var b = loop.Circle(0.5f, 0, 1, name: "b");
        var c = loop.Box(0, 0, 1, 1, rotation: 30, name: "c");
        loop.Step(1f / 60f);
        var found = new List<Collider> { a, a, a }; // left over from the caller: cleared first

        Assert.Equal(3, loop.Physics.OverlapPoint(new(0.2f, 0.2f), found));
        Assert.Equal(new Collider[] { a, b, c }, found);
        Assert.Same(a, loop.Physics.OverlapPoint(new(1.8f, -1.8f)));
        Assert.Null(loop.Physics.OverlapPoint(new(2.1f, 0)));
    }

    [Fact]
    public void Filters_select_by_tag_trigger_and_predicate()
    {
        var loop = new GameLoop();
        var hero = loop.Circle(0, 0, 0.5f, tag: "Hero", trigger: true);
        var enemy = loop.Circle(1, 0, 0.5f, tag: "Enemy", trigger: true);
        var wall = loop.Box(-1, 0, 1, 1, tag: "Wall");
        loop.Step(1f / 60f);
        var found = new List<Collider>();
        List<Collider> Around(QueryFilter f) { loop.Physics.OverlapCircle(Vector2.Zero, 2, found, f); return found.ToList(); }

        Assert.Equal(new Collider[] { hero, enemy, wall }, Around(default));
        Assert.Equal(new Collider[] { enemy }, Around(QueryFilter.WithTags("Enemy")));
        Assert.Equal(new Collider[] { wall }, Around(new QueryFilter { IncludeTriggers = false }));
        Assert.Equal(new Collider[] { enemy, wall }, Around(new QueryFilter { IgnoreEntity = hero.Entity }));
        Assert.Equal(new Collider[] { hero, wall }, Around(new QueryFilter { Predicate = c => c != enemy }));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_left_out_until_back()
    {
        var loop = new GameLoop();
        var off = loop.Circle(0, 0, 1, name: "off");
        var hidden = loop.Circle(0, 0, 1, name: "hidden");
        var child = loop.Circle(0, 0, 1, name: "child");
        var parent = loop.CreateEntity("parent");
        // The child is not switched off itself below; it has to drop out because its parent does.
        child.Entity.SetParent(parent);
        var gone = loop.Circle(0, 0, 1, name: "gone");
        loop.Step(1f / 60f);
        var found = new List<Collider>();

        off.Enabled = false;
        hidden.Entity.SetActive(false);
        parent.SetActive(false);
        gone.Entity.Destroy();
        // Destroy takes effect at the end of a frame, so this step must run before IsRegistered
        // can be false.
        loop.Step(1f / 60f);

        Assert.Equal(0, loop.Physics.OverlapPoint(Vector2.Zero, found));
        Assert.False(gone.IsRegistered);

        off.Enabled = true;
        hidden.Entity.SetActive(true);
        parent.SetActive(true);
        // There is no step before this query: colliders switched back on must be found at once.
        loop.Physics.OverlapPoint(Vector2.Zero, found);
        Assert.Equal(new Collider[] { off, hidden, child }, found);
    }

    [Fact]
    public void Moved_colliders_are_found_where_they_went_after_the_physics_step()
    {
        var loop = new GameLoop();
        // With cells this small both moves below cross cells, so an entry left in an old cell
        // would show up as a wrong count.
        loop.Physics.CellSize = 1;
        var mover = loop.Circle(0, 0, 0.25f);
        loop.Step(1f / 60f);
        var found = new List<Collider>();

        mover.Entity.Position = new Vector3(7.5f, -3.5f, 0);
        // queries see the last sync until the frame's physics phase, or an explicit sync
        Assert.Equal(1, loop.Physics.OverlapPoint(Vector2.Zero, found));
        loop.Physics.SyncTransforms();
        Assert.Equal(0, loop.Physics.OverlapPoint(Vector2.Zero, found));
        Assert.Equal(1, loop.Physics.OverlapPoint(new(7.5f, -3.5f), found));

        mover.Entity.Position = new Vector3(-4, 4, 0);
        mover.Radius = 2; // settings changes are picked up too
        loop.Step(1f / 60f);
        Assert.Equal(1, loop.Physics.OverlapPoint(new(-2.1f, 4), found));
        Assert.Equal(1, loop.Physics.RaycastAll(new(-10, 4), Vector2.UnitX, 20, new List<RaycastHit>()));
    }

    [Fact]
    public void A_predicate_may_run_its_own_queries()
    {
        var loop = new GameLoop();
        var lonely = loop.Circle(0, 0, 0.5f, tag: "Enemy");
        loop.Circle(3, 0, 0.5f, tag: "Enemy");
        loop.Circle(3.5f, 0, 0.5f, tag: "Wall");
        loop.Step(1f / 60f);
        var physics = loop.Physics;

        // keep enemies with no wall near them: the inner query must not disturb the outer one
        var found = new List<Collider>();
        // The enemy at x = 3 has a wall 0.5 away, the lonely one none within 1. The inner query
        // gets a list of its own, since a query clears the list it is handed and sharing found
        // would wipe the outer results.
        var filter = new QueryFilter
        {
            Tags = ["Enemy"],
            Predicate = c => physics.OverlapCircle(c.Entity.Position2, 1, new List<Collider>(), QueryFilter.WithTags("Wall")) == 0,
        };
        physics.OverlapCircle(Vector2.Zero, 10, found, filter);

        Assert.Equal(new Collider[] { lonely }, found);
    }

    [Fact]
    public void Bounds_follow_rotation_scale_and_offset()
    {
        var loop = new GameLoop();
        var box = loop.Box(10, 0, 4, 2, rotation: 90);
        box.Offset = new(1, 0);
        box.Entity.LocalScale = new(2, 1);

        var b = box.Bounds;
        // The offset (1, 0) is scaled to (2, 0), then turned to (0, 2), putting the centre at (10,
        // 2). The size grows to 8 x 2 and turns into 2 x 8, so the corner is (9, -2). Rounding
        // removes the float error of the turn before the exact comparison.
        Assert.Equal(new RectF(9, -2, 2, 8), new RectF(MathF.Round(b.X, 4), MathF.Round(b.Y, 4), MathF.Round(b.Width, 4), MathF.Round(b.Height, 4)));
    }
}
