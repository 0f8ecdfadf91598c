/*
 * Starts an Xvfb server for a test class and hands its display name to the tests. The constructor
 * looks for the program, starts it and waits for the display number; the failures it expects are
 * kept in Problem, not thrown. Require then fails the test that asks for a display with that
 * reason, and Dispose stops the server.
 */
using System.Diagnostics;

namespace Chainmarch.Desktop.Tests;

/// <summary>A private virtual X display for the window tests; one per test class.</summary>
public class XvfbDisplay : IDisposable
{
    /// <summary>
    /// Stays null when nothing was started, but is set when the server ran and reported no display,
    /// so Dispose still ends it.
    /// </summary>
    readonly Process? server;
    public string? Display { get; }
    public string? Problem { get; }

    public XvfbDisplay() : this("1280x720") { }

    /// <param name="screen">The display's size, "WxH".</param>
    protected XvfbDisplay(string screen)
    {
        var exe = FindXvfb();
        if (exe == null)
        {
            Problem = "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window tests need it";
            return;
        }
        try
        {
            // -displayfd 1: the server picks a free display and prints its number on stdout
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp", "+extension", "GLX" })
                psi.ArgumentList.Add(a);
            server = Process.Start(psi)!;
            // Error output is read and dropped, because a full pipe would block the server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var read = server.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(read.Result))
            {
                Problem = "Xvfb started but did not report a display within 15 s";
                return;
            }
            // A reported "99" becomes ":99", the form DISPLAY takes.
            Display = ":" + read.Result.Trim();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Problem = $"Xvfb could not be started: {ex.Message}";
        }
    }

    public string Require()
    {
        Assert.True(Display != null, Problem ?? "no virtual display");
        return Display!;
    }

    static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin"))
        {
            // An empty PATH entry would make the candidate a bare "Xvfb" in the current directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (server == null) return;
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
