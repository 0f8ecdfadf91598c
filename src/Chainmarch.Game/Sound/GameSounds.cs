using Chainmarch.Engine.Audio;

namespace Chainmarch.Game.Sound;

/// <summary>
/// The game's sound library. Reading it takes a tenth of a second and rendering every clip over a second, so both happen on workers
/// once something asks for it, and never when nothing can be heard.
/// </summary>
public static class GameSounds
{
    static readonly object gate = new();
    static Task<SoundLibrary>? library;

    /// <summary>The library, waiting for the background load when it is still running (so not for the game thread).</summary>
    public static SoundLibrary Library => Loading().Result;

    public static bool IsLoaded => library is { IsCompleted: true };

    /// <summary>Starts reading and rendering the sounds in the background; later calls do nothing.</summary>
    public static void LoadInBackground() => Loading();

    // the game thread and a loop's worker may both be first to ask
    static Task<SoundLibrary> Loading()
    {
        lock (gate) return library ??= Task.Run(() => SoundLibrary.Load());
    }
}
