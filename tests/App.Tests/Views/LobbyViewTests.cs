/*
 * Checks that server messages queued in the host's model still reach the dialog on the message
 * layer once whatever occupied that layer has gone. Each test brings up an application host, gets
 * a dialog on screen, closes it by a different route (a button, a tap on the curtain, a restart
 * after a connection error) and reads the caption shown next. Time passes just when a test steps
 * or runs the host, so the order of queueing, signalling and stepping is part of what is tested.
 */
using App.LobbyCore.Service.Records;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Tests.Scenarios;
using Engine.Testing.Fakes;

namespace App.Tests.Views;

[Collection(LobbyStaticsCollection.Name)]
public class LobbyViewTests
{
    private const string Dialog = StartScenarioTests.MessageLayer;

    /// <summary>
    /// Queues the message before dispatching the signal, so that listeners find it in the list,
    /// then steps one frame for the view to react. Type and text get the same value, so the caption
    /// read back tells which message is showing.
    /// </summary>
    private static void Arrives(AppHost host, string caption)
    {
        host.Model.messages.Add(new MessageDO { type = caption, message = caption });
        host.Model.messagesChangedSignal.Dispatch();
        host.Step();
    }

    [Fact]
    public async Task A_dialog_closed_without_its_callback_does_not_stop_later_server_messages()
    {
        await using var host = AppHost.CreateScripted();
        // The answer has to be scripted before Start, since the need_update element in it is what
        // brings up the update message.
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/start"),
            FakeHttpAnswer.Ok(ViewManagerTests.StartAnswer.Replace("<files/>", "<files/><need_update value=\"1\"/>")));
        host.Start();
        host.RunUntilLobby();
        host.Step();

        // The update message's OK (beside "Later") closes it and opens the store page.
        host.Tap(Dialog + "/btn2");
        // The run gives the button's closing time to finish; the layer must be empty before the
        // next message arrives, or the test would prove nothing about recovery.
        host.Run(1.1);
        Assert.Single(host.Browser.Opened);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        Arrives(host, "first");
        Assert.Equal("first", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));

        // A tap on the curtain closes it without a button.
        host.Pointer.TapAt(new System.Numerics.Vector2(20, 20));
        host.Step();
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        Arrives(host, "second");
        Assert.Equal("second", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
        // Showing a message also takes it off the queue, so nothing is left after both have
        // appeared.
        Assert.Empty(host.Model.messages);
    }

    [Fact]
    public async Task A_message_waiting_behind_the_update_message_shows_after_the_update_is_closed()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/start"),
            FakeHttpAnswer.Ok(ViewManagerTests.StartAnswer.Replace("<files/>", "<files/><need_update value=\"1\"/>")));
        host.Start();
        // Added without dispatching the changed signal: the lobby has to find the message in the
        // list by itself.
        host.Model.messages.Add(new MessageDO { type = "waiting", message = "waiting" });
        host.RunUntilLobby();
        host.Step();
        // The update message takes the layer first, although the other one was queued before the
        // lobby opened.
        Assert.Equal("UPDATE", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));

        host.Tap(Dialog + "/btnClose");
        host.Run(1.1);
        Assert.Equal("waiting", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
    }

    [Fact]
    public async Task A_message_that_arrived_during_a_game_survives_the_connection_dialog_that_reopens_the_lobby()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Get<App.LobbyCore.Signals.ShowGameViewSignal>().Dispatch(host.Model.slots[0]);
        host.Step();
        // Queued while the game view is up and again without a signal, so the list alone carries
        // it through the restart.
        host.Model.messages.Add(new MessageDO { type = "pending", message = "pending" });

        host.Get<App.LobbyCore.Signals.ConnectionErrorSignal>().Dispatch();
        host.Step();
        host.Tap(Dialog + "/btn0");
        host.Run(3); // the restart's start answer and a second more
        Assert.Equal("pending", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
    }
}
