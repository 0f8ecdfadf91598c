/*
 * Checks that state reached through static members, such as the event bus, RunMetrics, Prefs and
 * the bank, belongs to a GameContext and not to the process. Creating a TestGame makes it current,
 * MakeCurrent switches to a game until something else switches, and Enter switches until its scope
 * is disposed. The tests write through the statics in one game and read them in another: on one
 * thread, on two threads, inside frames and across an await. A change that puts such state in a
 * plain static field should make them fail.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Core;

public sealed class GameContextTests
{
    /// <summary>
    /// Has no behaviour; it exists to own a subscription.
    /// </summary>
    sealed class Listener : Component { }

    [Fact]
    public void A_bus_left_by_an_earlier_game_is_never_reused()
    {
        using var first = new TestGame();
        var oldBus = EventManager.Ensure();
        var heard = new List<string>();
        var owner = first.Loop.CreateEntity("old listener").AddComponent<Listener>();
        EventManager.Subscribe(EventManager.LEVEL_END, _ => heard.Add("first"), owner);

        // From here the second game is current, and the static EventManager calls look for a bus
        // in it alone.
        using var second = new TestGame();
        // the old bus is alive and enabled; it still must not be found
        Assert.False(oldBus.IsDestroyed);
        Assert.Null(EventManager.instance);
        Assert.False(EventManager.HasEntry(EventManager.LEVEL_END));
        // The second game has no bus yet, so this logs the error asserted below. The trigger after
        // Ensure() does find a bus, but one without listeners.
        EventManager.TriggerEvent(EventManager.LEVEL_END, "");
        var newBus = EventManager.Ensure();
        Assert.NotSame(oldBus, newBus);
        EventManager.TriggerEvent(EventManager.LEVEL_END, "");
        Assert.Empty(heard);
        Assert.Contains(second.Log.Errors, e => e.Contains("EventManager"));

        // the first game still has its own bus and listener
        first.Context.MakeCurrent();
        Assert.Same(oldBus, EventManager.instance);
        EventManager.TriggerEvent(EventManager.LEVEL_END, "");
        Assert.Equal(new[] { "first" }, heard);
    }

    // One game's worth of state, set and then read back while another game does the same.
    sealed record Side(string Name, int Gold, Area Area, int Pref);

    /// <summary>
    /// The body of one thread. MakeCurrent must come first, since the static calls after it act on
    /// the game current on this thread. The barrier splits the run into writing, triggering and
    /// reading back, so that both games hold live state whenever either is checked. The heard list
    /// is shared by both threads, hence the lock.
    /// </summary>
    static void Play(Side side, TestGame game, Barrier barrier, List<string> heard)
    {
        game.Context.MakeCurrent();
        var services = game.Loop.CreateEntity("Services");
        // Both services are in place before funds are added, because the amount is later read back
        // through the bank and through the run save.
        services.AddComponent<ProgressManager>();
        services.AddComponent<BankService>();
        var bus = EventManager.Ensure();
        // The lambda has no component of its own, so the bus is given as owner and the
        // subscription lasts as long as the bus.
        EventManager.Subscribe(EventManager.RUN_STARTED, p => { lock (heard) heard.Add($"{side.Name} heard {p}"); }, bus);

        RunMetrics.RunIsLive = true;
        RunMetrics.currentArea = side.Area;
        BankService.AddSoftFunds(side.Gold);
        Prefs.SetInt("side", side.Pref);
        barrier.SignalAndWait(); // both games have written; now each reads back its own
        EventManager.TriggerEvent(EventManager.RUN_STARTED, side.Name);
        game.Loop.StepFrames(3);
        // Waits until both games have triggered and stepped their frames, so anything leaking from
        // the other game has already happened when the reads begin.
        barrier.SignalAndWait();

        Assert.True(RunMetrics.RunIsLive);
        Assert.Equal(side.Area, RunMetrics.currentArea);
        Assert.Equal(side.Gold, BankService.GetSoftFunds());
        Assert.Equal(side.Gold, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.Equal(side.Pref, Prefs.GetInt("side"));
        Assert.Equal(Path.GetFullPath(game.DataDir), DataFolder.Path);
        // Would be 2 if both threads had subscribed on one shared bus.
        Assert.Equal(1, EventManager.ListenerCount(EventManager.RUN_STARTED));
    }

    [Fact]
    public void Two_games_on_two_threads_never_see_each_others_state()
    {
        using var a = new TestGame();
        using var b = new TestGame();
        // The two sides differ in every value, so a read from the wrong game cannot pass by
        // chance.
        var sides = new[] { (new Side("a", 25, Area.Rarovodav, 1), a), (new Side("b", 300, Area.Crypt, 2), b) };
        var heard = new List<string>();
        var barrier = new Barrier(sides.Length);
        var failures = new List<Exception>();
        var threads = sides.Select(s => new Thread(() =>
        {
            try { Play(s.Item1, s.Item2, barrier, heard); }
            catch (Exception ex)
            {
                // An exception escaping a raw thread would end the process, so it is collected
                // here and asserted on the test's own thread.
                lock (failures) failures.Add(ex);
                // A failed side never signals again. Unless it leaves the barrier, the other
                // thread would wait forever and the Join below would not return.
                barrier.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failures);
        // Sorted, because either thread may be heard first.
        Assert.Equal(new[] { "a heard a", "b heard b" }, heard.Order());
        // Pending prefs must be on disk before the files are read.
        a.Context.Platform.Flush();
        b.Context.Platform.Flush();
        Assert.Contains("\"side\": 1", File.ReadAllText(a.FileIn(Prefs.FileName)));
        Assert.Contains("\"side\": 2", File.ReadAllText(b.FileIn(Prefs.FileName)));
    }

    sealed class StepReader : Component
    {
        /// <summary>
        /// Starts at -1, so that "Update never ran" differs from the 0 of a fresh game.
        /// </summary>
        public int seen = -1;
        protected override void Update() => seen = RunMetrics.stepsCompleted;
    }

    [Fact]
    public void Two_games_on_one_thread_keep_their_state_as_they_take_turns()
    {
        using var a = new TestGame();
        RunMetrics.stepsCompleted = 4;
        Prefs.SetInt("turns", 1);
        var readerA = a.Loop.CreateEntity("reader").AddComponent<StepReader>();
        using var b = new TestGame();
        Assert.Equal(0, RunMetrics.stepsCompleted);
        Assert.False(Prefs.HasKey("turns"));
        RunMetrics.stepsCompleted = 9;

        using (a.Context.Enter())
        {
            Assert.Equal(4, RunMetrics.stepsCompleted);
            Assert.Equal(1, Prefs.GetInt("turns"));
        }
        Assert.Equal(9, RunMetrics.stepsCompleted);

        // a frame runs in its own game and leaves the caller's game as it was
        a.Loop.Step(1 / 60f);
        // 4 is the first game's value. 9 would mean the frame ran in the caller's game, and -1
        // that no frame ran.
        Assert.Equal(4, readerA.seen);
        Assert.Same(b.Context, GameContext.Current);
        Assert.Equal(9, RunMetrics.stepsCompleted);
    }

    sealed class AwakeReader : Component
    {
        public int seen = -1;
        protected override void Awake() => seen = RunMetrics.stepsCompleted;
    }

    [Fact]
    public void A_component_or_scene_built_from_outside_a_frame_is_built_in_its_own_game()
    {
        using var a = new TestGame();
        RunMetrics.stepsCompleted = 4;
        int builtWith = -1;
        a.Loop.Scenes.Register("probe", 0, scene => builtWith = RunMetrics.stepsCompleted);
        using var b = new TestGame();

        var reader = a.Loop.CreateEntity("reader").AddComponent<AwakeReader>();
        a.Loop.Scenes.LoadSceneImmediate("probe");

        // Both callbacks ran while the second game was current. Reading its value would have given
        // 0 instead of 4.
        Assert.Equal((4, 4), (reader.seen, builtWith));
        Assert.Same(a.Context, reader.Game);
        Assert.Same(b.Context, GameContext.Current);
    }

    [Fact]
    public void Making_a_game_leaves_the_current_one_current()
    {
        using var a = new TestGame();
        using var folder = new TempFolder();
        // Neither the loop nor the context made next becomes current by being constructed, unlike
        // a TestGame.
        var loop = new GameLoop(new GamePlatform(folder.Path));
        var b = new GameContext(Path.Combine(folder.Path, "b"));
        Assert.Same(a.Context, GameContext.Current);

        // a loop nobody has claimed gets a fresh game, and a second claim is refused
        var fresh = GameContext.For(loop);
        Assert.Same(fresh, GameContext.For(loop));
        // For(loop) has already bound a context to this loop, and a loop can have only one.
        Assert.Throws<InvalidOperationException>(() => new GameContext(loop));
        using (fresh.Enter()) Assert.False(RunMetrics.RunIsLive);
        using (b.Enter()) Assert.Same(b, GameContext.Current);
        Assert.Same(a.Context, GameContext.Current);
    }

    static void EnterSynchronously(GameContext game)
    {
        using (game.Enter()) RunMetrics.stepsCompleted = 5;
    }

    /// <summary>
    /// Runs synchronously as far as the Yield and then returns to its caller with the scope still
    /// open. The caller must nevertheless find its own game current; the rest of the method runs
    /// later, in a frame of the entered game.
    /// </summary>
    static async Task EnterAsynchronously(GameContext game)
    {
        using (game.Enter())
        {
            // resumes in a frame of its own game
            await Task.Yield();
            RunMetrics.stepsCompleted = 6;
        }
    }

    [Fact]
    public void A_helper_that_enters_another_game_leaves_its_callers_game_the_same_way_sync_or_async()
    {
        using var other = new TestGame();
        using var mine = new TestGame();
        var context = SynchronizationContext.Current;

        EnterSynchronously(other.Context);
        Assert.Same(mine.Context, GameContext.Current);
        Assert.Same(context, SynchronizationContext.Current);

        var task = EnterAsynchronously(other.Context);
        Assert.Same(mine.Context, GameContext.Current);
        Assert.Same(context, SynchronizationContext.Current);
        // The continuation waits for the other game's loop, so that loop has to be stepped before
        // the task can finish.
        Assert.True(other.Loop.StepUntil(() => task.IsCompleted, maxFrames: 10));
        Assert.Same(mine.Context, GameContext.Current);

        // The caller's game was never written to. The other one shows 6, the asynchronous write
        // having replaced the 5 written earlier.
        Assert.Equal(0, RunMetrics.stepsCompleted);
        using (other.Context.Enter()) Assert.Equal(6, RunMetrics.stepsCompleted);
    }

    [Fact]
    public void A_coin_of_one_game_picked_up_while_another_game_is_current_pays_its_own_game()
    {
        using var a = new TestGame();
        _ = new HeadlessLevel(a.Context, seed: 1);
        var coin = a.Loop.Instantiate("Coin", System.Numerics.Vector3.Zero)!.GetComponent<CoinLoot>()!;
        coin.coinValue = 7;
        using var b = new TestGame();
        _ = new HeadlessLevel(b.Context, seed: 1);

        // Called directly, with no Enter around it: the coin has to find its own game while the
        // second one is current.
        coin.LootCoin();

        Assert.Equal(0, BankService.GetSoftFunds());
        using (a.Context.Enter())
        {
            Assert.Equal(7, BankService.GetSoftFunds());
            Assert.Equal(7, ProgressManager.GetRunSave().currentSoftCurrency);
        }
    }
}
