using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Platform;

/// <summary>Opens http and https links in the system browser. Anything else is refused; nothing goes through a shell.</summary>
public static class WebLink
{
    public static bool Open(string? url)
    {
        if (!TryValidate(url, out var uri, out var reason))
        {
            Log.Warning($"Web link refused ({reason}): {url}");
            return false;
        }
        var link = uri!.AbsoluteUri;
        var start = StartInfoFor(link);
        try
        {
            bool ok;
            var launcher = GameLoop.HasCurrent ? GamePlatform.Current.LinkLauncher : null;
            if (launcher != null) ok = launcher(start);
            else
            {
                using var process = Process.Start(start);
                ok = process != null;
            }
            if (!ok) Log.Warning($"Web link could not be opened: {link}");
            return ok;
        }
        catch (Exception ex)
        {
            Log.Warning($"Web link could not be opened ({ex.Message}): {link}");
            return false;
        }
    }

    public static bool TryValidate(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty"; return false; }
        if (url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) { reason = "control or space characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { reason = "not an absolute address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{parsed.Scheme}'"; return false; }
        if (string.IsNullOrEmpty(parsed.Host)) { reason = "no host"; return false; }
        // the opener would read a leading '-' as one of its own options
        if (parsed.AbsoluteUri.StartsWith('-')) { reason = "looks like an option"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    static ProcessStartInfo StartInfoFor(string link)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            // the link is a checked http(s) address, so the shell can only hand it to the browser
            return new ProcessStartInfo(link) { UseShellExecute = true };
        var opener = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(link);
        return info;
    }
}
