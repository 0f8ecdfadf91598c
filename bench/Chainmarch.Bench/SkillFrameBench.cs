using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Skills;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>
/// One frame of a fight where everybody casts: a party of ten that cannot fall, walking a square among
/// enemy groups of five that cannot die, at one density for both sizes. Times Step(1/60) and reports the casts
/// per frame and the records held.
/// </summary>
public abstract class SkillFrameBench : IBench
{
    static readonly Vector2[] Turns = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    readonly int enemies;
    readonly TempFolder folder = new("chainmarch-bench-skills");
    GameLoop loop = null!;
    HeadlessLevel level = null!;
    int frame, turn, frames, casts;

    protected SkillFrameBench(int enemies) => this.enemies = enemies;

    public string Name => $"skills-{enemies}";
    public string Description => frames == 0 ? "" : Summary();

    string Summary()
    {
        using var entered = level.Game.Enter();
        return $"party of 10 all casting, {enemies} enemies in {enemies / 5} groups: Step(1/60); " +
        $"{casts / (float)frames:F2} casts/frame, {SkillService.RecordCount} records";
    }
    public int Iterations => 600;
    public int Warmup => 120;

    public void Setup()
    {
        Log.Console = false;
        level = new HeadlessLevel(folder.Path, seed: 5);
        loop = level.Loop;
        // the same crowding at both sizes: 300 enemies on 40 x 30
        float side = MathF.Sqrt(enemies / 300f);
        float w = 40f * side, h = 30f * side;
        var rng = new Random(9);
        CastingField.Build(level, w, h, enemies, rng);
        // past the callers' start-up delay and on into steady casting; a fixed count, so every run sets up alike
        for (int i = 0; i < SetupFrames; i++) Step();
        Enter();
    }

    const int SetupFrames = 600;

    public void Enter() => level.Game.MakeCurrent();

    void Step()
    {
        if (frame++ % 120 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, Turns[turn++ % 4]);
        loop.Step(1f / 60f);
    }

    // every batch counts: the sizes take turns, so the last batch alone is a fifteenth of the frames
    public void Run()
    {
        int before = SkillService.CastCount;
        Step();
        casts += SkillService.CastCount - before;
        frames++;
    }
}

public sealed class SkillFrameBench300 : SkillFrameBench { public SkillFrameBench300() : base(300) { } }
public sealed class SkillFrameBench3000 : SkillFrameBench { public SkillFrameBench3000() : base(3000) { } }
