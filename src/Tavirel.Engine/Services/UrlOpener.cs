using System.Diagnostics;

namespace Tavirel.Engine;

/// <summary>Opens an address (mail, web page) with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>True when the opener was started.</summary>
    bool Open(string url);
}

public static class UrlSchemes
{
    /// <summary>Only these schemes are handed to the desktop.</summary>
    public static bool IsAllowed(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri)
        && (uri.Scheme == Uri.UriSchemeMailto || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The desktop opener (xdg-open on Linux), called with an argument list, never through a shell.</summary>
public sealed class DesktopUrlOpener(EngineLog log) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlSchemes.IsAllowed(url, out _))
        {
            log.Warning($"Refused to open '{url}': only mailto, http and https addresses are opened.");
            return false;
        }

        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open '{url}': {ex.Message}");
            return false;
        }
    }
}

/// <summary>Headless opener: records what would have been opened.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Succeed { get; set; } = true;

    public bool Open(string url)
    {
        if (!UrlSchemes.IsAllowed(url, out _))
        {
            return false;
        }

        _opened.Add(url);
        return Succeed;
    }
}
