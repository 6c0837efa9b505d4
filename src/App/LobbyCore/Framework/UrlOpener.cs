using Engine.Diagnostics;
using Engine.Platform;

namespace App.LobbyCore.Framework;

/// <summary>
/// Opens addresses from the server outside the app (the browser), through the host's
/// <see cref="IUrlOpener"/>. Only absolute http and https addresses are handed on. One instance,
/// bound by the application context; views and commands inject it.
/// </summary>
public sealed class UrlOpener(IUrlOpener browser, LogStream log)
{
    /// <summary>
    /// Opens <paramref name="url"/>; a refused address writes a warning naming <paramref name="what"/>
    /// (the address itself without its query, which can carry a login token) and opens nothing.
    /// Returns whether it was handed on.
    /// </summary>
    public bool Open(string? url, string what = "address")
    {
        if (UrlPolicy.Problem(url) is { } problem)
        {
            log.Warning($"the {what} is not opened ({problem}): \"{UrlPolicy.ForLog(url)}\"");
            return false;
        }
        return browser.OpenUrl(url!);
    }
}
