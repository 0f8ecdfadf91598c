/*
 * Gathers the version, system, graphics and window facts that open a debug log. Write sends the
 * result of Lines to Log.Info one line at a time, so the log must already be open.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Chainmarch.Engine;

namespace Chainmarch.Desktop.Diagnostics;

/// <summary>The first lines of every debug log: what ran, on what, where, so a report can be read without asking.</summary>
public static class LogHeader
{
    public static string GameVersion
    {
        get
        {
            // The informational version comes first; if it is missing or blank the assembly's
            // numeric version is used, and failing that "unknown".
            var asm = typeof(LogHeader).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            return string.IsNullOrWhiteSpace(info) ? asm.GetName().Version?.ToString() ?? "unknown" : info;
        }
    }

    /// <summary>
    /// Only builds the text and logs nothing. A null or blank renderer name is shown as "unknown".
    /// </summary>
    public static IReadOnlyList<string> Lines(string? glRenderer, int windowWidth, int windowHeight, string dataFolder) =>
    [
        $"Chainmarch {GameVersion}",
        $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})",
        $".NET: {RuntimeInformation.FrameworkDescription}",
        $"GL renderer: {(string.IsNullOrWhiteSpace(glRenderer) ? "unknown" : glRenderer)}",
        $"Window: {windowWidth}x{windowHeight}",
        $"Data folder: {dataFolder}",
    ];

    public static void Write(string? glRenderer, int windowWidth, int windowHeight, string dataFolder)
    {
        foreach (var line in Lines(glRenderer, windowWidth, windowHeight, dataFolder)) Log.Info(line);
    }
}
