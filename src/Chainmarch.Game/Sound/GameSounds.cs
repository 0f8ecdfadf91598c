using Chainmarch.Engine.Audio;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Sound;

/// <summary>
/// The running game's sound library. Reading it takes a tenth of a second and rendering every clip over a second, so both
/// happen on workers once something asks for it, and never when nothing can be heard.
/// </summary>
public static class GameSounds
{
    /// <summary>The library, waiting for the background load when it is still running (so not for the game thread).</summary>
    public static SoundLibrary Library => Loading(GameContext.Current).Result;

    public static bool IsLoaded => GameContext.Current.Sounds is { IsCompleted: true };

    /// <summary>Starts reading and rendering the sounds in the background; later calls do nothing.</summary>
    public static void LoadInBackground() => Loading(GameContext.Current);

    // the game thread and a loop's worker may both be first to ask
    static Task<SoundLibrary> Loading(GameContext game)
    {
        lock (game.SoundsGate) return game.Sounds ??= Task.Run(() => SoundLibrary.Load());
    }
}
