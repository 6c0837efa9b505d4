using App.LobbyCore.Statics;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>Small helpers the request commands share.</summary>
internal static class CommandViews
{
    /// <summary>
    /// True when <paramref name="view"/> (the model's current view) is the game host screen. A
    /// screen's object carries its view id as its name, so the id tells the host from the lobby.
    /// </summary>
    public static bool IsGameHost(object? view) => view is Component { GameObject.Name: ViewStatics.GAME_VIEW };
}
