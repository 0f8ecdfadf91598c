using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Skills;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>
/// The casting and targeting of one frame in which every skill of a party of ten goes off at once, among 300
/// enemies: each caller loads its record (ID, upgrades, projectile copies), its targeter queries and orders the
/// targets, the conditions prune them, and the record is dropped again. Delivery is left out; the frame benches
/// carry it. What this should allocate in steady state is nothing.
/// </summary>
public sealed class SkillCastBench : IBench
{
    readonly TempFolder folder = new("chainmarch-bench-cast");
    readonly List<SkillCaller> callers = new();
    readonly List<Entity> pruned = new();
    HeadlessLevel level = null!;
    int targetsFound;

    public string Name => "skills-cast";
    public string Description => callers.Count == 0 ? "" :
        $"{callers.Count} skills of a party of 10 loaded, targeted and dropped among 300 enemies, one frame's casting; " +
        $"{targetsFound / (float)Math.Max(1, runs):F0} targets per run";
    public int Iterations => 2000;
    public int Warmup => 200;
    int runs;

    public void Setup()
    {
        Log.Console = false;
        level = new HeadlessLevel(folder.Path, seed: 5);
        const float w = 40f, h = 30f;
        var party = level.HeroParty(new Vector3(w / 2, h / 2, 0), Enumerable.Range(0, 10), followed: true);
        foreach (var hero in party.GetMembers()) hero.GetComponent<HeroHealth>()!.invulnerable = true;
        var rng = new Random(9);
        var kinds = EnemyContent.Roster.Select(t => t.enemyID).ToArray();
        for (int g = 0; g < 60; g++)
        {
            var at = new Vector3(2 + (float)rng.NextDouble() * (w - 4), 2 + (float)rng.NextDouble() * (h - 4), 0);
            EnemyGroups.Spawn(level.Loader, at, Enumerable.Range(0, 5).Select(_ => kinds[rng.Next(kinds.Length)]), level.LevelEntity);
        }
        var wall = Entity.Create("Wall");
        wall.Tag = "Wall";
        wall.Position2 = new Vector2(w / 2 + 6, h / 2);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector2(1, 8));
        // the enemies stand still from here on, so every run sees the same field
        level.Loop.Step(1f / 60f);
        foreach (var hero in party.GetMembers()) callers.AddRange(hero.GetComponentsInChildren<SkillCaller>());
        // each caller builds its starter on first use, and the pools fill
        for (int i = 0; i < 50; i++) Run();
        runs = 0;
        targetsFound = 0;
    }

    public void Enter() => level.Game.MakeCurrent();

    public void Run()
    {
        runs++;
        foreach (var caller in callers)
        {
            caller.LoadSkill();
            var id = caller.skillID;
            var starter = caller.skillStarterObject;
            if (starter?.targeter?.GetTargets(id) is { } targets && SkillService.GetSkill(id) is { } record)
            {
                SkillStarter.PruneTargets(targets, record.targetConditions, record.skillCaster, pruned);
                targetsFound += pruned.Count;
            }
            caller.SetActive(false);
        }
    }
}
