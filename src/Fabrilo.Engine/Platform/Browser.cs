using System.ComponentModel;
using System.Diagnostics;

namespace Fabrilo.Engine.Platform;

/// <summary>Opens addresses in the user's web browser, through the platform (headless platforms only record them).</summary>
public static class Browser
{
    /// <summary>
    /// Opens an http, https or file address; other schemes are refused. False when nothing was opened, also when
    /// no platform runs (so a test never starts a real browser).
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!TryParseAllowed(url, out var uri))
        {
            Log.Warning("browser: only http, https and file addresses are opened");
            return false;
        }
        if (Engine.Platform is not { } platform)
        {
            Log.Warning("browser: no platform to open " + uri.AbsoluteUri);
            return false;
        }
        return platform.OpenUrl(uri);
    }

    /// <summary>Opens a web page: only an absolute http or https address with a host; false when nothing was opened.</summary>
    public static bool OpenWebPage(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("browser: only http and https pages are opened");
            return false;
        }
        return OpenUrl(url);
    }

    /// <summary>An absolute http or https address with a host, written with its scheme.</summary>
    public static bool IsWebAddress(string? url) =>
        TryParseAllowed(url, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    internal static bool TryParseAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeFile) return false;
        // Uri takes "/etc/x" as a file address on Unix; only an explicit scheme counts.
        if (!url.TrimStart().StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>The desktop's opener for addresses (xdg-open, open, or the shell on Windows).</summary>
public static class DesktopOpener
{
    /// <summary>The address is passed as one argument, never through a shell. False when nothing was started.</summary>
    public static bool Open(Uri uri)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        try
        {
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error($"browser: cannot start {psi.FileName}: {e.Message}");
            return false;
        }
    }
}
