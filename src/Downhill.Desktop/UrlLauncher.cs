using System.Diagnostics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>Opens web addresses in the user's browser; anything but an absolute http(s) address is refused.</summary>
internal static class UrlLauncher
{
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        foreach (var ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        }
        return true;
    }

    public static bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning("Host: not opening an address that is not an http(s) web address");
            return false;
        }
        try
        {
            // The address goes to the opener as one argument and never through a shell.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Host: could not open the browser: {e.Message}");
            return false;
        }
    }
}
