using System.Collections;
using System.Diagnostics;
using Chainmarch.Engine;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Core;

public sealed class Host : Component { }

public class RoutineAndAsyncTests : IDisposable
{
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    readonly GameLoop loop = new();
    readonly Host host;
    readonly List<string> log = new();
    const float Dt = 0.1f;

    public RoutineAndAsyncTests()
    {
        Log.Console = false;
        loop.MakeCurrent();
        loop.Scenes.Register("a", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("a");
        host = loop.CreateEntity("host").AddComponent<Host>();
        loop.Step(Dt);
    }

    IEnumerator Timeline()
    {
        log.Add($"start@{loop.Time.FrameCount}");
        yield return null;
        log.Add($"next@{loop.Time.FrameCount}");
        yield return Wait.Seconds(0.25f);
        log.Add($"seconds@{loop.Time.FrameCount}");
        yield return Wait.Frames(3);
        log.Add($"frames@{loop.Time.FrameCount}");
        yield return Wait.EndOfFrame;
        log.Add($"eof@{loop.Time.FrameCount}");
        yield return Nested();
        log.Add("after nested");
    }

    IEnumerator Nested()
    {
        log.Add("nested");
        yield return Wait.RealSeconds(0.1f);
        log.Add("nested done");
    }

    [Fact]
    public void Waits_resume_on_the_frames_they_promise()
    {
        host.StartRoutine(Timeline());
        loop.StepFrames(12, Dt);
        // frame 1 started it; 0.25 s at 0.1 s frames is reached on frame 5 (2 + 3 frames)
        Assert.Equal(new[]
        {
            "start@1", "next@2", "seconds@5", "frames@8", "eof@8", "nested", "nested done", "after nested",
        }, log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_on_request()
    {
        var r = host.StartRoutine(Forever());
        var other = loop.CreateEntity("other").AddComponent<Host>();
        var r2 = other.StartRoutine(Forever());
        loop.StepFrames(2, Dt);
        host.StopRoutine(r);
        Component.Destroy(other.Entity);
        loop.StepFrames(3, Dt);
        Assert.False(r.IsRunning);
        Assert.False(r2.IsRunning);
        int ticks = log.Count;
        loop.StepFrames(3, Dt);
        Assert.Equal(ticks, log.Count);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines()
    {
        var r = host.StartRoutine(Forever());
        host.Entity.SetActive(false);
        loop.StepFrames(2, Dt);
        Assert.False(r.IsRunning);
    }

    IEnumerator Forever()
    {
        while (true) { log.Add("tick"); yield return null; }
    }

    [Fact]
    public void Async_delays_resume_on_the_game_thread_during_the_frame()
    {
        int gameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, long frame)>();
        async Task Sequence()
        {
            await loop.Delays.Delay(250);
            seen.Add((Environment.CurrentManagedThreadId, loop.Time.FrameCount));
            await Task.Run(() => Thread.Sleep(5)); // real background work
            seen.Add((Environment.CurrentManagedThreadId, loop.Time.FrameCount));
        }
        var task = Sequence();
        loop.StepFrames(2, Dt);
        Assert.Empty(seen);
        loop.Step(Dt); // 0.3 s of real time has passed
        // resumed during this frame; on a busy machine the background hop may already be back in it too
        Assert.NotEmpty(seen);
        Assert.Equal(loop.Time.FrameCount, seen[0].frame);
        // the background hop comes back through the loop's pump, so keep stepping until it lands
        // (by real time: with the other test classes running, the thread pool may take a while to start the hop)
        var waited = Stopwatch.StartNew();
        while (!task.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(1); loop.Step(Dt); }
        Assert.True(task.IsCompleted);
        Assert.All(seen, s => Assert.Equal(gameThread, s.thread));
    }
}
