#pragma warning disable IDE1006
using Engine.Content;
using Engine.Scene;

namespace Games.Client;

/// <summary>What a host hands a game before it starts it.</summary>
public sealed record GameHostSettings
{
    public required Dictionary<string, GameObject> Buttons { get; init; }
    public required string CurrencyName { get; init; }
    public required string GameName { get; init; }
    public required ContentBundle SlotBundle { get; init; }
    public required SlotCallback Callback { get; init; }
    public GameObject? CanvasGO { get; init; }
    /// <summary>Switches the request-id check off; only a debug setting of the host sets it.</summary>
    public bool UseDebugData { get; init; }
    public bool Sound { get; init; } = true;
    public bool Music { get; init; } = true;
    /// <summary>The lobby client's header map itself (not a copy), so a later session cookie reaches the game.</summary>
    public required Dictionary<string, string> Headers { get; init; }
    public int GameID { get; init; } = 3;
    public required string SlotName { get; init; }
    public required string GameType { get; init; }
    public long Balance { get; init; }
    public required string GameServer { get; init; }
    public long MinBet { get; init; }
    public long LastSessionBet { get; init; }
}

/// <summary>
/// The host side of the creating frame (the attach function adds the controller, normally a registry factory), in the order the games rely on: add the controller, set the host
/// fields, the sound and music switches, the headers and ids, then <see cref="SlotController.StartSlot"/>.
/// The host answers <see cref="SlotController.STATE_PREFLOADED"/> inside its callback (langID, then applyPrefs).
/// </summary>
public static class GameHost
{
    public static SlotController Attach(GameObject screen, Func<GameObject, SlotController> attach, GameHostSettings s,
        Action<SlotController>? attached = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(attach);
        var controller = attach(screen);
        attached?.Invoke(controller); // the host keeps it before any callback can arrive
        controller.buttons = s.Buttons;
        controller.currencyName = s.CurrencyName;
        controller.gameName = s.GameName;
        controller.slotBundle = s.SlotBundle;
        controller.callback = s.Callback;
        controller.canvasGO = s.CanvasGO;
        controller.useDebugData = s.UseDebugData;
        controller.setSound(s.Sound);
        controller.setMusic(s.Music);
        controller.headers = s.Headers;
        controller.gameID = s.GameID;
        controller.slot_name = s.SlotName;
        controller.game_type = s.GameType;
        controller.StartSlot(s.Balance, "", s.GameServer, s.MinBet, s.LastSessionBet, "", "");
        return controller;
    }
}
