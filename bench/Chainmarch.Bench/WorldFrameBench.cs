using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>
/// One frame of the world screen as a returning player first sees it (the map with the hero choice open): Step(1/60)
/// and recording the drawing at the picture's size, which is what a still screen costs the game each frame.
/// </summary>
public sealed class WorldFrameBench : IBench
{
    TestGame game = null!;
    GameLoop loop = null!;

    public string Name => "world-frame";
    public string Description => "the world map with the hero choice: Step(1/60) and Record(640x360)";
    public int Iterations => 600;
    public int Warmup => 120;

    public void Setup()
    {
        Log.Console = false;
        game = new TestGame("chainmarch-bench-world");
        loop = game.Loop;
        Prefs.SetInt("CollectData", 0);
        Prefs.SetInt(Chainmarch.Game.Tutorial.TutorialService.FinishedKey, 1);
        GameScenes.Register(loop);
        loop.Scenes.LoadSceneImmediate(LevelIds.World);
        // the save loads on another thread; then the views fade in and the hero choice opens
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!RunMetrics.RunIsLive && wall.Elapsed.TotalSeconds < 30) { Run(); Thread.Sleep(1); }
        for (int i = 0; i < 300; i++) Run();
    }

    public void Enter() => loop.MakeCurrent();

    public void Run()
    {
        loop.Step(1f / 60f);
        loop.Record(640, 360);
    }
}
