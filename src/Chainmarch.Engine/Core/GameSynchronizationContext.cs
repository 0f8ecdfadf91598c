using System.Collections.Concurrent;

namespace Chainmarch.Engine;

/// <summary>
/// Brings async continuations back to the game thread; they run when the loop pumps,
/// at one fixed point of the frame.
/// </summary>
public sealed class GameSynchronizationContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();
    internal int GameThreadId { get; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == GameThreadId) d(state);
        else throw new InvalidOperationException("Send from another thread is not supported; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Runs queued continuations, including those queued while pumping, up to a bound.</summary>
    internal void Pump(int max = 10000)
    {
        int n = 0;
        while (n++ < max && queue.TryDequeue(out var item))
        {
            try { item.Item1(item.Item2); }
            catch (Exception ex) { Log.Error($"Async continuation failed: {ex}"); }
        }
    }
}

/// <summary>Millisecond delays measured on the loop's real-time clock.</summary>
public sealed class DelayScheduler
{
    readonly GameLoop loop;
    readonly List<(double due, TaskCompletionSource tcs)> timers = new();

    internal DelayScheduler(GameLoop loop) { this.loop = loop; }

    public Task Delay(int milliseconds)
    {
        var tcs = new TaskCompletionSource();
        if (milliseconds <= 0) { tcs.SetResult(); return tcs.Task; }
        timers.Add((loop.Time.RealTime + milliseconds / 1000.0, tcs));
        return tcs.Task;
    }

    internal void Tick()
    {
        if (timers.Count == 0) return;
        var now = loop.Time.RealTime;
        List<TaskCompletionSource>? due = null;
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            if (timers[i].due <= now + 1e-9)
            {
                (due ??= new()).Add(timers[i].tcs);
                timers.RemoveAt(i);
            }
        }
        if (due == null) return;
        for (int i = due.Count - 1; i >= 0; i--) due[i].TrySetResult();
    }
}
