/*
 * Steps a real game loop by hand to check when component hooks fire, when destruction takes
 * effect, how transforms and the active flag follow the hierarchy, and where input reading falls
 * within a frame. Recorder components write "id.hook" entries into one list that the test owns, so
 * a single journal shows how the hooks of several components interleave. xUnit builds a new
 * LifecycleTests for each test case, so each starts with a fresh loop, an empty loaded scene and
 * an empty journal. The usual path is to create an entity, attach a recorder through Add, call
 * Step, then compare the journal.
 */
using Chainmarch.Engine;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Must be set in the AddComponent callback: Awake already writes to it, and on an active
    /// entity that happens before AddComponent returns.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    /// <summary>
    /// Runs after "Update" has been noted, so the journal shows the update even when the callback
    /// throws.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    void Note(string hook) => Journal.Add($"{Id}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so this scope is open before the GameLoop below is
    /// constructed.
    /// </summary>
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    readonly GameLoop loop = new();
    readonly List<string> journal = new();

    public LifecycleTests()
    {
        Log.Console = false;
        // The scene's builder does nothing, so the only entities are those a test creates itself.
        loop.Scenes.Register("a", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("a");
    }

    /// <summary>
    /// The callback fills in the fields before the component wakes, which lets even the first Awake
    /// be journalled under the right id.
    /// </summary>
    Recorder Add(Entity e, string id) => e.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = id; });

    [Fact]
    public void Hooks_run_in_documented_order_over_a_components_life()
    {
        var e = loop.CreateEntity("e");
        Add(e, "r");
        loop.Step(1 / 60f);
        // Off and on again between two frames: OnDisable and OnEnable both fire, but Awake and
        // Start do not come a second time.
        e.SetActive(false);
        e.SetActive(true);
        loop.Step(1 / 60f);
        e.Destroy();
        Assert.False(e.IsDestroyed); // destroy waits for the end of the frame
        loop.Step(1 / 60f);

        // Row one comes from creation and the first Step, row two from the toggle and the second
        // Step. Row three shows that a destroyed entity still gets its full last frame before
        // OnDisable and OnDestroy.
        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate",
            "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate",
            "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy",
        }, journal);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void Blueprint_components_all_wake_after_the_tree_is_built()
    {
        loop.Blueprints.Define("pair", e =>
        {
            // Added while the blueprint is still being built, so its waking is held back, unlike
            // an Add made outside a blueprint.
            Add(e, "a");
            var child = loop.CreateEntity("child", e);
            Add(child, "b");
            journal.Add("built");
        });
        var made = loop.Instantiate("pair", new System.Numerics.Vector3(3, 4, 7));

        Assert.NotNull(made);
        // "built" comes first, then parent before child, with each component's Awake and OnEnable
        // run as a pair. There is no Start, because no frame has been stepped.
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 7), made!.Position);
        Assert.NotNull(made.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void Disabled_component_wakes_but_does_not_start_until_enabled()
    {
        var e = loop.CreateEntity("e");
        // Enabled is cleared inside the callback, before waking, so OnEnable does not fire at
        // creation; clearing it afterwards would leave an OnEnable and OnDisable pair in the
        // journal.
        var r = e.AddComponent<Recorder>(x => { x.Journal = journal; x.Id = "r"; x.Enabled = false; });
        loop.Step(1 / 60f);
        Assert.Equal(new[] { "r.Awake" }, journal);
        r.Enabled = true;
        loop.Step(1 / 60f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var e = loop.CreateEntity("e");
        Add(e, "a").OnUpdate = self =>
        {
            // The count guard makes this add "b" once; without it every later update would add
            // another recorder.
            if (self.Entity.GetComponents<Recorder>().Count == 1) Add(self.Entity, "b");
        };
        loop.Step(1 / 60f);
        Assert.DoesNotContain("b.Update", journal);
        Assert.Contains("b.Awake", journal);
        loop.Step(1 / 60f);
        Assert.Contains("b.Start", journal);
        Assert.Contains("b.Update", journal);
    }

    [Fact]
    public void Created_and_destroyed_within_one_frame_never_starts_or_updates()
    {
        Add(loop.CreateEntity("spawner"), "s").OnUpdate = self =>
        {
            // FrameCount is already 1 during the first Step. The second frame creates nothing and
            // only gives a wrongly kept "t" the chance to start or update.
            if (self.Loop.Time.FrameCount != 1) return;
            var temp = self.Loop.CreateEntity("temp");
            Add(temp, "t");
            temp.Destroy();
        };
        loop.StepFrames(2);
        // "t" was woken and enabled on creation, so it still gets the matching OnDisable and
        // OnDestroy.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable", "t.OnDisable", "t.OnDestroy" }, journal.Where(j => j.StartsWith("t.")));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time_and_takes_children()
    {
        var parent = loop.CreateEntity("p");
        var child = loop.CreateEntity("c", parent);
        var rc = Add(child, "c");
        parent.Destroy(0.5f);
        // At 60 frames a second, 29 frames make about 0.483 s, short of the 0.5 s delay, and two
        // more make about 0.517 s. Frame 30 is not checked, as its summed time lies right on the
        // limit, where float rounding could tip it either way.
        loop.StepFrames(29);
        Assert.False(parent.IsDestroyed);
        loop.StepFrames(2);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(rc.IsDestroyed);
        Assert.False(rc.IsAlive());
        Assert.Contains("c.OnDestroy", journal);
        Assert.DoesNotContain(parent, loop.Scenes.ActiveScene.RootEntities);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_entity()
    {
        var e = loop.CreateEntity("e");
        var a = Add(e, "a");
        Add(e, "b");
        Component.Destroy(a);
        loop.Step(1 / 60f);
        Assert.True(a.IsDestroyed);
        Assert.False(e.IsDestroyed);
        Assert.Single(e.GetComponents<Recorder>());
    }

    [Theory]
    [InlineData("component")]
    [InlineData("entity")]
    [InlineData("immediate")]
    [InlineData("never woken")]
    public void Its_end_is_told_once_after_OnDestroy_however_it_goes(string how)
    {
        var e = loop.CreateEntity("e");
        // Has to come before Add, since adding to an active entity wakes the component at once.
        if (how == "never woken") e.SetActive(false);
        var r = Add(e, "r");
        // Compares the sender with r, so an event raised for the wrong component leaves a
        // different entry and fails the checks below.
        r.Destroyed += c => journal.Add(c == r ? "told" : "told of another");
        switch (how)
        {
            case "component": Component.Destroy(r); break;
            case "immediate": loop.DestroyImmediate(e); break;
            default: e.Destroy(); break;
        }
        // The first Step carries out a queued destroy; the second would expose an event raised
        // twice.
        loop.Step(1 / 60f);
        loop.Step(1 / 60f);

        Assert.Equal("told", journal[^1]);
        Assert.Single(journal, "told");
        if (how != "never woken") Assert.Equal("r.OnDestroy", journal[^2]);
    }

    [Fact]
    public void Hierarchy_lookups_and_inactive_children()
    {
        var root = loop.CreateEntity("root");
        var mid = loop.CreateEntity("mid", root);
        var leaf = loop.CreateEntity("leaf", mid);
        var r = Add(leaf, "leaf");
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        // The upward search begins at the entity itself: the recorder found here sits on leaf, not
        // on a parent.
        Assert.Same(r, leaf.GetComponentInParent<Recorder>());
        Assert.Null(root.GetComponentInParent<Recorder>());

        // Only mid's own switch changes. Leaf keeps ActiveSelf true, yet it is inactive in the
        // hierarchy, gets OnDisable at once and is skipped by default lookups.
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Contains("leaf.OnDisable", journal);
    }

    // the flag is kept as things change, not worked out on asking: whatever happens above an entity (switched
    // off, moved under another, destroyed) it must read as a walk up its parents would
    [Fact]
    public void Active_in_hierarchy_follows_every_change_above_an_entity()
    {
        // The fixed seed repeats the same sequence of changes on each run, so a step number in a
        // failure message can be reproduced.
        var rng = new Random(7);
        var all = new List<Entity>();
        // Parents are picked from entities already in the list, so the starting trees have no
        // cycles. The i == 0 test comes first because the list is still empty then and indexing it
        // would throw.
        for (int i = 0; i < 30; i++)
            all.Add(loop.CreateEntity($"e{i}", i == 0 || rng.Next(4) == 0 ? null : all[rng.Next(all.Count)]));
        // The reference answer, worked out from Parent, ActiveSelf and IsDestroyed alone, without
        // reading the flag under test.
        static bool Walk(Entity e)
        {
            for (var p = e; p != null; p = p.Parent)
                if (!p.ActiveSelf || p.IsDestroyed) return false;
            return true;
        }
        // Starts at e itself, so Under(p, e) is also true when p is e. It keeps an entity from
        // being moved under itself or its own descendant, a cycle in which Walk might never end.
        static bool Under(Entity e, Entity ancestor)
        {
            for (var p = e; p != null; p = p.Parent)
                if (p == ancestor) return true;
            return false;
        }

        for (int step = 0; step < 400; step++)
        {
            var e = all[rng.Next(all.Count)];
            if (e.IsDestroyed) continue;
            switch (rng.Next(8))
            {
                // Of the eight equally likely rolls, 0 to 2 toggle, 3 to 6 move and 7 destroys.
                case < 3: e.SetActive(!e.ActiveSelf); break;
                case < 7:
                    var p = all[rng.Next(all.Count)];
                    if (rng.Next(5) == 0) e.SetParent(null);
                    else if (!p.IsDestroyed && !Under(p, e)) e.SetParent(p, keepWorldPosition: rng.Next(2) == 0);
                    break;
                default: loop.DestroyImmediate(e); break;
            }
            // Checks all entities after each change, not just the one touched, because a change
            // must reach the whole subtree and nothing outside it.
            foreach (var x in all) Assert.True(Walk(x) == x.ActiveInHierarchy, $"{x.Name} after step {step}");
        }
    }

    [Fact]
    public void Child_position_follows_parent_rotation_and_keeps_its_depth()
    {
        var parent = loop.CreateEntity("p");
        parent.Position = new System.Numerics.Vector3(10, 0, 5);
        parent.LocalRotation = 90;
        var child = loop.CreateEntity("c", parent);
        child.LocalPosition = new System.Numerics.Vector3(1, 0, 1);
        // The quarter turn carries the offset (1, 0) to (0, 1), giving (10, 1) in the world; depth
        // is not turned, only added: 5 + 1 = 6.
        var p = child.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(6f, p.Z, 4);

        // Position2 sets only X and Y, so the depth of 6 must survive.
        child.Position2 = new System.Numerics.Vector2(12, 3);
        Assert.Equal(6f, child.Position.Z, 4);
        Assert.Equal(12f, child.Position.X, 4);
    }

    [Fact]
    public void Destroyed_entities_keep_their_last_transform_after_others_take_their_place()
    {
        var parent = loop.CreateEntity("p");
        parent.Position = new System.Numerics.Vector3(4, 0, 0);
        parent.LocalRotation = 90;
        var child = loop.CreateEntity("c", parent);
        child.LocalPosition = new System.Numerics.Vector3(2, 0, 1);
        parent.Destroy();
        loop.Step(1f / 60f);
        Assert.True(child.IsDestroyed);

        // newcomers reuse the freed storage; the dead keep what they had
        var a = loop.CreateEntity("a");
        var b = loop.CreateEntity("b");
        a.Position = new System.Numerics.Vector3(-50, -50, 0);
        b.LocalRotation = 33;
        // Read after the newcomers were moved and turned. The child's (4, 2) is the parent's (4,
        // 0) plus its offset (2, 0) turned by 90 degrees.
        Assert.Equal(new System.Numerics.Vector3(4, 0, 0), parent.Position);
        Assert.Equal(90f, parent.Rotation);
        Assert.Equal(4f, child.Position.X, 4);
        Assert.Equal(2f, child.Position.Y, 4);
        Assert.Equal(new System.Numerics.Vector3(-50, -50, 0), a.Position);
        // Values that were not set on the newcomers must be defaults, not leftovers such as the
        // dead parent's 90 degrees.
        Assert.Equal(0f, a.Rotation);
        Assert.Equal(System.Numerics.Vector2.One, b.Scale);

        // moving a dead entity touches nobody else
        child.LocalPosition = new System.Numerics.Vector3(9, 9, 9);
        Assert.Equal(new System.Numerics.Vector3(-50, -50, 0), a.Position);
        Assert.Equal(System.Numerics.Vector3.Zero, b.Position);
    }

    [Fact]
    public void Reparenting_carries_the_world_transform_through_every_reader()
    {
        var a = loop.CreateEntity("a");
        a.Position = new System.Numerics.Vector3(10, 0, 0);
        a.LocalScale = new System.Numerics.Vector2(2, 2);
        var b = loop.CreateEntity("b");
        b.Position = new System.Numerics.Vector3(0, 5, 0);
        var leaf = loop.CreateEntity("leaf", a);
        leaf.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        var box = leaf.AddComponent<Chainmarch.Engine.Physics.BoxCollider>(c => c.Size = new System.Numerics.Vector2(1, 1));
        loop.Step(1f / 60f);
        // The parent's scale stretches the offset: 10 + 2 * 1 = 12. The collider's shape is a
        // second reader of the transform, checked after a Step.
        Assert.Equal(12f, box.Shape.Center.X, 4);

        // By default the world position is kept, so leaf stays at (12, 0), which is 5 below b.
        // Moving b up to 7 then takes it to y = 2.
        leaf.SetParent(b);
        Assert.Equal(12f, leaf.Position.X, 4);
        b.Position = new System.Numerics.Vector3(0, 7, 0);
        loop.Step(1f / 60f);
        Assert.Equal(12f, box.Shape.Center.X, 4);
        Assert.Equal(2f, box.Shape.Center.Y, 4);

        leaf.SetParent(null);
        // Moves the first parent, which leaf left two moves ago; a stale link to it would drag the
        // collider away from 12.
        a.Position = new System.Numerics.Vector3(100, 0, 0);
        loop.Step(1f / 60f);
        Assert.Equal(12f, box.Shape.Center.X, 4);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_others_still_run()
    {
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        var listening = Log.Listen(Sink);
        try
        {
            // Created before "good", so it updates first and its exception comes while the other
            // update is still to run.
            Add(loop.CreateEntity("bad"), "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
            Add(loop.CreateEntity("good"), "good");
            loop.Step(1 / 60f);
        }
        finally { listening.Dispose(); }
        Assert.Contains("good.Update", journal);
        Assert.Contains(errors, m => m.Contains("boom"));
    }
}

public sealed class InputPhaseTests
{
    sealed class Reader : Component, Chainmarch.Engine.Input.IInputReader
    {
        public List<string> Journal = null!;
        public void ReadInput() => Journal.Add("read");
        protected override void Update() => Journal.Add("reader.Update");
    }

    [Fact]
    public void Input_readers_run_after_starts_and_before_every_update_whatever_their_age_and_only_while_enabled()
    {
        Log.Console = false;
        var loop = new GameLoop();
        loop.Scenes.Register("a", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("a");
        var journal = new List<string>();
        // Created before the reader, so in plain creation order its Update would come ahead of the
        // read.
        loop.CreateEntity("old").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "old"; });
        var reader = loop.CreateEntity("young").AddComponent<Reader>(r => r.Journal = journal);

        loop.Step(1 / 60f);
        // Skip(2) drops old.Awake and old.OnEnable, which were journalled on creation; Reader
        // notes neither hook.
        Assert.Equal(new[] { "old.Start", "read", "old.Update", "reader.Update", "old.LateUpdate" }, journal.Skip(2));

        journal.Clear();
        reader.Enabled = false;
        loop.Step(1 / 60f);
        Assert.DoesNotContain("read", journal);

        reader.Enabled = true;
        // Destroying waits for the end of the frame, so the next Step may still read input. The
        // journal is therefore cleared after it, and only the following frame is judged.
        reader.Entity.Destroy();
        loop.Step(1 / 60f);
        journal.Clear();
        loop.Step(1 / 60f);
        Assert.DoesNotContain("read", journal);
    }
}
