using Engine.Platform;
using Engine.Scene;

namespace App.LobbyCore.Framework;

/// <summary>
/// Opens addresses from the server outside the app (the browser), through the world's
/// <see cref="IUrlOpener"/>. Only absolute http and https addresses are handed on.
/// </summary>
public static class UrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/>; a refused address or a world without an opener writes a warning
    /// and opens nothing. Returns whether it was handed on.
    /// </summary>
    public static bool Open(World world, string? url)
    {
        if (UrlPolicy.Problem(url) is { } problem)
        {
            world.Log.Warning($"not opening \"{UrlPolicy.ForLog(url)}\": {problem}");
            return false;
        }
        if (world.GetFeature<IUrlOpener>() is not { } opener)
        {
            world.Log.Warning($"no browser to open {UrlPolicy.ForLog(url)}");
            return false;
        }
        return opener.OpenUrl(url!);
    }
}
