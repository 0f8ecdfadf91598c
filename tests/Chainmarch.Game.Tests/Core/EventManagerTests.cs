/*
 * Runs the static EventManager calls against a bare GameLoop, with no game booted around it. xUnit
 * builds a new instance for each test, so the constructor gives every test a fresh current loop
 * and empty lists. Recorder components write "label:payload" into the shared calls list, so that
 * one list shows both who was called and in what order. Tests that need a bus put one in place
 * first, with Ensure() or as a component in a scene, because the static calls work on whichever
 * manager the current loop holds.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Core;

public class EventManagerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this scope is open before the loop
    /// is made current. Dispose closes it last.
    /// </summary>
    readonly ThreadContextScope threadContext = new();
    readonly IDisposable listening;
    readonly GameLoop loop;
    readonly List<string> calls = new();
    /// <summary>
    /// Holds Error-level lines only, so an empty list says nothing about warnings.
    /// </summary>
    readonly List<string> errors = new();

    public EventManagerTests()
    {
        Log.Console = false;
        listening = Log.Listen(OnLog);
        loop = new GameLoop();
        loop.MakeCurrent();
    }

    public void Dispose()
    {
        listening.Dispose();
        threadContext.Dispose();
    }

    void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }

    sealed class Recorder : Component
    {
        /// <summary>
        /// Null until the callback in MakeRecorder sets it; a Recorder added without that callback
        /// would throw on its first event.
        /// </summary>
        public List<string> Calls = null!;
        public string Label = "";
        /// <summary>
        /// As an instance method it gives the delegate the component as its Target. The tests pass
        /// it without an owner and still expect the listener to go when the component does.
        /// </summary>
        public void OnEvent(object payload) => Calls.Add($"{Label}:{payload}");
    }

    /// <summary>
    /// A persistent recorder is moved off the active scene, so it survives a later
    /// LoadSceneImmediate; the others are destroyed with their scene.
    /// </summary>
    Recorder MakeRecorder(string label, bool persistent = false)
    {
        var e = Entity.Create(label);
        if (persistent) loop.Scenes.DontDestroyOnLoad(e);
        return e.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = label; });
    }

    /// <summary>
    /// Dispatch is depth first: the lambda's inner trigger runs b to its end before the outer loop
    /// moves on to a. If nested events were queued instead, "a:x" would come before "b:x".
    /// </summary>
    [Fact]
    public void Nested_events_finish_before_the_outer_dispatch_continues()
    {
        EventManager.Ensure();
        var a = MakeRecorder("a");
        var b = MakeRecorder("b");
        EventManager.Subscribe(EventManager.ENEMY_DEATH, p =>
        {
            calls.Add("first");
            EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, p);
        });
        EventManager.Subscribe(EventManager.ENEMY_DEATH, a.OnEvent);
        EventManager.Subscribe(EventManager.LAST_ENEMY_DEAD, b.OnEvent);

        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, "x");

        Assert.Equal(new[] { "first", "b:x", "a:x" }, calls);
    }

    [Fact]
    public void Listeners_of_destroyed_components_are_dropped_with_them()
    {
        loop.Scenes.Register("level", 2, _ => MakeRecorder("gone"));
        loop.Scenes.Register("world", 0, _ => { });
        EventManager.Ensure(); // on the persistent scene, so it outlives the level
        loop.Scenes.LoadSceneImmediate("level");
        var gone = loop.Scenes.ActiveScene.Find("gone")!.GetComponent<Recorder>()!;
        var kept = MakeRecorder("kept", persistent: true);
        // Two keys for the same component, so that the counts after the scene change show both
        // entries being cleared and not just the first one found.
        EventManager.Subscribe(EventManager.COIN_PICKUP, gone.OnEvent);
        EventManager.Subscribe(EventManager.LEVEL_END, gone.OnEvent);
        EventManager.Subscribe(EventManager.COIN_PICKUP, kept.OnEvent);

        loop.Scenes.LoadSceneImmediate("world");
        Assert.True(gone.IsDestroyed);
        // gone before any dispatch: the level's end alone lets go of them, under every key
        Assert.Equal((1, 0), (EventManager.ListenerCount(EventManager.COIN_PICKUP), EventManager.ListenerCount(EventManager.LEVEL_END)));
        EventManager.TriggerEvent(EventManager.COIN_PICKUP, "");
        Assert.Equal(new[] { "kept:" }, calls);

        // one already destroyed is not taken on at all
        EventManager.Subscribe(EventManager.COIN_PICKUP, gone.OnEvent);
        // Still 1, which is the kept listener: subscribing a destroyed component adds nothing and
        // logs no error.
        Assert.Equal(1, EventManager.ListenerCount(EventManager.COIN_PICKUP));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_listener_destroyed_by_an_earlier_one_in_the_same_dispatch_is_not_called_and_is_gone_after()
    {
        EventManager.Ensure();
        var victim = MakeRecorder("victim");
        // DestroyImmediate makes the victim die while the dispatch is still running. This lambda
        // has no component behind it, so it stays subscribed and is the one listener counted at
        // the end.
        EventManager.Subscribe(EventManager.ENEMY_DEATH, _ => loop.DestroyImmediate(victim.Entity));
        EventManager.Subscribe(EventManager.ENEMY_DEATH, victim.OnEvent);

        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, "x");

        Assert.Empty(calls);
        Assert.Equal(1, EventManager.ListenerCount(EventManager.ENEMY_DEATH));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_lambda_with_an_explicit_owner_dies_with_it()
    {
        EventManager.Ensure();
        var owner = MakeRecorder("owner");
        // The delegate's Target here is not the component, so the owner has to be passed for the
        // subscription to end with it.
        EventManager.Subscribe(EventManager.ATTACK, _ => calls.Add("lambda"), owner);
        owner.Entity.Destroy();
        // Destroy() is followed by a frame before the trigger, unlike the DestroyImmediate used
        // above.
        loop.Step(0.016f);
        EventManager.TriggerEvent(EventManager.ATTACK, "");
        Assert.Empty(calls);
    }

    [Fact]
    public void Double_subscription_runs_twice_and_one_unsubscribe_removes_both()
    {
        EventManager.Ensure();
        var r = MakeRecorder("r");
        EventManager.Subscribe(EventManager.HERO_PICKUP, r.OnEvent);
        EventManager.Subscribe(EventManager.HERO_PICKUP, r.OnEvent);
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 3);
        Assert.Equal(new[] { "r:3", "r:3" }, calls);

        EventManager.UnSubscribe(EventManager.HERO_PICKUP, r.OnEvent);
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 4);
        // Still the two calls from payload 3: neither copy ran for payload 4.
        Assert.Equal(2, calls.Count);
        Assert.True(EventManager.HasEntry(EventManager.HERO_PICKUP)); // entries never shrink
    }

    /// <summary>
    /// The first dispatch still calls removed and does not yet call late, although both changes
    /// were made before their turn came. The second runs adder and then late once; adder subscribes
    /// late again in that run, and this second copy would be heard only from a third trigger.
    /// </summary>
    [Fact]
    public void Changes_made_during_a_dispatch_take_effect_from_the_next_one()
    {
        EventManager.Ensure();
        var late = MakeRecorder("late");
        var removed = MakeRecorder("removed");
        EventManager.Subscribe(EventManager.SPAWN_CLEAR, _ =>
        {
            calls.Add("adder");
            EventManager.Subscribe(EventManager.SPAWN_CLEAR, late.OnEvent);
            EventManager.UnSubscribe(EventManager.SPAWN_CLEAR, removed.OnEvent);
        });
        EventManager.Subscribe(EventManager.SPAWN_CLEAR, removed.OnEvent);

        EventManager.TriggerEvent(EventManager.SPAWN_CLEAR, 1);
        Assert.Equal(new[] { "adder", "removed:1" }, calls);
        calls.Clear();
        EventManager.TriggerEvent(EventManager.SPAWN_CLEAR, 2);
        Assert.Equal(new[] { "adder", "late:2" }, calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        EventManager.Ensure();
        var r = MakeRecorder("r");
        // Subscribed first, so the recorder behind it is reached only if the exception is caught
        // per listener.
        EventManager.Subscribe(EventManager.DAMAGE_TAKEN, _ => throw new InvalidCastException("bad payload"));
        EventManager.Subscribe(EventManager.DAMAGE_TAKEN, r.OnEvent);
        EventManager.TriggerEvent(EventManager.DAMAGE_TAKEN, 2f);
        Assert.Equal(new[] { "r:2" }, calls);
        Assert.Contains(errors, e => e.Contains("DAMAGE_TAKEN") && e.Contains("bad payload"));
    }

    [Fact]
    public void Keys_match_by_value_so_the_win_key_is_WIN_LEVEL()
    {
        EventManager.Ensure();
        var r = MakeRecorder("r");
        EventManager.Subscribe(EventManager.DEBUG_WIN_LEVEL, r.OnEvent);
        // This is the constant's name, not its value, and the next key differs only in case.
        // Neither reaches the listener; only the exact text "WIN_LEVEL" does.
        EventManager.TriggerEvent("DEBUG_WIN_LEVEL", "a");
        EventManager.TriggerEvent("win_level", "b");
        EventManager.TriggerEvent("WIN_LEVEL", "c");
        Assert.Equal(new[] { "r:c" }, calls);
        Assert.Equal("WIN_LEVEL", EventManager.DEBUG_WIN_LEVEL);
        Assert.Equal("LEVEL_END", EventManager.LEVEL_END);
    }

    [Fact]
    public void Unheard_events_create_no_entry()
    {
        EventManager.Ensure();
        EventManager.TriggerEvent(EventManager.RUN_PROGRESS, "");
        // Subscribing creates an entry that stays even when its listeners are gone; triggering
        // must not create one.
        Assert.False(EventManager.HasEntry(EventManager.RUN_PROGRESS));
        Assert.Empty(errors);
    }

    [Fact]
    public void Without_a_manager_unsubscribe_is_quiet_and_every_trigger_logs()
    {
        var r = MakeRecorder("r");
        EventManager.UnSubscribe(EventManager.GAME_LOADED, r.OnEvent);
        Assert.Empty(errors);

        EventManager.TriggerEvent(EventManager.GAME_LOADED, "");
        // With no manager this subscription is lost, not held back. Together with the trigger
        // above it accounts for the two errors counted next.
        EventManager.Subscribe(EventManager.GAME_LOADED, r.OnEvent);
        Assert.Equal(2, errors.Count(e => e.Contains("exactly one active EventManager")));

        // one put into the scene later is found on the next call, with an empty registry
        Entity.Create("Bus").AddComponent<EventManager>();
        EventManager.Subscribe(EventManager.GAME_LOADED, r.OnEvent);
        EventManager.TriggerEvent(EventManager.GAME_LOADED, "ok");
        // One call, not two: the subscription made before the manager existed was not carried
        // over.
        Assert.Equal(new[] { "r:ok" }, calls);
    }

    [Fact]
    public void A_replaced_manager_starts_with_an_empty_registry()
    {
        // The builder runs on each load, so loading "a" a second time replaces the bus with a new
        // one.
        loop.Scenes.Register("a", 0, _ => Entity.Create("Bus").AddComponent<EventManager>());
        loop.Scenes.LoadSceneImmediate("a");
        // Persistent, so the listener outlives the reload. The silence at the end is then due to
        // the new registry and not to a destroyed recorder.
        var r = MakeRecorder("r", persistent: true);
        EventManager.Subscribe(EventManager.OPEN_SHOP, r.OnEvent);
        loop.Scenes.LoadSceneImmediate("a");
        EventManager.TriggerEvent(EventManager.OPEN_SHOP, "");
        Assert.Empty(calls);
        Assert.Empty(errors);
    }
}
