using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Screens;

/// <summary>
/// Whether the world offers the developer scenes (the test glade and the engine sandbox). A debug build does, a
/// release build does not; the preference overrides either way (1 shows them, 0 hides them).
/// </summary>
public static class DeveloperMenus
{
    public const string PrefKey = "DeveloperMenus";
    const int Unset = -1;

#if DEBUG
    public const bool DebugBuild = true;
#else
    public const bool DebugBuild = false;
#endif

    public static bool Shown => ShownFor(DebugBuild, Prefs.GetInt(PrefKey, Unset));

    public static bool ShownFor(bool debugBuild, int preference) => preference switch
    {
        1 => true,
        0 => false,
        _ => debugBuild,
    };
}
