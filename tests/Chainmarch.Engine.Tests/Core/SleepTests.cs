using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Core;

/// <summary>Notes its updates; others (or itself) switch its updating off and on.</summary>
public sealed class Sleeper : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Sleeper>? OnUpdate;
    public bool Asleep { get => Sleeping; set => Sleeping = value; }
    protected override void Update() { Journal.Add($"{Id}.U"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Journal.Add($"{Id}.L");
}

public class SleepTests : IDisposable
{
    readonly ThreadContextScope threadContext = new();
    readonly GameLoop loop = new();
    readonly List<string> journal = new();

    public SleepTests()
    {
        Log.Console = false;
        loop.Scenes.Register("a", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("a");
    }

    public void Dispose() => threadContext.Dispose();

    Sleeper Add(string id) => loop.CreateEntity(id).AddComponent<Sleeper>(s => { s.Journal = journal; s.Id = id; });

    List<string> Frame()
    {
        journal.Clear();
        loop.Step(1 / 60f);
        return new List<string>(journal);
    }

    [Fact]
    public void A_sleeper_misses_its_updates_and_wakes_back_into_its_old_place()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Frame();

        b.Asleep = true;
        Assert.Equal(new[] { "a.U", "c.U", "a.L", "c.L" }, Frame());
        Assert.Equal(new[] { "a.U", "c.U", "a.L", "c.L" }, Frame());

        // asleep and awake again before the pass: it never leaves, and runs once
        a.Asleep = true;
        a.Asleep = false;
        b.Asleep = false;
        Assert.Equal(new[] { "a.U", "b.U", "c.U", "a.L", "b.L", "c.L" }, Frame());

        // woken twice while out: still one place
        c.Asleep = true;
        Frame();
        c.Asleep = false;
        c.Asleep = true;
        c.Asleep = false;
        Assert.Equal(new[] { "a.U", "b.U", "c.U", "a.L", "b.L", "c.L" }, Frame());
    }

    [Fact]
    public void Sleeping_and_waking_during_a_frame_take_effect_at_the_next_pass()
    {
        var a = Add("a");
        var b = Add("b");
        Frame();

        // b drops off in its own update: its late update that frame is skipped too
        b.OnUpdate = s => { s.Asleep = true; s.OnUpdate = null; };
        Assert.Equal(new[] { "a.U", "b.U", "a.L" }, Frame());
        Assert.Equal(new[] { "a.U", "a.L" }, Frame());

        // a wakes b from its update: b's late update runs this frame, its update from the next one
        a.OnUpdate = _ => { b.Asleep = false; a.OnUpdate = null; };
        Assert.Equal(new[] { "a.U", "a.L", "b.L" }, Frame());
        Assert.Equal(new[] { "a.U", "b.U", "a.L", "b.L" }, Frame());
    }

    [Fact]
    public void A_sleeper_destroyed_or_disabled_stays_quiet_when_woken()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Frame();
        b.Asleep = true;
        c.Asleep = true;
        Frame();

        b.Entity.Destroy();
        Frame();
        b.Asleep = false;
        c.Enabled = false;
        c.Asleep = false;
        Assert.Equal(new[] { "a.U", "a.L" }, Frame());
        c.Enabled = true;
        Assert.Equal(new[] { "a.U", "c.U", "a.L", "c.L" }, Frame());
        Assert.DoesNotContain(Frame(), x => x.StartsWith('b'));
    }
}
