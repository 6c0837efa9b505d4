#pragma warning disable IDE1006
using Engine.Scene;

namespace Games.Slots;

/// <summary>
/// The pick bonus with one win and one fail animation per item. Every item carries its own animation
/// relay from set-up to the end (the item's relay hears the bonus once the item has been picked); an
/// item counts as used once its answer has arrived; an item's amount stays shown until the reveal; and
/// with "setCurrentItemOnTop" the picked item is drawn above the others until the next pick.
/// </summary>
public class ModernBonus2Controller : PickBonusController
{
    public bool setCurrentItemOnTop;
    public int oldItemOrder;

    protected override string ClassName => nameof(ModernBonus2Controller);

    /// <summary>The factory the reel slot calls for bonus type 2.</summary>
    public static Component Create(SlotModern game, GameObject camera, int type) => Create<ModernBonus2Controller>(game, camera, type);

    protected override void setUpItem(GameObject? item)
    {
        if (item is null) return;
        var relay = item.AddComponent<AnimEventMediator>();
        relay.dispatchClipEnd = true;
        relay.skipEmpty = false;
    }

    protected override void readOptions()
    {
        if (PrefValues.Entry(bonusParams, "setCurrentItemOnTop") is { } onTop) setCurrentItemOnTop = PrefValues.AsBool(onTop);
    }

    protected override void beforeChoose()
    {
        if (setCurrentItemOnTop && RendererOf(currentItem) is { } r) r.SortingOrder = oldItemOrder;
    }

    public override void addAnimEventMediatorTo(GameObject item)
    {
        animEventMediator = item.GetComponent<AnimEventMediator>();
        if (animEventMediator != null) animEventMediator.callback = onItemAnimEvent;
    }

    public override void continueChoose()
    {
        World.Log.Info("continueChoose()");
        base.continueChoose();
        if (currentItemIndex >= 0 && currentItemIndex < usedIDs.Count) usedIDs[currentItemIndex] = true;
        if (!setCurrentItemOnTop || RendererOf(currentItem) is not { } current) return;
        var top = 0;
        foreach (var item in items)
            if (RendererOf(item) is { } r && r.SortingOrder > top) top = r.SortingOrder;
        oldItemOrder = current.SortingOrder;
        current.SortingOrder = top + 1;
    }

    protected override void playOutcome(bool win)
    {
        sounds?.playSound(win ? SoundWinAnim : SoundFailAnim, true);
        SetState(currentItemAnimator, win ? 2 : 3);
    }
}
