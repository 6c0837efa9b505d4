using App.LobbyCore.Statics;

namespace App.LobbyCore.Commands;

/// <summary>Small helpers the request commands share.</summary>
internal static class CommandViews
{
    /// <summary>
    /// True when <paramref name="view"/> is the game host screen. Screens are identified by their
    /// class name ("App.Views." followed by the view id), the same rule the view manager uses to attach them.
    /// </summary>
    public static bool IsGameHost(object? view) =>
        view != null && view.GetType().FullName == ViewStatics.VIEW_NAMESPACE + ViewStatics.GAME_VIEW;
}
