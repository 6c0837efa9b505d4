#pragma warning disable IDE1006
using Engine.Animation;
using Engine.Scene;

namespace Games.Slots;

/// <summary>
/// The pick bonus whose items open in one of several win or fail variants ("ID"). Each pick puts a fresh
/// animation relay on the picked item (its idle clip left alone); with reusable items the picked item
/// goes back to idle after a win, and a single reusable item shows each win for 2 s.
/// </summary>
public class ModernBonus1Controller : PickBonusController
{
    protected override string ClassName => nameof(ModernBonus1Controller);

    /// <summary>The factory the reel slot calls for bonus type 1.</summary>
    public static Component Create(SlotModern game, GameObject camera, int type) => Create<ModernBonus1Controller>(game, camera, type);

    protected override void beforeChoose()
    {
        if (reuseItems && currentItemIndex >= 0) SetText(CurrentText, "");
    }

    protected override void choose(int index) => usedIDs[index] = true;

    public override void addAnimEventMediatorTo(GameObject item)
    {
        if (animEventMediator is { IsDestroyRequested: false } old)
        {
            old.clear();
            Destroy(old);
        }
        var relay = item.AddComponent<AnimEventMediator>();
        relay.callback = onItemAnimEvent;
        relay.dispatchClipEnd = true;
        relay.skipEmpty = false;
        relay.excludeClips = [ClipInit];
        animEventMediator = relay;
    }

    public override void onItemAnimEvent(AnimationEvent e)
    {
        World.Log.Info("onItemAnimEvent() - " + e.Clip?.Name + " at " + e.Time + " intParameter = " + e.IntParameter);
        World.Log.Info("normal anim name = " + normalName(e.Clip?.Name ?? ""));
        base.onItemAnimEvent(e);
    }

    protected override void playOutcome(bool win)
    {
        var count = PrefValues.AsInt(PrefValues.Entry(bonusParams, win ? "itemWinAnimCount" : "itemFailAnimCount")) ?? 1;
        var variant = count > 1 ? World.Random.Next(0, count) : 0;
        sounds?.playSound(win ? SoundWinAnim : SoundFailAnim, true);
        SetInt(currentItemAnimator, "ID", variant);
        SetState(currentItemAnimator, win ? 2 : 3);
    }

    protected override void afterWin()
    {
        base.afterWin();
        if (itemsCount == 1 && reuseItems) time = Now + RevealDelay;
    }

    protected override void winShown()
    {
        if (reuseItems) SetState(currentItemAnimator, 0);
    }

    protected override void chooseTimeUp()
    {
        base.chooseTimeUp();
        if (itemsCount == 1 && reuseItems) SetText(itemTexts.Count > 0 ? itemTexts[0] : null, "");
    }

    protected override void tearDownRelays()
    {
        if (animEventMediator is { IsDestroyRequested: false } relay)
        {
            relay.clear();
            Destroy(relay);
        }
    }
}
