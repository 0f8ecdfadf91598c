using System.Diagnostics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Persistence;

/// <summary>A fresh game over its own data folder, with a live save manager and the event bus, and a log recorder.</summary>
public abstract class SaveFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly TestGame Game = new("chainmarch-save");
    protected string Dir => Game.DataDir;
    protected GameLoop Loop => Game.Loop;
    protected List<(LogLevel level, string message)> Logged => Game.Log.Lines;

    readonly bool withManager;

    protected SaveFixture(bool withManager = true)
    {
        this.withManager = withManager;
        Start();
    }

    void Start()
    {
        EventManager.Ensure();
        if (withManager) Entity.Create("ProgressManager").AddComponent<ProgressManager>();
        Loop.Step(Frame);
    }

    /// <summary>A new program start over the same data folder: every record in memory is forgotten.</summary>
    protected void Restart()
    {
        Game.Restart();
        Start();
    }

    protected string SavePath => Path.Combine(Dir, ProgressManager.SaveFileName);

    protected int Writes => Logged.Count(l => l.message.StartsWith("Saved: "));

    /// <summary>Steps frames until the task is done; a wall-clock bound catches a hang.</summary>
    protected void Complete(Task task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("task never finished");
            Loop.Step(Frame);
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>One frame of dt, then waits without advancing time for any write it started.</summary>
    protected void StepSettled(float dt = Frame)
    {
        Loop.Step(dt);
        var clock = Stopwatch.StartNew();
        while (ProgressManager.isSaving)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("write never finished");
            Thread.Sleep(1);
            Loop.Step(0f);
        }
    }

    protected void StepSettled(int frames)
    {
        for (int i = 0; i < frames; i++) StepSettled();
    }

    public void Dispose() => Game.Dispose();
}
