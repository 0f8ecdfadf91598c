using System.Runtime.CompilerServices;

namespace Chainmarch.Game.Tests;

static class TestIsolation
{
    // Fixtures point CHAINMARCH_DATA_DIR at temp folders and clear it afterwards; with it cleared the game
    // would fall back to the player's real data folder, so point that fallback at a temp folder too.
    [ModuleInitializer]
    internal static void KeepTestsOutOfThePlayersData()
    {
        var root = Path.Combine(Path.GetTempPath(), "chainmarch-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", root);
    }
}
