using Chainmarch.Engine.Audio;

namespace Chainmarch.Game.Sound;

/// <summary>
/// The game's sound library. Reading and rendering it takes a tenth of a second, so it happens on a worker thread
/// once something asks for it, and never when nothing can be heard.
/// </summary>
public static class GameSounds
{
    static Task<SoundLibrary>? library;

    /// <summary>The library, waiting for the background load when it is still running.</summary>
    public static SoundLibrary Library => (library ??= Task.FromResult(SoundLibrary.Load())).Result;

    public static bool IsLoaded => library is { IsCompleted: true };

    /// <summary>Starts reading and rendering the sounds in the background; later calls do nothing.</summary>
    public static void LoadInBackground() => library ??= Task.Run(() => SoundLibrary.Load());
}
