/*
 * Brings the game up and turns its outcome into a process exit code. Run first asks DisplayProbe
 * whether a screen can be reached, then starts the art warm-up, builds the game over it and blocks
 * in the game loop until that ends. A display failure that only shows up later, as an exception,
 * is recognised by the same probe and gets the same one-line message and exit code; other
 * exceptions count as a crash.
 */
using Chainmarch.Desktop.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

namespace Chainmarch.Desktop;

/// <summary>Starts the window, turning "there is no screen" into one line and exit code 2.</summary>
public static class HostLauncher
{
    public const int ExitNoDisplay = 2;
    public const int ExitCrash = 1;

    /// <param name="seed">The seed the next new run takes (--seed), or null for a fresh one.</param>
    public static int Run(int? seed = null)
    {
        // Made first because its stopwatch starts in the constructor, so the probe's time counts
        // towards the first phase.
        var startup = new StartupPhases();
        if (!DisplayProbe.HasDisplay(out var reason))
            return NoDisplay(reason);

        var earlyLog = new EarlyLog();
        var options = HostOptions.FromEnvironment() with { Seed = seed };
        // Declared outside the try so that finally can dispose it; it stays null when the
        // constructor throws.
        ChainmarchGame? game = null;
        try
        {
            // Started before the game is constructed, so the art loads on a worker while the
            // window opens.
            var warmup = HostWarmup.Start();
            game = new ChainmarchGame(options, startup, warmup, earlyLog);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception ex) when (DisplayProbe.IsDisplayFailure(ex))
        {
            // The probe lets through cases it does not test, such as a network display, so a
            // missing screen can still surface here.
            return NoDisplay(ex.Message.Trim());
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Chainmarch stopped: {ex}");
            return ExitCrash;
        }
        finally
        {
            earlyLog.Stop();
            // The return value is already fixed by now, and swallowing a failed Dispose keeps it
            // from replacing the exit code.
            try { game?.Dispose(); } catch { /* shutting down anyway */ }
        }
    }

    static int NoDisplay(string reason)
    {
        Console.Error.WriteLine($"Chainmarch needs a graphical display (no display found: {reason})");
        return ExitNoDisplay;
    }
}

static class DisplayProbe
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        // Only Linux and FreeBSD are probed, as the variables below belong to X11 and Wayland
        // desktops.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 }) return true; // caller knows best
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        // SDL quietly falls back to an invisible driver when the X server is gone, so ask the server first
        if (!CanReachX(display, out var why))
        {
            reason = $"cannot reach the X display {display}: {why}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Splits DISPLAY at its last colon and tries the local server's socket: ":0.0" gives an empty
    /// host and number "0", hence /tmp/.X11-unix/X0.
    /// </summary>
    static bool CanReachX(string display, out string why)
    {
        why = "";
        int colon = display.LastIndexOf(':');
        if (colon < 0) { why = "DISPLAY is not like :0"; return false; }
        var host = display[..colon];
        if (host.Length > 0 && host != "unix") return true; // a network display: let SDL try it
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, out _)) { why = "DISPLAY is not like :0"; return false; }
        var path = "/tmp/.X11-unix/X" + number;
        // The leading NUL names a Linux abstract socket, tried second; why keeps the first error
        // if both fail.
        foreach (var endpoint in new[] { path, "\0" + path })
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
                    System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(endpoint));
                return true;
            }
            catch (System.Net.Sockets.SocketException ex) { if (why.Length == 0) why = ex.Message; }
        }
        return false;
    }

    public static bool IsDisplayFailure(Exception ex)
    {
        // Walks the inner exceptions too, since the display error may be wrapped in another one.
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is NoSuitableGraphicsDeviceException) return true;
            var m = e.Message;
            if (m.Contains("SDL", StringComparison.Ordinal) &&
                (m.Contains("video", StringComparison.OrdinalIgnoreCase) || m.Contains("display", StringComparison.OrdinalIgnoreCase)))
                return true;
            if (m.Contains("No available video device", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
