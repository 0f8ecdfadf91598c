using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Physics;

public class TriggerContactTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test and disposes it afterwards, so this scope, the loop and
    /// the log are not shared between tests.
    /// </summary>
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    const float Dt = 1f / 60f;

    /// <summary>Writes "enter self>other" and "exit self>other" lines to a shared log.</summary>
    sealed class ContactLog : Component, ITriggerListener, ITriggerExitListener
    {
        public List<string> Lines = null!;
        /// <summary>
        /// Optional hook for tests that act during dispatch. It runs after the line is written, so
        /// a callback that throws or destroys something still leaves its trace in the log.
        /// </summary>
        public Action<Collider, Collider>? OnEnter;

        public void OnTriggerEnter(Collider self, Collider other)
        {
            Lines.Add($"enter {self.Entity.Name}>{other.Entity.Name}");
            OnEnter?.Invoke(self, other);
        }

        public void OnTriggerExit(Collider self, Collider other) => Lines.Add($"exit {self.Entity.Name}>{other.Entity.Name}");
    }

    readonly GameLoop loop = new();
    readonly List<string> log = new();

    /// <summary>
    /// Gives the collider a listener; solid ones get one too, because both sides of a contact are
    /// told.
    /// </summary>
    CircleCollider Actor(string name, float x, bool trigger = true, float radius = 0.5f)
    {
        var c = loop.Circle(x, 0, radius, trigger: trigger, name: name);
        c.Entity.AddComponent<ContactLog>(l => l.Lines = log);
        return c;
    }

    /// <summary>
    /// Returns a copy, because the next call clears the shared log. Lines come from this step only.
    /// </summary>
    List<string> Frame()
    {
        log.Clear();
        loop.Step(Dt);
        return log.ToList();
    }

    static void MoveTo(Collider c, float x) => c.Entity.Position = new Vector3(x, 0, 0);

    [Fact]
    public void Contact_begins_once_on_both_sides_ends_on_separation_and_begins_again()
    {
        var hero = Actor("hero", 0);
        var wall = Actor("wall", 5, trigger: false);

        Assert.Empty(Frame());
        MoveTo(hero, 4.2f);
        Assert.Equal(["enter hero>wall", "enter wall>hero"], Frame());
        MoveTo(hero, 4.4f);
        Assert.Empty(Frame()); // still touching
        Assert.Equal(1, loop.Physics.TouchingPairCount);

        MoveTo(hero, 0);
        Assert.Equal(["exit hero>wall", "exit wall>hero"], Frame());
        MoveTo(hero, 4.5f);
        Assert.Equal(["enter hero>wall", "enter wall>hero"], Frame());
        _ = wall;
    }

    [Fact]
    public void Moves_inside_one_grid_cell_still_begin_and_end_contacts()
    {
        // both stay inside the same cell of the default grid, so the grid itself never changes
        var hero = Actor("hero", 0.5f, radius: 0.3f);
        Actor("wall", 1.5f, trigger: false, radius: 0.3f);
        Assert.Empty(Frame());
        // The distance falls from 1 to 0.55, below the summed radii of 0.6.
        MoveTo(hero, 0.95f);
        Assert.Equal(["enter hero>wall", "enter wall>hero"], Frame());
        MoveTo(hero, 0.5f);
        Assert.Equal(["exit hero>wall", "exit wall>hero"], Frame());
    }

    [Fact]
    public void Only_pairs_with_a_trigger_and_on_different_entities_make_contact()
    {
        Actor("rock", 0, trigger: false);
        Actor("stone", 0.5f, trigger: false);
        var hero = Actor("hero", 10);
        hero.Entity.AddComponent<CircleCollider>(c => c.IsTrigger = true); // a second shape on the same entity

        // Rock and stone overlap but are both solid; hero's two shapes are triggers but share an
        // entity.
        Assert.Empty(Frame());
    }

    [Fact]
    public void Ignored_tag_pairs_raise_no_contacts_but_queries_still_see_them()
    {
        loop.Physics.IgnoreContacts("Enemy", "Enemy");
        Collider Tagged(string name, float x, string tag)
        {
            var c = loop.Circle(x, 0, 0.5f, tag: tag, trigger: true, name: name);
            c.Entity.AddComponent<ContactLog>(l => l.Lines = log);
            return c;
        }
        var a = Tagged("a", 0, "Enemy");
        var b = Tagged("b", 0.5f, "Enemy");
        var hero = Tagged("hero", 0.25f, "Hero");

        var lines = Frame();
        // All three circles overlap. Only a with b is ignored, so the hero's two pairs give two
        // lines each.
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Contains("hero", l));
        Assert.Equal(2, loop.Physics.TouchingPairCount);
        Assert.Equal(3, loop.Physics.OverlapCircle(new Vector2(0.25f, 0), 0.1f, new List<Collider>()));

        // a retag takes the rule along: once the hero is an enemy too, its pairs end, and one standing still
        // that stops being an enemy touches the rest again
        hero.Entity.Tag = "Enemy";
        // Unlike disabling a collider, a retag that ends a pair does raise exits. Sorting the
        // lines leaves their order out of the check.
        Assert.Equal(new[] { "exit a>hero", "exit b>hero", "exit hero>a", "exit hero>b" }, Frame().Order());
        Assert.Equal(0, loop.Physics.TouchingPairCount);
        b.Entity.Tag = "Hero";
        // Only a and hero are still enemies, so b now touches both of them while the pair of a and
        // hero stays silent.
        Assert.Equal(new[] { "enter a>b", "enter b>a", "enter b>hero", "enter hero>b" }, Frame().Order());

        // two enemies made side by side, alone in their cells, and then one of them is no enemy any more
        Tagged("c", 20f, "Enemy");
        var d = Tagged("d", 20.3f, "Enemy");
        Assert.Empty(Frame());
        // Nothing moves here; the tag change alone has to bring the pair up.
        d.Entity.Tag = "Hero";
        Assert.Equal(new[] { "enter c>d", "enter d>c" }, Frame().Order());
    }

    [Fact]
    public void Tags_first_seen_late_can_still_ignore_each_other()
    {
        // a level with many kinds of things: the tags seen before these take up no room they need
        for (int i = 0; i < 80; i++) loop.Circle(100 + 3 * i, 50, 0.5f, tag: $"kind{i}");
        loop.Physics.IgnoreContacts("Swarm", "Swarm");
        var a = loop.Circle(0, 0, 0.5f, tag: "Swarm", trigger: true, name: "a");
        a.Entity.AddComponent<ContactLog>(l => l.Lines = log);
        loop.Circle(0.5f, 0, 0.5f, tag: "Swarm", trigger: true, name: "b");

        Assert.Empty(Frame());
        Assert.Equal(0, loop.Physics.TouchingPairCount);
    }

    [Fact]
    public void Pairs_are_raised_in_creation_order_whatever_the_layout()
    {
        // creation order differs from left-to-right order
        var c = Actor("c", 30, trigger: false);
        Actor("first", 0.6f);
        Actor("second", 0);
        Frame();

        // c lands between the other two and touches both at distance 0.3. Being the oldest it
        // comes first in each pair, and the pairs follow the age of the other collider.
        MoveTo(c, 0.3f);
        Assert.Equal(
            ["enter c>first", "enter first>c", "enter c>second", "enter second>c"],
            Frame());
        Assert.Equal(3, loop.Physics.TouchingPairCount); // first–second have touched since the first frame
    }

    [Fact]
    public void Disabling_or_destroying_forgets_the_pair_without_an_exit()
    {
        var hero = Actor("hero", 0);
        var loot = Actor("loot", 0.5f);
        var enemy = Actor("enemy", -0.5f, trigger: false);
        Frame();

        loot.Enabled = false;
        enemy.Entity.Destroy();
        // Both pairs with hero vanish silently, and hero, though still active, is told nothing.
        Assert.Empty(Frame());
        Assert.Equal(0, loop.Physics.TouchingPairCount);

        // back while still overlapping: a fresh contact
        loot.Enabled = true;
        Assert.Equal(["enter hero>loot", "enter loot>hero"], Frame());

        // off, moved away, moved back, on: a fresh contact again
        loot.Entity.SetActive(false);
        Frame();
        MoveTo(loot, 9);
        Frame();
        MoveTo(loot, 0.5f);
        loot.Entity.SetActive(true);
        // The moves made while loot was off leave no trace; only the state at reactivation counts.
        Assert.Equal(["enter hero>loot", "enter loot>hero"], Frame());
        _ = hero;
    }

    [Fact]
    public void Listeners_may_destroy_disable_and_spawn_during_dispatch()
    {
        var hero = Actor("hero", 0);
        var coin = Actor("coin", 0.5f);
        var gem = Actor("gem", -0.5f);
        var spike = Actor("spike", 0.2f);
        // Hero's pairs come first, so this hook has removed gem and disabled spike before the
        // pairs among the others get their turn. Each of those includes gem or spike, which is why
        // none is logged.
        hero.Entity.GetComponent<ContactLog>()!.OnEnter = (self, other) =>
        {
            switch (other.Entity.Name)
            {
                case "coin": other.Entity.Destroy(); break; // at the end of the frame: coin still hears this one
                case "gem": loop.DestroyImmediate(other.Entity); break; // gone now: gem hears nothing
                case "spike": other.Enabled = false; break;
            }
            // Made once per enter, so three times in the first frame. In the next, hero meets them
            // and spawns again, but the name matches no case above.
            var spawned = loop.Circle(0, 0, 1, trigger: true, name: "spawned");
            spawned.Entity.AddComponent<ContactLog>(l => l.Lines = log);
        };
        // hero made first, so each pair starts on the hero's side
        Assert.Equal(
            ["enter hero>coin", "enter coin>hero", "enter hero>gem", "enter hero>spike"],
            Frame());

        var next = Frame();
        Assert.DoesNotContain(next, l => l.Contains("coin") || l.Contains("gem") || l.Contains("spike"));
        Assert.Contains("enter spawned>hero", next); // colliders made during dispatch join the next pass
        Assert.False(coin.IsRegistered);
        Assert.False(gem.IsRegistered);
        Assert.False(spike.IsRegistered);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_hear()
    {
        var hero = Actor("hero", 0);
        Actor("loot", 0.5f);
        // The hook throws after hero's line is logged, so both lines are still expected.
        hero.Entity.GetComponent<ContactLog>()!.OnEnter = (_, _) => throw new InvalidOperationException("boom");
        var errors = new List<string>();
        void Sink(LogLevel level, string m) { if (level == LogLevel.Error) errors.Add(m); }
        var listening = Log.Listen(Sink);
        try
        {
            Assert.Equal(["enter hero>loot", "enter loot>hero"], Frame());
        }
        finally { listening.Dispose(); }
        Assert.Contains(errors, e => e.Contains("OnTriggerEnter") && e.Contains("boom"));
    }

    [Fact]
    public void Disabled_listener_components_are_not_called()
    {
        var hero = Actor("hero", 0);
        Actor("loot", 0.5f);
        // Switches off only the listener; the collider stays active, so loot still hears of the
        // contact.
        hero.Entity.GetComponent<ContactLog>()!.Enabled = false;

        Assert.Equal(["enter loot>hero"], Frame());
    }

    [Fact]
    public void Listeners_added_or_removed_later_are_heard_or_dropped()
    {
        var wall = loop.Box(0, 0, 1, 1, name: "wall");
        var hero = Actor("hero", 3);
        Assert.Empty(Frame());

        // the wall had nobody listening when it was made; one arrives, then goes, then another comes
        var late = wall.Entity.AddComponent<ContactLog>(l => l.Lines = log);
        hero.Entity.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(["enter wall>hero", "enter hero>wall"], Frame());
        // Removed in mid-contact: the pair itself lives on, so separating later still gives hero
        // its exit.
        Component.Destroy(late);
        Assert.Empty(Frame());
        hero.Entity.Position = new Vector3(3, 0, 0);
        Assert.Equal(["exit hero>wall"], Frame());
        wall.Entity.AddComponent<ContactLog>(l => l.Lines = log);
        hero.Entity.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(["enter wall>hero", "enter hero>wall"], Frame());
    }
}
