using System.Collections;
using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

/// <summary>
/// The seconds a level's own timers run down by: the frame's time, or none while the game is paused. The clock
/// keeps running under a pause, so countdowns that must hold still read this instead of the frame time.
/// </summary>
public static class LevelClock
{
    public static float Delta(GameTime time) => GameState.gameIsPaused ? 0f : time.DeltaTime;

    /// <summary>A routine's wait of this many level seconds: it holds still while the game is paused.</summary>
    public static IEnumerator Wait(GameLoop loop, float seconds)
    {
        // summed in double and read with a hair of slack, so frames of exactly the wait's length do not run one over
        double passed = 0;
        while (passed < seconds - 1e-5)
        {
            yield return null;
            passed += Delta(loop.Time);
        }
    }
}
