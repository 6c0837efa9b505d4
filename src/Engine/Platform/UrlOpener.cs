using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>Opens an address outside the program (the system browser). Fire and forget.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands <paramref name="url"/> to the system opener when it is an absolute http or https address; anything
    /// else (file:, javascript:, custom schemes, relative or malformed text) is refused and logged. Returns
    /// whether it was handed over (not whether a browser showed it). Main thread; costs a process start.
    /// </summary>
    bool OpenUrl(string url);
}

/// <summary>The one rule for addresses the program may open outside itself.</summary>
public static class UrlPolicy
{
    /// <summary>Null when <paramref name="url"/> may be opened, else why not.</summary>
    public static string? Problem(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "empty address";
        if (url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) return "address contains spaces or control characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return $"scheme \"{uri.Scheme}\" is not http or https";
        if (string.IsNullOrEmpty(uri.Host)) return "address has no host";
        return null;
    }

    /// <summary>
    /// The address as it may appear in a log: query and fragment left out (they can carry login tokens), and
    /// at most 200 characters. Never throws.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var cut = url.IndexOfAny(['?', '#']);
        var shown = cut >= 0 ? url[..cut] + "?…" : url;
        return shown.Length > 200 ? shown[..200] + "…" : shown;
    }
}

/// <summary>Starts a process; the seam tests use to see what would run.</summary>
public interface IProcessLauncher
{
    void Start(ProcessStartInfo info);
}

/// <summary>Starts real processes.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
    }
}

/// <summary>
/// Opens http/https addresses with the desktop's opener: xdg-open on Linux and BSD, open on macOS, the shell on
/// Windows. The address is passed as one argument, never through a shell command line.
/// </summary>
public sealed class SystemUrlOpener(LogStream log, IProcessLauncher? launcher = null) : IUrlOpener
{
    private readonly IProcessLauncher _launcher = launcher ?? new SystemProcessLauncher();

    public bool OpenUrl(string url)
    {
        var problem = UrlPolicy.Problem(url);
        if (problem != null)
        {
            log.Warning($"OpenUrl refused \"{UrlPolicy.ForLog(url)}\": {problem}");
            return false;
        }
        var uri = new Uri(url);
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
            info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }; // the shell resolves the http handler
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
        }
        try
        {
            _launcher.Start(info);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"OpenUrl: the system opener could not be started ({ex.Message})");
            return false;
        }
    }
}
