using Microsoft.Xna.Framework.Graphics;

namespace Chainmarch.Desktop;

/// <summary>Starts the window, turning "there is no screen" into one line and exit code 2.</summary>
public static class HostLauncher
{
    public const int ExitNoDisplay = 2;
    public const int ExitCrash = 1;

    public static int Run(string[] args)
    {
        _ = args;
        if (!DisplayProbe.HasDisplay(out var reason))
            return NoDisplay(reason);

        var options = HostOptions.FromEnvironment();
        ChainmarchGame? game = null;
        try
        {
            game = new ChainmarchGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception ex) when (DisplayProbe.IsDisplayFailure(ex))
        {
            return NoDisplay(ex.Message.Trim());
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Chainmarch stopped: {ex}");
            return ExitCrash;
        }
        finally
        {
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
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 }) return true; // caller knows best
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    public static bool IsDisplayFailure(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is NoSuitableGraphicsDeviceException) return true;
            var m = e.Message;
            if (m.Contains("SDL", StringComparison.OrdinalIgnoreCase) ||
                m.Contains("video", StringComparison.OrdinalIgnoreCase) ||
                m.Contains("display", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
