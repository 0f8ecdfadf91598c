using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Desktop;

/// <summary>Loads the art and readies its pages for upload on a worker while the window and GL context open.</summary>
public sealed class HostWarmup
{
    readonly Task task;

    HostWarmup(GamePlatform platform)
    {
        Platform = platform;
        task = Task.Run(Run);
    }

    /// <summary>Starts loading the art of the platform the game will run on.</summary>
    public static HostWarmup Start(GamePlatform? platform = null) => new(platform ?? new GamePlatform());

    /// <summary>The platform whose art is being loaded; the game's loop is made over it.</summary>
    public GamePlatform Platform { get; }

    /// <summary>The premultiplied atlas pages, once <see cref="Wait"/> has returned; null if the warm-up failed.</summary>
    public DrawListRenderer.PreparedAtlas? Prepared { get; private set; }

    void Run()
    {
        Platform.Art.Load();
        Prepared = DrawListRenderer.Prepare(Platform.Art.Atlas);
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
