/*
 * Plays easy forest levels to their end through SimRunner with the bot steering, then judges them
 * by the events heard and the figures in the result. One test follows a single seed closely and
 * checks the order of the flow events; the other plays ten seeds and only counts wins.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;

namespace Chainmarch.Sim.Tests;

/// <summary>The bot at the keys of real Forest fights, with the starting party.</summary>
public class FightRunTests
{
    /// <summary>
    /// Includes events that neither expected list contains, such as GAME_RESTART and RUN_ENDED, so
    /// that one of them firing breaks the comparison.
    /// </summary>
    static readonly string[] Flow =
    {
        EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED, EventManager.SPAWN_CLEAR, EventManager.LAST_ENEMY_DEAD,
        EventManager.LEVEL_FAILED, EventManager.PATH_NODE_COMPLETE, EventManager.LEVEL_END, EventManager.GAME_RESTART,
        EventManager.RUN_ENDED,
    };

    /// <summary>
    /// Has no behaviour; it exists so the subscriptions below have a component as their owner.
    /// </summary>
    sealed class Recorder : Component { }

    [Fact]
    public void The_bot_plays_a_forest_easy_level_to_its_end_and_the_flow_events_come_in_order()
    {
        using var runner = new SimRunner(new SimOptions { Level = "forest:easy", Bot = true, Seed = 3 });
        var events = new List<string>();
        // the level has loaded with the runner; its events from the start on are heard from here
        var owner = Entity.Create("Recorder").AddComponent<Recorder>();
        foreach (var key in Flow) EventManager.Subscribe(key, _ => events.Add(key), owner);

        var result = runner.Run();

        Assert.True(runner.LevelOver, $"the level was still going after {result.SimSeconds} s");
        Assert.Equal(0, result.Errors);
        // The seed may lead to either ending, so the expected order is picked by the reported
        // result, and a level that reports anything else fails here.
        string[] expected = result.Result switch
        {
            "won" => new[] { EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED, EventManager.SPAWN_CLEAR, EventManager.LAST_ENEMY_DEAD,
                EventManager.PATH_NODE_COMPLETE, EventManager.LEVEL_END },
            "lost" => new[] { EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED, EventManager.LEVEL_FAILED },
            var other => throw new Xunit.Sdk.XunitException($"a finished level reported '{other}'"),
        };
        // a loss may come before or after the spawner has sent everything; the run itself goes on either way
        Assert.Equal(expected, events.Where(e => e != EventManager.SPAWN_CLEAR || result.Result == "won"));
        Assert.True(result.SkillCasts > 0 && result.DamageDealt > 0);
        Assert.True(result.LevelSeconds > 0 && result.LevelSeconds < result.SimSeconds);
    }

    [Fact]
    public void Across_ten_seeded_forest_easy_levels_the_bot_wins_at_least_half()
    {
        var outcomes = new List<string>();
        for (int seed = 1; seed <= 10; seed++)
        {
            // Disposed at the end of each pass, so one game is gone before the next seed builds
            // its own.
            using var runner = new SimRunner(new SimOptions { Level = "forest:easy", Bot = true, Seed = seed });
            var result = runner.Run();
            Assert.Equal(0, result.Errors);
            outcomes.Add(result.Result);
        }
        int won = outcomes.Count(r => r == "won");
        Assert.True(won >= 5, $"won {won} of 10: {string.Join(", ", outcomes)}");
    }
}
