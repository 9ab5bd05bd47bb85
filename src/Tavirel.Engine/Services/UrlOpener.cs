/*
 * Checks an address against a short list of schemes, then starts a desktop program to open it, or
 * only notes it in the headless variant. Both openers call UrlSchemes.IsAllowed first, so a
 * refused address reaches neither a process nor the recorded list. On Linux, mail addresses also
 * need a handler reported by xdg-mime before xdg-open is started.
 */
using System.Diagnostics;

namespace Tavirel.Engine;

/// <summary>Opens an address (mail, web page) with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>True when the opener was started.</summary>
    bool Open(string url);
}

/// <summary>
/// Uri lower-cases the scheme, so "HTTPS:" passes too. A "file:" address parses but is refused,
/// leaving uri set although the result is false.
/// </summary>
public static class UrlSchemes
{
    /// <summary>Only these schemes are handed to the desktop.</summary>
    public static bool IsAllowed(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri)
        && (uri.Scheme == Uri.UriSchemeMailto || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The desktop opener (xdg-open on Linux), called with an argument list, never through a shell.</summary>
public sealed partial class DesktopUrlOpener(EngineLog log) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlSchemes.IsAllowed(url, out var uri))
        {
            log.Warning($"Refused to open '{url}': only mailto, http and https addresses are opened.");
            return false;
        }

        if (uri!.Scheme == Uri.UriSchemeMailto && OperatingSystem.IsLinux() && !HasMailHandler())
        {
            log.Warning($"Could not open '{url}': no mail application is set up on this desktop.");
            return false;
        }

        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Passed as one argument, so spaces or "&" in the address do not split it.
        start.ArgumentList.Add(url);
        try
        {
            // Disposing releases only our handle and the program runs on; true therefore means
            // started, not that the page or mail was shown.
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

public sealed partial class DesktopUrlOpener
{
    /// <summary>Whether the desktop names a handler for mail addresses (xdg-open would otherwise fail after the fact).</summary>
    private static bool HasMailHandler()
    {
        var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("query");
        start.ArgumentList.Add("default");
        start.ArgumentList.Add("x-scheme-handler/mailto");
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            // Reading begins before the wait, so a full output pipe cannot keep the child from
            // exiting.
            var answer = process.StandardOutput.ReadToEndAsync();
            // After one second without an exit the answer counts as yes, and Open still tries
            // xdg-open.
            if (!process.WaitForExit(1000))
            {
                process.Kill();
                return true;
            }

            // xdg-mime prints the handler's desktop file name, or nothing when none is set.
            return answer.Result.Trim().Length > 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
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

        // Recorded before Succeed is consulted, so a simulated failure is listed as well.
        _opened.Add(url);
        return Succeed;
    }
}
