using Games.Client;

namespace App.Games;

/// <summary>
/// The game controllers the host can attach, by the class names the catalogue uses. Each game
/// assembly adds its controllers here as it lands; the host looks names up in the registry only.
/// </summary>
public static class GameControllerRegistry
{
    /// <summary>A registry of every controller this build knows.</summary>
    public static GameControllers Create() => new GameControllers()
        .Register<global::Games.Slots.SlotModern>("SlotModern");
}
