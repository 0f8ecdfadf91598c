/*
 * Compares the physics queries and the touching-pair count with brute-force or hand-counted
 * answers. Populate fills a loop with random colliders plus three oversized walls; the tests then
 * move, switch, retag or replace colliders, call Step, and check overlaps, rays and contacts
 * against the colliders' own shapes. Expected lists are sorted by creation index, and rays by
 * distance first, because the results must match in order as well as content. One seeded generator
 * drives positions, sizes and choices, so a failing run repeats.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Physics;

/// <summary>The hash must find exactly what testing every collider finds, however the colliders move.</summary>
public class SpatialHashTests
{
    /// <summary>
    /// Records enter calls from the listening side. One contact heard by both colliders leaves two
    /// entries, (a, b) and (b, a), which matches how the brute-force set is built.
    /// </summary>
    sealed class Touches : Component, ITriggerListener
    {
        public HashSet<(Collider, Collider)> Seen = null!;
        public void OnTriggerEnter(Collider self, Collider other) => Seen.Add((self, other));
    }

    /// <summary>
    /// The fixed seed makes runs repeatable, and xUnit builds a new instance per test case, so each
    /// case starts from the same sequence. Adding, removing or reordering a draw changes the random
    /// values after it, and with them the scene.
    /// </summary>
    readonly Random rng = new(1234);

    float Range(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    // what a ray hits among these, testing each: nearest first, ties in creation order
    static List<Collider> RayHits(IEnumerable<Collider> among, Vector2 from, Vector2 dir, float length) => among
        .Select(c => c.Shape.Raycast(from, dir, length, out var t, out _) ? (c, t) : (null, -1f))
        .Where(h => h.Item1 != null)
        .OrderBy(h => h.Item2).ThenBy(h => h.Item1!.CreationIndex)
        .Select(h => h.Item1!)
        .ToList();
    Vector2 Spot() => new(Range(-30, 30), Range(-30, 30));

    /// <summary>
    /// Returns count random colliders followed by three walls, in creation order. Callers rely on
    /// that layout: Take(count) picks the movable ones and leaves the walls still. Passing the same
    /// set to the listeners collects the contacts of the whole scene in one place.
    /// </summary>
    List<Collider> Populate(GameLoop loop, int count, HashSet<(Collider, Collider)> seen)
    {
        var all = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var e = loop.CreateEntity($"c{i}");
            e.Position = new Vector3(Spot(), 0);
            e.LocalRotation = rng.Next(3) == 0 ? 0 : Range(-180, 180);
            e.LocalScale = new Vector2(Range(0.5f, 2), Range(0.5f, 2));
            Collider c = rng.Next(2) == 0
                ? e.AddComponent<CircleCollider>(x => x.Radius = Range(0.1f, 1.5f))
                : e.AddComponent<BoxCollider>(x => x.Size = new Vector2(Range(0.1f, 4), Range(0.1f, 4)));
            c.Offset = rng.Next(4) == 0 ? new Vector2(Range(-1, 1), Range(-1, 1)) : Vector2.Zero;
            c.IsTrigger = rng.Next(3) == 0;
            e.AddComponent<Touches>(t => t.Seen = seen);
            all.Add(c);
        }
        // a couple of long walls and a huge block below that spans more cells than a bucket list should hold
        all.Add(loop.Box(0, 12, 50, 0.5f, rotation: 10));
        all.Add(loop.Box(-8, 0, 0.5f, 40, trigger: true));
        all.Add(loop.Box(0, -45, 90, 30, rotation: 3));
        // Box adds no listener, so the walls get theirs here; otherwise the set of heard contacts
        // would lack their side.
        foreach (var wall in all.Skip(count)) wall.Entity.AddComponent<Touches>(t => t.Seen = seen);
        return all;
    }

    [Fact]
    public void A_crowd_in_one_cell_reports_every_pair()
    {
        var loop = new GameLoop();
        var crowd = new List<Collider>();
        // Centres run from 0.5 to 0.799 and two radii make 0.6, so all 300 circles overlap one
        // another. Those with i divisible by 3 are solid, which gives 100 solids.
        for (int i = 0; i < 300; i++) crowd.Add(loop.Circle(0.5f + i * 1e-3f, 0.5f, 0.3f, trigger: i % 3 != 0));
        loop.Step(1f / 60f);
        // only pairs of two solids stay silent
        int solids = 100;
        // 300 circles form 44850 pairs; taking away the 4950 solid-solid ones leaves 39900.
        Assert.Equal(300 * 299 / 2 - solids * (solids - 1) / 2, loop.Physics.TouchingPairCount);

        // the crowd spreads out and the pair table shrinks back; contacts after that are still exact
        for (int i = 0; i < crowd.Count; i++) crowd[i].Entity.Position = new Vector3(i * 3f, 0, 0);
        loop.Step(1f / 60f);
        Assert.Equal(0, loop.Physics.TouchingPairCount);
        crowd[1].Entity.Position = new Vector3(0.2f, 0, 0);
        crowd[299].Entity.Position = new Vector3(0, 0.2f, 0);
        loop.Step(1f / 60f);
        // Circles 0, 1 and 299 now sit within about 0.28 of each other. Circle 0 is solid but the
        // other two are triggers, so all three pairs count.
        Assert.Equal(3, loop.Physics.TouchingPairCount);
    }

    // Small steps keep the grid on its incremental path; colliders coming and going, switching off, turning
    // into triggers and changing tags (some pairs of tags ignore each other) must leave it exactly as a fresh
    // build would be.
    [Fact]
    public void Grid_updated_in_place_stays_exact_through_drift_and_churn()
    {
        var loop = new GameLoop();
        var seen = new HashSet<(Collider, Collider)>();
        var all = Populate(loop, 300, seen);
        var movers = all.Take(300).ToList();
        var physics = loop.Physics;
        var found = new List<Collider>();
        string[] tags = { "A", "B", "" };
        foreach (var c in movers) c.Entity.Tag = tags[rng.Next(3)];
        physics.IgnoreContacts("A", "A");
        physics.IgnoreContacts("A", "B");
        // Restates the two registered rules for the brute-force count. They work in either order,
        // so B with A is ignored as well, while B with B is not.
        static bool Ignored(Collider a, Collider b) => a.Entity.Tag == "A" ? b.Entity.Tag is "A" or "B" : a.Entity.Tag == "B" && b.Entity.Tag == "A";
        loop.Step(1f / 60f);

        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var c in movers)
                if (!c.IsDestroyed && rng.Next(4) == 0)
                    c.Entity.Position += new Vector3(Range(-0.3f, 0.3f), Range(-0.3f, 0.3f), 0);
            for (int k = 0; k < 3; k++)
            {
                var c = movers[rng.Next(movers.Count)];
                if (c.IsDestroyed) continue;
                switch (rng.Next(5))
                {
                    case 0: c.Enabled = !c.Enabled; break;
                    case 1: c.IsTrigger = !c.IsTrigger; break;
                    case 2: c.Entity.SetActive(!c.Entity.ActiveSelf); break;
                    case 3: c.Entity.Tag = tags[rng.Next(3)]; break;
                    default:
                        c.Entity.Destroy();
                        var e = loop.CreateEntity("late");
                        e.Position = new Vector3(Spot(), 0);
                        var late = e.AddComponent<CircleCollider>(x => { x.Radius = Range(0.2f, 1f); x.IsTrigger = rng.Next(2) == 0; });
                        // The newcomer takes the old slot in both lists, so the check no longer
                        // expects the destroyed collider. The lists then stop being in creation
                        // order, which is why expected results are sorted by CreationIndex.
                        movers[movers.IndexOf(c)] = late;
                        all[all.IndexOf(c)] = late;
                        break;
                }
            }
            loop.Step(1f / 60f);

            var live = all.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled).ToList();
            // Starting j at i + 1 counts each pair once. No same-entity test is needed, since each
            // entity in this scene carries one collider.
            int touching = 0;
            for (int i = 0; i < live.Count; i++)
                for (int j = i + 1; j < live.Count; j++)
                    if ((live[i].IsTrigger || live[j].IsTrigger) && !Ignored(live[i], live[j]) && Shape.Overlaps(live[i].Shape, live[j].Shape)) touching++;
            Assert.Equal(touching, physics.TouchingPairCount);

            for (int q = 0; q < 20; q++)
            {
                var center = Spot();
                var size = new Vector2(Range(0, 6), Range(0, 6));
                var box = Shape.Box(center, size * 0.5f, 0);
                // OverlapBox takes the full size while Shape.Box takes half extents, hence the 0.5
                // above.
                physics.OverlapBox(center, size, 0, found);
                Assert.Equal(live.Where(c => Shape.Overlaps(box, c.Shape)).OrderBy(c => c.CreationIndex), found);
            }
        }
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.35f)]
    [InlineData(9f)]
    public void Queries_and_contacts_match_a_brute_force_check(float cellSize)
    {
        var loop = new GameLoop();
        // Set before any collider exists. Cell size may affect the work done but not the answers,
        // so the same checks run with small, medium and large cells.
        loop.Physics.CellSize = cellSize;
        var seen = new HashSet<(Collider, Collider)>();
        var all = Populate(loop, 400, seen);
        var physics = loop.Physics;
        var found = new List<Collider>();
        var hits = new List<RaycastHit>();

        for (int frame = 0; frame < 4; frame++)
        {
            if (frame > 0)
                foreach (var c in all.Take(400))
                {
                    // some drift a little, some jump across the map
                    var e = c.Entity;
                    // About one in three jumps: adding the new spot minus the current position
                    // lands it on that spot. The others move by up to 1 per axis.
                    e.Position += new Vector3(rng.Next(3) == 0 ? Spot() - e.Position2 : new Vector2(Range(-1, 1), Range(-1, 1)), 0);
                    e.LocalRotation += rng.Next(2) * Range(-30, 30);
                }
            seen.Clear();
            loop.Step(1f / 60f);

            // Holds both orders of each pair, as the listeners do, so its size is halved for the
            // pair count.
            var touching = new HashSet<(Collider, Collider)>();
            for (int i = 0; i < all.Count; i++)
                for (int j = 0; j < all.Count; j++)
                    if (i != j && (all[i].IsTrigger || all[j].IsTrigger) && Shape.Overlaps(all[i].Shape, all[j].Shape))
                        touching.Add((all[i], all[j]));
            Assert.Equal(touching.Count / 2, physics.TouchingPairCount);
            // on the first frame every touching pair is new, so each side heard of it
            if (frame == 0) Assert.True(touching.SetEquals(seen));

            for (int q = 0; q < 60; q++)
            {
                var center = Spot();
                var size = new Vector2(Range(0, 8), Range(0, 8));
                float angle = rng.Next(2) == 0 ? 0 : Range(-90, 90);
                var circle = Shape.Circle(center, size.X);
                var box = Shape.Box(center, size * 0.5f, angle);

                physics.OverlapCircle(center, size.X, found);
                Assert.Equal(all.Where(c => Shape.Overlaps(circle, c.Shape)).OrderBy(c => c.CreationIndex), found);
                physics.OverlapBox(center, size, angle, found);
                Assert.Equal(all.Where(c => Shape.Overlaps(box, c.Shape)).OrderBy(c => c.CreationIndex), found);

                var dir = MathUtil.Rotate(Vector2.UnitX, Range(0, 360));
                float length = Range(0, 40);
                var expectedHits = RayHits(all, center, dir, length);
                physics.RaycastAll(center, dir, length, hits);
                Assert.Equal(expectedHits, hits.Select(h => h.Collider));
                // With no hit, both sides are null, so misses are checked too.
                Assert.Equal(expectedHits.FirstOrDefault(), physics.Raycast(center, dir, length)?.Collider);
            }
        }
    }

    // a tag few colliders carry is searched through its own list, a common one through the cells; either way the
    // answer must be what testing every collider gives, also after colliders change tags (some while switched off)
    [Fact]
    public void Tag_filtered_queries_match_a_brute_force_check_through_retagging()
    {
        var loop = new GameLoop();
        var all = Populate(loop, 400, new HashSet<(Collider, Collider)>());
        string[] tags = { "Few", "Many", "Other" };
        // With 403 colliders this tags 11 as Few, at indices 0, 40 and so on up to 400, and the
        // rest as Many.
        for (int i = 0; i < all.Count; i++) all[i].Entity.Tag = i % 40 == 0 ? "Few" : "Many";
        var physics = loop.Physics;
        var found = new List<Collider>();
        var hits = new List<RaycastHit>();
        // The repeated tag must not list a collider twice, Other has no carrier until the
        // retagging below, and Nobody never matches.
        string[][] filters = { new[] { "Few" }, new[] { "Many" }, new[] { "Few", "Few" }, new[] { "Few", "Other" }, new[] { "Nobody" } };

        for (int frame = 0; frame < 6; frame++)
        {
            for (int k = 0; k < 12; k++)
            {
                var c = all[rng.Next(all.Count)];
                bool off = rng.Next(3) == 0;
                // Retagging while disabled checks that the collider is found under its new tag
                // once enabled again. It is back on before the step, so the expected list needs no
                // activity check.
                if (off) c.Enabled = false;
                c.Entity.Tag = tags[rng.Next(tags.Length)];
                if (off) c.Enabled = true;
            }
            loop.Step(1f / 60f);

            foreach (var filterTags in filters)
            {
                var filter = QueryFilter.WithTags(filterTags);
                var tagged = all.Where(c => filterTags.Contains(c.Entity.Tag)).ToList();
                for (int q = 0; q < 30; q++)
                {
                    var center = Spot();
                    float radius = Range(0, 4);
                    var circle = Shape.Circle(center, radius);
                    physics.OverlapCircle(center, radius, found, filter);
                    Assert.Equal(tagged.Where(c => Shape.Overlaps(circle, c.Shape)).OrderBy(c => c.CreationIndex), found);

                    var dir = MathUtil.Rotate(Vector2.UnitX, Range(0, 360));
                    float length = Range(0, 20);
                    var expected = RayHits(tagged, center, dir, length);
                    physics.RaycastAll(center, dir, length, hits, filter);
                    Assert.Equal(expected, hits.Select(h => h.Collider));
                    Assert.Equal(expected.FirstOrDefault(), physics.Raycast(center, dir, length, filter)?.Collider);
                }
            }
        }
    }
}
