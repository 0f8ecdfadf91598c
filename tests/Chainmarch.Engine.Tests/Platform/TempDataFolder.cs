using Chainmarch.Engine.Platform;

namespace Chainmarch.Engine.Tests.Platform;

/// <summary>Points the data folder at a fresh temp folder for one test and removes it afterwards.</summary>
public abstract class TempDataFolder : IDisposable
{
    protected readonly string Dir;
    protected readonly List<(LogLevel level, string message)> Logged = new();

    protected TempDataFolder()
    {
        Log.Console = false;
        Log.Written += OnLog;
        Prefs.Flush();
        Dir = Path.Combine(Path.GetTempPath(), "chainmarch-test-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, Dir);
        DataFolder.Reset();
        Prefs.Reload();
    }

    void OnLog(LogLevel level, string message) { lock (Logged) Logged.Add((level, message)); }

    protected string FileIn(string name) => Path.Combine(Dir, name);

    public virtual void Dispose()
    {
        Log.Written -= OnLog;
        Prefs.Flush();
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
        DataFolder.Reset();
        Prefs.Reload();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
