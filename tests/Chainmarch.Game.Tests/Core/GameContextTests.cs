/*
 * Checks that static-looking game state (event bus, run metrics, preferences, bank, save) belongs
 * to the current GameContext and does not leak between games living in one process. Making a
 * TestGame, calling MakeCurrent or stepping a loop switches which game the statics answer for. The
 * tests interleave two games, first on one thread, then on two threads held in step by a barrier,
 * and read each game's values back after the other has written its own.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Core;

public sealed class GameContextTests
{
    sealed class Listener : Component { }

    [Fact]
    public void A_bus_left_by_an_earlier_game_is_never_reused()
    {
        using var first = new TestGame();
        var oldBus = EventManager.Ensure();
        var heard = new List<string>();
        var owner = first.Loop.CreateEntity("old listener").AddComponent<Listener>();
        EventManager.Subscribe(EventManager.LEVEL_END, _ => heard.Add("first"), owner);

        using var second = new TestGame();
        // the old bus is alive and enabled; it still must not be found
        Assert.False(oldBus.IsDestroyed);
        Assert.Null(EventManager.instance);
        Assert.False(EventManager.HasEntry(EventManager.LEVEL_END));
        // The second game has no bus yet, so this trigger reaches nobody; it is repeated once a
        // new bus exists, and the old listener must stay silent both times.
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

    static void Play(Side side, TestGame game, Barrier barrier, List<string> heard)
    {
        // A new thread has to choose its game before touching any static, because everything below
        // resolves through the current context.
        game.Context.MakeCurrent();
        var services = game.Loop.CreateEntity("Services");
        services.AddComponent<ProgressManager>();
        services.AddComponent<BankService>();
        var bus = EventManager.Ensure();
        // Both threads add to the one list, hence the lock. The text joins the listener's side
        // with the payload's, so a leak would show as "a heard b".
        EventManager.Subscribe(EventManager.RUN_STARTED, p => { lock (heard) heard.Add($"{side.Name} heard {p}"); }, bus);

        RunMetrics.RunIsLive = true;
        RunMetrics.currentArea = side.Area;
        BankService.AddSoftFunds(side.Gold);
        Prefs.SetInt("side", side.Pref);
        barrier.SignalAndWait(); // both games have written; now each reads back its own
        EventManager.TriggerEvent(EventManager.RUN_STARTED, side.Name);
        game.Loop.StepFrames(3);
        // Neither side starts checking until the other has raised its event and run its frames, so
        // a late leak would still be seen.
        barrier.SignalAndWait();

        Assert.True(RunMetrics.RunIsLive);
        Assert.Equal(side.Area, RunMetrics.currentArea);
        Assert.Equal(side.Gold, BankService.GetSoftFunds());
        Assert.Equal(side.Gold, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.Equal(side.Pref, Prefs.GetInt("side"));
        Assert.Equal(Path.GetFullPath(game.DataDir), DataFolder.Path);
        // Two subscriptions exist in the process, one per game; a shared bus would count 2 here.
        Assert.Equal(1, EventManager.ListenerCount(EventManager.RUN_STARTED));
    }

    [Fact]
    public void Two_games_on_two_threads_never_see_each_others_state()
    {
        using var a = new TestGame();
        using var b = new TestGame();
        var sides = new[] { (new Side("a", 25, Area.Rarovodav, 1), a), (new Side("b", 300, Area.Crypt, 2), b) };
        var heard = new List<string>();
        var barrier = new Barrier(sides.Length);
        var failures = new List<Exception>();
        var threads = sides.Select(s => new Thread(() =>
        {
            try { Play(s.Item1, s.Item2, barrier, heard); }
            catch (Exception ex)
            {
                lock (failures) failures.Add(ex);
                // A side that fails leaves the barrier, otherwise the other thread would wait for
                // its signal forever and Join would never return. The exception is kept because an
                // assertion thrown on a plain thread would not reach xUnit.
                barrier.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failures);
        // The threads may raise their events in either order, so the list is sorted before it is
        // compared.
        Assert.Equal(new[] { "a heard a", "b heard b" }, heard.Order());
        // Preferences are read from disk next, so each platform is flushed first; the same key
        // must hold a different value in each folder.
        a.Context.Platform.Flush();
        b.Context.Platform.Flush();
        Assert.Contains("\"side\": 1", File.ReadAllText(a.FileIn(Prefs.FileName)));
        Assert.Contains("\"side\": 2", File.ReadAllText(b.FileIn(Prefs.FileName)));
    }

    [Fact]
    public void Two_games_on_one_thread_keep_their_state_as_they_take_turns()
    {
        using var a = new TestGame();
        RunMetrics.stepsCompleted = 4;
        Prefs.SetInt("turns", 1);
        using var b = new TestGame();
        // Creating b made it current, so the 4 written under a must read as 0 here.
        Assert.Equal(0, RunMetrics.stepsCompleted);
        Assert.False(Prefs.HasKey("turns"));
        RunMetrics.stepsCompleted = 9;

        // stepping a loop makes its game the current one
        a.Loop.Step(1 / 60f);
        Assert.Equal(4, RunMetrics.stepsCompleted);
        Assert.Equal(1, Prefs.GetInt("turns"));
        b.Loop.Step(1 / 60f);
        Assert.Equal(9, RunMetrics.stepsCompleted);
        Assert.Same(b.Context, GameContext.Current);
    }

    [Fact]
    public void A_loop_made_without_a_game_gets_a_fresh_one_and_a_second_claim_is_refused()
    {
        using var folder = new TempFolder();
        // No context is built by hand: asking for the current one after the loop exists must yield
        // a game already bound to that loop.
        var loop = new GameLoop(new GamePlatform(folder.Path));
        var game = GameContext.Current;
        Assert.Same(loop, game.Loop);
        Assert.Same(game, GameContext.For(loop));
        Assert.False(RunMetrics.RunIsLive);
        // The loop already has its game, so a second context for it must throw rather than replace
        // the first.
        Assert.Throws<InvalidOperationException>(() => new GameContext(loop));
    }
}
