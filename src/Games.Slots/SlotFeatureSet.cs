namespace Games.Slots;

/// <summary>The features every reel slot of this build gets.</summary>
public static class SlotFeatureSet
{
    public static SlotFeatureFactories Standard() => new() { Double = DoubleModern.Create, Free = FreeController.Create };
}
