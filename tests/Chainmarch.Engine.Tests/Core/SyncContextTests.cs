using Chainmarch.Engine;

namespace Chainmarch.Engine.Tests.Core;

public class SyncContextTests
{
    sealed class Watcher : Component
    {
        public SynchronizationContext? Seen;
        protected override void Update() => Seen = SynchronizationContext.Current;
    }

    // a test runner wraps the thread's context in one that waits for every continuation posted through it;
    // if game code captured that wrapper, a continuation the loop never pumps again would hang the runner
    [Fact]
    public void A_frame_runs_under_the_loop_context_even_after_a_caller_swapped_it()
    {
        var loop = new GameLoop();
        loop.Scenes.Register("a", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("a");
        var watcher = loop.CreateEntity("w").AddComponent<Watcher>();
        var previous = SynchronizationContext.Current;
        try
        {
            SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
            loop.Step(0.1f);
            Assert.Same(loop.SyncContext, watcher.Seen);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
