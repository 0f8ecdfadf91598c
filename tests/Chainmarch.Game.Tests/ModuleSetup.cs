/*
 * Runs the test isolation as the assembly's module loads, ahead of any test.
 */
using System.Runtime.CompilerServices;

namespace Chainmarch.Game.Tests;

static class ModuleSetup
{
    [ModuleInitializer]
    internal static void Init() => TestSupport.TestIsolation.KeepTestsOutOfThePlayersData();
}
