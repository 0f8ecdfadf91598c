/*
 * Calls the shared data-folder isolation before any test code here runs.
 */
using System.Runtime.CompilerServices;

namespace Chainmarch.Sim.Tests;

static class ModuleSetup
{
    [ModuleInitializer]
    internal static void Init() => TestSupport.TestIsolation.KeepTestsOutOfThePlayersData();
}
