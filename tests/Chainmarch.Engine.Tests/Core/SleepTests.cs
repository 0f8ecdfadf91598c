using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Core;

/// <summary>Notes its updates; others (or itself) switch its updating off and on.</summary>
public sealed class Sleeper : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Sleeper>? OnUpdate;
    public bool Asleep { get => Sleeping; set => Sleeping = value; }
    public void Nap(float seconds) => SleepFor(seconds);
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

    // frames of 1/60 s (a float step, as the game takes it) after which a nap taken in frame 0 wakes
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.001f, 1)]
    [InlineData(1 / 60f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.25f, 15)]
    [InlineData(0.5f, 30)]
    public void A_nap_ends_on_the_first_frame_its_time_has_come(float seconds, int frames)
    {
        var a = Add("a");
        Frame();
        a.Nap(seconds);
        int woke = 0;
        for (int i = 1; i <= 40 && woke == 0; i++)
            if (Frame().Contains("a.U")) woke = i;
        Assert.Equal(frames, woke);
        // awake for good once woken
        Assert.Contains("a.U", Frame());
    }

    // naps beyond the wake list's few seconds of slots, and frames longer than all of them (a hitch)
    [Theory]
    [InlineData(12f, 1 / 60f)]
    [InlineData(30f, 0.5f)]
    [InlineData(12f, 20f)]
    [InlineData(0.3f, 5f)]
    public void A_long_nap_or_a_long_frame_still_wakes_on_the_first_frame_due(float seconds, float dt)
    {
        var a = Add("a");
        var b = Add("b");
        Frame();
        a.Nap(seconds);
        b.Nap(seconds / 2);
        double aDue = loop.Time.NowPrecise + seconds, bDue = loop.Time.NowPrecise + seconds / 2;
        bool aWoke = false, bWoke = false;
        for (int i = 0; i < 5000 && !aWoke; i++)
        {
            journal.Clear();
            loop.Step(dt);
            double now = loop.Time.NowPrecise + 1e-6;
            bool aRan = journal.Contains("a.U"), bRan = journal.Contains("b.U");
            // asleep until due, and running from the first frame that is
            if (!bWoke) Assert.Equal(now >= bDue, bRan);
            Assert.Equal(now >= aDue, aRan);
            (aWoke, bWoke) = (aRan, bWoke || bRan);
        }
        Assert.True(aWoke && bWoke);
        Assert.Equal(0, loop.WakeListCount);
    }

    [Fact]
    public void Naps_wake_in_time_order_into_creation_order_and_a_clear_wakes_early()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Frame();
        c.Nap(0.05f);
        a.Nap(0.1f);
        b.Nap(1f);
        Assert.Empty(Frame()); // late updates sleep too
        Assert.Empty(Frame());
        Assert.Equal(new[] { "c.U", "c.L" }, Frame());
        Frame();
        Frame();
        Assert.Equal(new[] { "a.U", "c.U", "a.L", "c.L" }, Frame());
        // woken early, b does not wake a second time, nor does its old wake-up end a later nap early
        b.Asleep = false;
        Assert.Contains("b.U", Frame());
        b.Nap(2f);
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(new[] { "a.U", "c.U", "a.L", "c.L" }, Frame());
        // a plain sleep overrides a nap: no timer wakes it
        c.Nap(0.02f);
        c.Asleep = true;
        for (int i = 0; i < 5; i++) Assert.DoesNotContain("c.U", Frame());
    }

    [Fact]
    public void A_destroyed_napper_is_dropped_and_a_disabled_one_is_awake_when_enabled()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Frame();
        b.Nap(0.1f);
        c.Nap(10f);
        b.Entity.Destroy();
        c.Enabled = false;
        for (int i = 0; i < 10; i++) Assert.Equal(new[] { "a.U", "a.L" }, Frame());
        Assert.False(c.Asleep);
        c.Enabled = true;
        Assert.Equal(new[] { "a.U", "c.U", "a.L", "c.L" }, Frame());
        // b's wake-up has come and gone; c's stale one stays only until its own time
        Assert.Equal(1, loop.WakeListCount);
    }

    [Fact]
    public void A_napper_switched_off_with_its_entity_wakes_with_it()
    {
        var a = Add("a");
        Frame();
        a.Nap(10f);
        a.Entity.SetActive(false);
        Frame();
        a.Entity.SetActive(true);
        Assert.Contains("a.U", Frame());
    }
}
