using App.Store;
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using App.LobbyCore.Util.SubscriberUtil;

namespace App.LobbyCore.Startup;

/// <summary>
/// The app's class-wide state in one place. The lobby keeps a few single instances and counters in
/// static fields (the lobby model, the view registry, the sound player, the log capture, the start
/// retries, the language, the settings, the event bus); one process runs one app, so nothing resets
/// them during a run. A host that starts the app again in the same process (tests, benches) calls
/// <see cref="ResetAll"/> first, and a test checks that every mutable static field is covered here.
/// </summary>
public static class LobbyStatics
{
    /// <summary>Puts every class-wide field of the app back to its state before the first start.</summary>
    public static void ResetAll()
    {
        ApplicationManager.ResetForTests();
        SoundController.ResetForTests();
        LogOutputHandler.ResetForTests();
        StartCommand.ResetForTests();
        LobbyModel.ResetForTests();
        LangStatics.ResetForTests();
        AppStatics.ResetForTests();
        Subscriber.ResetForTests();
        Views.WheelViewMediator.ResetForTests();
        Views.GameView.ResetForTests();
        Purchaser.ResetForTests();
    }
}
