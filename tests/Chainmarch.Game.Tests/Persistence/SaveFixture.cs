using System.Diagnostics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Tests.Persistence;

/// <summary>A fresh data folder, a game loop with a live save manager and the event bus, and a log recorder.</summary>
public abstract class SaveFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly string Dir;
    protected readonly GameLoop Loop;
    protected readonly List<(LogLevel level, string message)> Logged = new();

    protected SaveFixture(bool withManager = true)
    {
        Log.Console = false;
        Log.Written += OnLog;
        Prefs.Flush();
        Dir = Path.Combine(Path.GetTempPath(), "chainmarch-save-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, Dir);
        DataFolder.Reset();
        Prefs.Reload();

        GameRegistries.ResetForTests();
        ProgressManager.ResetForTests();
        Loop = new GameLoop();
        EventManager.Ensure();
        if (withManager) Entity.Create("ProgressManager").AddComponent<ProgressManager>();
        Loop.Step(Frame);
    }

    void OnLog(LogLevel level, string message) { lock (Logged) Logged.Add((level, message)); }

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

    public void Dispose()
    {
        Log.Written -= OnLog;
        Prefs.Flush();
        GameRegistries.ResetForTests();
        ProgressManager.ResetForTests();
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
        DataFolder.Reset();
        Prefs.Reload();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
