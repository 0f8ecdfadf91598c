using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop;

/// <summary>Loads the art and readies its pages for upload on a worker while the window and GL context open.</summary>
public sealed class HostWarmup
{
    readonly Task task;

    HostWarmup() { task = Task.Run(Run); }

    public static HostWarmup Start() => new();

    /// <summary>The premultiplied atlas pages, once <see cref="Wait"/> has returned; null if the warm-up failed.</summary>
    public DrawListRenderer.PreparedAtlas? Prepared { get; private set; }

    void Run()
    {
        Art.Load();
        Prepared = DrawListRenderer.Prepare(Art.Atlas);
    }

    /// <summary>Waits for the warm-up; a failure is logged and the game thread loads the art itself.</summary>
    public void Wait()
    {
        try { task.Wait(); }
        catch (AggregateException ex)
        {
            Prepared = null;
            Log.Warning($"Loading the art ahead failed ({ex.InnerException?.Message}); loading it now");
        }
    }
}
