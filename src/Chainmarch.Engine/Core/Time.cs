namespace Chainmarch.Engine;

/// <summary>Frame clocks. Game time keeps running while the game's own pause flag is set.</summary>
public sealed class GameTime
{
    double now, real, sceneLoadAt;

    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start.</summary>
    public float Now => (float)now;
    public double NowPrecise => now;
    /// <summary>Seconds since the current scene loaded.</summary>
    public float SinceSceneLoad => (float)(now - sceneLoadAt);
    /// <summary>Real seconds since start; in tests it advances with the fixed step.</summary>
    public double RealTime => real;
    public long FrameCount { get; private set; }

    internal void Advance(float dt, double realDt)
    {
        DeltaTime = dt;
        UnscaledDeltaTime = (float)realDt;
        now += dt;
        real += realDt;
        FrameCount++;
    }

    internal void MarkSceneLoad() => sceneLoadAt = now;
}
