using System.ComponentModel;
using System.Diagnostics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// Opens web links with the desktop's opener. Only absolute http and https URLs are handed over, as one
/// argument of the opener started directly (no shell); anything else is logged and ignored.
/// </summary>
public sealed class DesktopUrlOpener
{
    public const string DefaultCommand = "xdg-open";
    private const int MaxLoggedLength = 200;

    /// <summary>Starts the process; tests substitute their own. False when nothing was started.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; init; } = DefaultStart;

    public string Command { get; init; } = DefaultCommand;

    /// <summary>Opens <paramref name="url"/>; false when it was refused or the opener did not start.</summary>
    public bool Open(string? url)
    {
        if (!TryNormalize(url, out var target))
        {
            Log.Warning("Link not opened (only http and https links open): " + ForLog(url));
            return false;
        }
        var psi = new ProcessStartInfo(Command) { UseShellExecute = false };
        psi.ArgumentList.Add(target);
        try
        {
            if (StartProcess(psi)) return true;
            Log.Warning("Link not opened: " + Command + " did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning("Link not opened: " + Command + ": " + e.Message);
        }
        return false;
    }

    /// <summary>The escaped absolute form of an http or https URL with a host.</summary>
    public static bool TryNormalize(string? url, out string target)
    {
        target = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        target = uri.AbsoluteUri;
        return true;
    }

    private static bool DefaultStart(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null;
    }

    // A refused link is outside input: one line, bounded, no control characters.
    private static string ForLog(string? url)
    {
        if (url is null) return "(none)";
        var chars = url.Length > MaxLoggedLength ? url[..MaxLoggedLength] + "…" : url;
        return string.Create(chars.Length, chars, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}
