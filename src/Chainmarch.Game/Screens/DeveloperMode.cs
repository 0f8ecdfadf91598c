using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Screens;

/// <summary>
/// Whether the developer's aids are on: the world's developer scenes (the test glade and the engine sandbox) and
/// the key that wins a level at once. Players never meet them, and the README's run command is a debug build too,
/// so the build cannot decide. The preference turns them on (1) or off (0); left unset, the environment variable
/// CHAINMARCH_DEVELOPER=1 turns them on.
/// </summary>
public static class DeveloperMode
{
    public const string PrefKey = "DeveloperMode";
    public const string EnvVariable = "CHAINMARCH_DEVELOPER";
    const int Unset = -1;

    public static bool On =>
        OnFor(Environment.GetEnvironmentVariable(EnvVariable) == "1", Prefs.GetInt(PrefKey, Unset));

    public static bool OnFor(bool developerEnvironment, int preference) => preference switch
    {
        1 => true,
        0 => false,
        _ => developerEnvironment,
    };
}
