using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Engine.Tests.Physics;

public class ContactListenerKindTests
{
    const float Dt = 1f / 60f;

    sealed class EnterOnly : Component, ITriggerListener
    {
        public List<string> Lines = null!;
        public void OnTriggerEnter(Collider self, Collider other) => Lines.Add($"enter {other.Entity.Name}");
    }

    sealed class ExitOnly : Component, ITriggerExitListener
    {
        public List<string> Lines = null!;
        public void OnTriggerExit(Collider self, Collider other) => Lines.Add($"exit {other.Entity.Name}");
    }

    // a listener hears only the half of a contact it asked for, and nothing goes to the error log
    [Theory]
    [InlineData("enter", "enter loot", "")]
    [InlineData("exit", "", "exit loot")]
    public void A_listener_of_one_kind_hears_only_that_kind(string kind, string onTouch, string onSeparate)
    {
        var loop = new GameLoop();
        var lines = new List<string>();
        var errors = new List<string>();
        void Sink(LogLevel level, string m) { if (level >= LogLevel.Warning) errors.Add(m); }
        var hero = loop.Circle(0, 0, 0.5f, trigger: true, name: "hero");
        if (kind == "enter") hero.Entity.AddComponent<EnterOnly>(l => l.Lines = lines);
        else hero.Entity.AddComponent<ExitOnly>(l => l.Lines = lines);
        var loot = loop.Circle(5, 0, 0.5f, name: "loot");
        // only this test's own lines: other tests log warnings in parallel
        using (Log.Listen(Sink))
        {
            loop.Step(Dt);
            loot.Entity.Position = new Vector3(0.5f, 0, 0);
            loop.Step(Dt);
            Assert.Equal(onTouch, string.Join("|", lines));
            lines.Clear();
            loot.Entity.Position = new Vector3(5, 0, 0);
            loop.Step(Dt);
            Assert.Equal(onSeparate, string.Join("|", lines));
        }
        Assert.Empty(errors);
    }

    public static TheoryData<string> WaysOut => new() { "disabled", "inactive", "queued" };

    // one side of an overlapping pair is out of play before the physics phase: nobody hears a contact, no
    // query finds it, and the pair does not count as touching
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_collider_out_of_play_in_a_touching_pair_makes_no_contact(string how)
    {
        var loop = new GameLoop();
        var lines = new List<string>();
        var hero = loop.Circle(0, 0, 0.5f, trigger: true, name: "hero");
        hero.Entity.AddComponent<EnterOnly>(l => l.Lines = lines);
        var loot = loop.Circle(0.5f, 0, 0.5f, trigger: true, name: "loot");
        loot.Entity.AddComponent<EnterOnly>(l => l.Lines = lines);
        switch (how)
        {
            case "disabled": loot.Enabled = false; break;
            case "inactive": loot.Entity.SetActive(false); break;
            default: Component.Destroy(loot); break;
        }

        loop.Step(Dt);
        Assert.Empty(lines);
        Assert.Equal(0, loop.Physics.TouchingPairCount);
        var found = new List<Collider>();
        loop.Physics.OverlapCircle(new Vector2(0.5f, 0), 0.1f, found);
        Assert.Equal([hero], found);
    }
}
