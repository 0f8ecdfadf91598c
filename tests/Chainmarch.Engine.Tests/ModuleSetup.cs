/*
 * Has the runtime set up test isolation before this assembly's tests run.
 */
using System.Runtime.CompilerServices;

namespace Chainmarch.Engine.Tests;

static class ModuleSetup
{
    [ModuleInitializer]
    internal static void Init() => TestSupport.TestIsolation.KeepTestsOutOfThePlayersData();
}
