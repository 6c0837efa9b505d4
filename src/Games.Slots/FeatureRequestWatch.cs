#pragma warning disable IDE1006
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The request watch a feature (gamble, bonus) runs every frame on the game-server client it shares with the
/// reel slot: a request in flight longer than <c>longAfter</c> is reported once as a long request and its end
/// once (the flag lives on the client, so whichever watch sees it first reports it), and a transport failure
/// is handed to the game once.
/// </summary>
internal static class FeatureRequestWatch
{
    public static void Run(DataProvider? dp, SlotController game, double now, double longAfter)
    {
        if (dp is not { IsDestroyRequested: false } p) return;
        var settled = p.state is DataProvider.STATE_READY or DataProvider.STATE_DATA or DataProvider.STATE_ERROR;
        if (settled && p.longRequest)
        {
            p.longRequest = false;
            p.startTime = 0;
            game.tryCallback(SlotController.EVENT_REQUESTFINISHED, game.game);
        }
        else if (!settled && now - p.startTime > longAfter && !p.longRequest)
        {
            p.longRequest = true;
            game.tryCallback(SlotController.EVENT_LONGREQUEST, game.game);
        }
        if (p.error != Errors.ERROR_NOERROR && !p.lastErrorProcessed)
        {
            game.processDPError();
            p.lastErrorProcessed = true;
        }
    }
}
