using Engine.Scene;

namespace Games.Slots;

/// <summary>The features every reel slot of this build gets.</summary>
public static class SlotFeatureSet
{
    public static SlotFeatureFactories Standard() => new() { Double = DoubleModern.Create, Free = FreeController.Create, Bonus = Bonus };

    /// <summary>The bonus game of the type the game's parameters name; null for a type this build has no game for.</summary>
    public static Component? Bonus(SlotModern game, GameObject camera, int type) => type switch
    {
        1 => ModernBonus1Controller.Create(game, camera, type),
        2 => ModernBonus2Controller.Create(game, camera, type),
        3 => ModernBonus3Controller.Create(game, camera, type),
        _ => null,
    };
}
