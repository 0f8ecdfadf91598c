namespace Chainmarch.TestSupport;

public static class TestIsolation
{
    /// <summary>
    /// Tests hand every game its own data folder; a loop made without one would use the player's real folder, so
    /// point that fallback at a temp folder for the whole test process. Call it from a module initializer.
    /// </summary>
    public static void KeepTestsOutOfThePlayersData()
    {
        var root = Path.Combine(Path.GetTempPath(), "chainmarch-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", root);
        Environment.SetEnvironmentVariable(Engine.Platform.DataFolder.EnvironmentVariable, null);
    }
}
