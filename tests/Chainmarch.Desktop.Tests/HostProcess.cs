using System.Diagnostics;
using System.Text;

namespace Chainmarch.Desktop.Tests;

/// <summary>Runs the built host as a child process, the way a player starts it.</summary>
static class HostProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr, bool TimedOut);

    public static string HostDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Chainmarch.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"The built host is missing next to the tests: {dll}");
            return dll;
        }
    }

    static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>
    /// Plays a script in the real host at 1280 x 720 on the display, over the data folder, with the dummy sound
    /// driver; fails the test unless the host quits cleanly when the script says so. extra adds or clears variables;
    /// args go on the host's command line.
    /// </summary>
    public static Result RunScript(string display, string dataDir, string script, TimeSpan timeout,
        IDictionary<string, string?>? extra = null, params string[] args)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["CHAINMARCH_SCENE"] = null,
            ["CHAINMARCH_DATA_DIR"] = dataDir,
            ["CHAINMARCH_SCRIPT"] = script,
            ["CHAINMARCH_WINDOW"] = "1280x720",
            ["SDL_AUDIODRIVER"] = "dummy",
        };
        if (extra != null) foreach (var (k, v) in extra) env[k] = v;
        var run = Run(env, timeout, args: args);
        Assert.False(run.TimedOut, "the host did not quit when the script said so\n" + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        return run;
    }

    public static Result Run(IDictionary<string, string?> env, TimeSpan timeout, string? workingDirectory = null, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        else p.WaitForExit(); // drain the output readers
        lock (stdout) lock (stderr)
            return new Result(exited ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !exited);
    }
}
