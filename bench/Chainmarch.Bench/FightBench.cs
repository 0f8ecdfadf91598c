using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>
/// Frames of a whole Forest Hard level headless: the level flow, the spawner on its real pace, the starting party,
/// and each group's lead struck down two seconds after it arrives (standing in for the heroes' skills). A level that
/// ends starts again. Times Step(1/60); at the end prints the simulated seconds per wall second of whole levels.
/// </summary>
public sealed class FightBench : IBench
{
    HeadlessFight fight = null!;
    readonly Dictionary<Entity, float> arrived = new();
    int levels;
    double levelSeconds;
    readonly System.Diagnostics.Stopwatch wall = new();

    public string Name => "fight-forest-hard";
    public string Description => "a whole Forest Hard level, groups struck 2 s after they arrive: Step(1/60)";
    public int Iterations => 3000;
    public int Warmup => 300;

    public void Setup()
    {
        Log.Console = false;
        fight = new HeadlessFight(new TestGame("chainmarch-bench-fight").Context, 3, Area.Forest, LevelDifficulty.Hard);
        fight.StepUntilStarted();
    }

    public void Run()
    {
        if (!wall.IsRunning) wall.Start();
        fight.Step();
        levelSeconds += HeadlessFight.Frame;
        float now = fight.Loop.Time.Now;
        foreach (var group in fight.Spawner.Entity.Children)
        {
            if (!arrived.TryGetValue(group, out var at)) arrived[group] = at = now;
            if (now - at >= 2f && group.GetComponent<PartyManager>()?.GetLead()?.GetComponent<EnemyHealth>() is { } h && h.IsAlive())
                h.Death();
        }
        if (fight.Flow.outcome != LevelOutcome.Running && fight.Flow.WinTimeLeft < 0f)
        {
            levels++;
            arrived.Clear();
            fight.Loop.Scenes.LoadSceneImmediate(LevelIds.Level);
            RunMetrics.lastLevelDifficulty = LevelDifficulty.Hard;
            fight.StepUntilStarted();
        }
    }

    public void Finish()
    {
        if (wall.Elapsed.TotalSeconds > 0)
            Console.WriteLine($"  {levels} levels finished; {levelSeconds / wall.Elapsed.TotalSeconds:0} simulated seconds per wall second");
    }
}
