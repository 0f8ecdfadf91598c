/*
 * Checks the time between Component.Destroy and the end of the frame, when a component still
 * exists but must no longer be found or called. Entity lookups, update passes, physics queries and
 * trigger events are each tried in that gap. Tests either queue the component between steps and
 * look before the next one, or queue it from inside a frame through Script or Listener. Most pair
 * the doomed component with a live one, so that passing over the first can be told from finding
 * nothing.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Core;

/// <summary>A component queued for destruction is kept until the frame ends, but nobody finds it from the moment it is queued.</summary>
public class QueuedDestroyTests
{
    /// <summary>
    /// Counts its calls, so a missed Update and a missed LateUpdate can be told apart.
    /// </summary>
    sealed class Mover : Component
    {
        public string Label = "";
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>Runs an action in its Update, so it happens in the middle of a frame.</summary>
    sealed class Script : Component
    {
        public Action? Run;
        /// <summary>
        /// Run is cleared after the call, so each assigned action happens in one frame only.
        /// </summary>
        protected override void Update() { Run?.Invoke(); Run = null; }
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. The last one has no arm of its own
    /// and falls to the default, as would a new name added here alone.
    /// </summary>
    public static TheoryData<string> Lookups => new()
    {
        "GetComponent", "TryGetComponent", "GetComponents", "GetComponentInChildren", "GetComponentInParent",
        "GetComponentsInChildren",
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_pass_over_a_queued_component_and_find_the_next_one(string lookup)
    {
        var loop = new GameLoop();
        var parent = loop.CreateEntity("parent");
        var e = loop.CreateEntity("e", parent);
        var child = loop.CreateEntity("child", e);
        var old = e.AddComponent<Mover>(m => m.Label = "old");
        var replacement = e.AddComponent<Mover>(m => m.Label = "new");
        Component.Destroy(old);
        // No frame has ended since the call, so the component is queued but not yet destroyed.
        Assert.False(old.IsDestroyed);

        // Both movers sit on the middle entity, so the downward lookups start at parent and the
        // upward one at child. "old" was added first and would be the one found if queued
        // components still counted.
        List<Mover?> found = lookup switch
        {
            "GetComponent" => [e.GetComponent<Mover>()],
            "TryGetComponent" => e.TryGetComponent<Mover>(out var m) ? [m] : [],
            "GetComponents" => [.. e.GetComponents<Mover>()],
            "GetComponentInChildren" => [parent.GetComponentInChildren<Mover>()],
            "GetComponentInParent" => [child.GetComponentInParent<Mover>()],
            _ => [.. parent.GetComponentsInChildren<Mover>()],
        };
        Assert.Equal<Mover?>([replacement], found);

        // and with none left, nothing is found
        Component.Destroy(replacement);
        Assert.Null(e.GetComponent<Mover>());
        Assert.Null(child.GetComponentInParent<Mover>());
    }

    [Fact]
    public void A_component_queued_mid_frame_misses_the_rest_of_the_frame_and_goes_at_its_end()
    {
        var loop = new GameLoop();
        var e = loop.CreateEntity("e");
        var script = e.AddComponent<Script>();
        var mover = e.AddComponent<Mover>();
        loop.Step(1f / 60f);
        Assert.Equal((1, 1), (mover.Updates, mover.LateUpdates));

        // the script updates first, so the mover is queued before its own turn
        script.Run = () => Component.Destroy(mover);
        loop.Step(1f / 60f);
        // Both counts stay at 1 from the frame before: the mover lost its Update and its
        // LateUpdate in the frame that queued it.
        Assert.Equal((1, 1), (mover.Updates, mover.LateUpdates));
        Assert.True(mover.IsDestroyed);
        Assert.DoesNotContain(mover, e.Components);
    }

    public static TheoryData<string> Queries => new() { "point", "circle", "box", "ray", "rays" };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Queries_pass_over_a_queued_collider_in_the_same_frame(string query)
    {
        var loop = new GameLoop();
        var e = loop.CreateEntity("crate");
        // The box spans -1 to 1 on X and the circle 0 to 1, so the point (0.5, 0) lies in both. A
        // ray from the left meets the box first at -1 and must go on to the circle at 0.
        var doomed = e.AddComponent<BoxCollider>(b => b.Size = new Vector2(2, 2));
        var kept = loop.CreateEntity("rock").AddComponent<CircleCollider>(c => c.Radius = 0.5f);
        kept.Entity.Position = new Vector3(0.5f, 0, 0);
        loop.Step(1f / 60f);

        Component.Destroy(doomed);
        var physics = loop.Physics;
        var found = new List<Collider>();
        var hits = new List<RaycastHit>();
        switch (query)
        {
            case "point": physics.OverlapPoint(new Vector2(0.5f, 0), found); break;
            case "circle": physics.OverlapCircle(Vector2.Zero, 0.8f, found); break;
            case "box": physics.OverlapBox(Vector2.Zero, new Vector2(1.5f, 1.5f), 30, found); break;
            case "ray":
                if (physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10) is { } hit) found.Add(hit.Collider);
                break;
            default:
                physics.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, 10, hits);
                found.AddRange(hits.Select(h => h.Collider));
                break;
        }
        Assert.Equal([kept], found);
        // The collider is still registered, so the queries passed it over because it is queued and
        // not because it had already left the physics world.
        Assert.True(doomed.IsRegistered);
    }

    [Fact]
    public void A_collider_queued_by_an_earlier_listener_is_not_heard_of_by_the_rest()
    {
        var loop = new GameLoop();
        var heard = new List<string>();
        var hero = loop.CreateEntity("hero");
        // The centres are 0.5 apart and the radii add up to 1, so the pair overlaps on the first
        // step.
        hero.AddComponent<CircleCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
        var coin = loop.CreateEntity("coin");
        coin.Position = new Vector3(0.5f, 0, 0);
        var coinCollider = coin.AddComponent<CircleCollider>(c => c.Radius = 0.5f);
        // the hero was made first, so it hears the pair first and picks the coin up
        hero.AddComponent<Listener>(l => l.OnEnter = (_, other) => { heard.Add("hero"); Component.Destroy(other); });
        coin.AddComponent<Listener>(l => l.OnEnter = (_, _) => heard.Add("coin"));

        loop.Step(1f / 60f);
        // The coin has a listener too, but its collider was queued during the hero's call, so its
        // own turn never comes. By the end of the step the collider is unregistered as well.
        Assert.Equal(["hero"], heard);
        Assert.False(coinCollider.IsRegistered);
    }

    sealed class Listener : Component, ITriggerListener
    {
        public Action<Collider, Collider>? OnEnter;
        public void OnTriggerEnter(Collider self, Collider other) => OnEnter?.Invoke(self, other);
    }
}
