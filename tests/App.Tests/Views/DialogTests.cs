/*
 * Exercises the message dialog and the spinner on top of an open lobby from
 * ViewManagerTests.AtLobby. Both are driven by signals: ShowMessageModalSignal carries the texts,
 * buttons and callback of a dialog, and SetSpinnerSignal shows or hides the spinner. The tests
 * then read the objects of the layers, tap them and let simulated time pass. A closed dialog
 * leaves its layer without a current view, whereas a hidden spinner stays current and is only
 * inactive.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Views;
using Engine.UI;

namespace App.Tests.Views;

[Collection(LobbyStaticsCollection.Name)]
public class MessageModalTests
{
    private const string Dialog = "Canvas/AppRoot/UI_LAYER_MESSAGE_MODAL/MessageModal/";

    /// <summary>
    /// Position i names the object that shows button i. With two buttons the first appears on btn2
    /// and the second on btn1, while btn0 stays hidden. There are only three objects, so a fourth
    /// button isn't shown.
    /// </summary>
    public static TheoryData<int, string[]> Placements => new()
    {
        { 0, [] },
        { 1, ["btn0"] },
        { 2, ["btn2", "btn1"] },
        { 3, ["btn2", "btn0", "btn1"] },
        { 4, ["btn2", "btn0", "btn1"] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public async Task Buttons_are_placed_by_their_number_and_report_their_ids(int count, string[] objects)
    {
        await using var host = ViewManagerTests.AtLobby();
        var calls = new List<int>();
        var data = new MessageModalData
        {
            Caption = "Caption", Message = "Body",
            Buttons = Enumerable.Range(0, count).Select(i => new MessageButtonDesc(10 + i, "b" + i)).ToList(),
            callback = calls.Add,
        };
        host.Get<ShowMessageModalSignal>().Dispatch(data);
        host.Step();

        foreach (var name in new[] { "btn0", "btn1", "btn2" })
        {
            // k is the number of the button this object must show, or -1 if it has to be hidden.
            // For two buttons btn2 gives 0 and so the text "b0", and btn0 gives -1.
            var k = Array.IndexOf(objects, name);
            var go = host.Pointer.Resolve(Dialog + name);
            Assert.Equal(k >= 0, go.ActiveSelf);
            if (k >= 0) Assert.Equal("b" + k, go.Transform.Find("txt")!.GameObject.GetComponent<Text>()!.Value);
        }
        Assert.Equal("Caption", host.Pointer.Resolve(Dialog + "txtCaption").GetComponent<Text>()!.Value);
        Assert.Equal("Body", host.Pointer.Resolve(Dialog + "txtMessage").GetComponent<Text>()!.Value);

        // Without buttons there is nothing to tap, and the dialog stays open.
        if (count == 0) return;
        host.Tap(Dialog + objects[^1]);
        // Ids start at 10, so they can't be mistaken for positions. Two buttons give 11; three and
        // four both give 12, as the fourth has no object.
        Assert.Equal([10 + objects.Length - 1], calls);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }

    /// <summary>
    /// The close button reports -1 to the callback exactly once, although a button has the same id,
    /// and it closes the dialog even with controlled set.
    /// </summary>
    [Fact]
    public async Task The_close_button_reports_minus_one_even_when_a_button_has_that_id_and_closes_a_controlled_dialog()
    {
        await using var host = ViewManagerTests.AtLobby();
        var calls = new List<int>();
        host.Get<ShowMessageModalSignal>().Dispatch(new MessageModalData
        {
            controlled = true, Buttons = [new MessageButtonDesc(-1, "same"), new MessageButtonDesc(5, "five")], callback = calls.Add,
        });
        host.Step();
        host.Tap(Dialog + "btnClose");
        Assert.Equal([-1], calls);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }

    /// <summary>
    /// The callback is optional: a tap on a button then just closes the dialog.
    /// </summary>
    [Fact]
    public async Task Without_a_callback_a_button_closes_silently_and_a_hidden_close_button_stays_hidden()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Get<ShowMessageModalSignal>().Dispatch(new MessageModalData { showCloseButton = false, Buttons = [new MessageButtonDesc(1, "ok")] });
        host.Step();
        Assert.False(host.Pointer.Resolve(Dialog + "btnClose").ActiveSelf);
        host.Tap(Dialog + "btn0");
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }

    /// <summary>
    /// The tap closes whatever dialog is current once the callback has run, so the second one,
    /// opened inside the callback, goes with it. Code that wants a follow-up dialog to stay can't
    /// simply open it from the callback.
    /// </summary>
    [Fact]
    public async Task A_callback_that_opens_another_dialog_sees_it_closed_by_the_same_tap()
    {
        await using var host = ViewManagerTests.AtLobby();
        var show = host.Get<ShowMessageModalSignal>();
        show.Dispatch(new MessageModalData
        {
            Buttons = [new MessageButtonDesc(1, "next")],
            callback = _ => show.Dispatch(new MessageModalData { Caption = "second" }),
        });
        host.Step();
        host.Tap(Dialog + "btn0");
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }
}

[Collection(LobbyStaticsCollection.Name)]
public class SpinnerTests
{
    /// <summary>
    /// On the test's clock the shows come at 0 and 10 seconds. The spinner is still up at 59.9 and
    /// gone at 60.1, so the second show doesn't extend the first timeout.
    /// </summary>
    [Fact]
    public async Task The_spinner_hides_itself_sixty_seconds_after_the_first_show_and_a_hide_cancels_every_timeout()
    {
        await using var host = ViewManagerTests.AtLobby();
        var spinner = host.Current(UILayerStatics.UI_LAYER_SPINNER)!;
        var curtain = host.Views.GetLayerById(UILayerStatics.UI_LAYER_SPINNER).Curtain!;
        var signal = host.Get<SetSpinnerSignal>();

        signal.Dispatch(true);
        host.Run(10);
        signal.Dispatch(true);
        Assert.True(spinner.GameObject.ActiveSelf);
        Assert.True(curtain.ActiveSelf);
        host.Run(49.9);
        Assert.True(spinner.GameObject.ActiveSelf);
        host.Run(0.2);
        Assert.False(spinner.GameObject.ActiveSelf);
        Assert.False(curtain.ActiveSelf);

        // The second show's own timeout is still armed; a hide cancels it, so a later show lasts its full time.
        signal.Dispatch(false);
        host.Run(5);
        // This show comes at 65.1 seconds. The timeout of the second show would have fired at 70
        // and hidden it early; with that cancelled, it is still up 59 seconds later and gone after
        // 60.1.
        signal.Dispatch(true);
        host.Run(59);
        Assert.True(spinner.GameObject.ActiveSelf);
        host.Run(1.1);
        Assert.False(spinner.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_tap_on_the_spinner_curtain_does_nothing_and_the_spinner_covers_dialogs()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Views.SetView(ViewStatics.ABOUT_MODAL);
        host.Get<SetSpinnerSignal>().Dispatch(true);
        host.Step();
        host.Tap("Canvas/AppRoot/UI_LAYER_SPINNER/SpinnerModal");
        // The first tap goes to the spinner itself, this one to a fixed point near a corner of the
        // screen. Neither may hide the spinner or close the about dialog beneath it.
        host.Pointer.TapAt(new System.Numerics.Vector2(20, 20));
        Assert.True(host.Current(UILayerStatics.UI_LAYER_SPINNER)!.GameObject.ActiveSelf);
        Assert.NotNull(host.Current(UILayerStatics.UI_LAYER_MODAL));
        Assert.Contains(host.Test.Logs.Entries, e => e.Message == "SpinnerModalMediator.onSetSpinnerSignal(True)");
    }

    [Fact]
    public async Task A_replaced_spinner_ignores_the_signal_and_only_the_newest_reacts()
    {
        await using var host = ViewManagerTests.AtLobby();
        var old = host.Current(UILayerStatics.UI_LAYER_SPINNER)!;
        // Setting the same view id again replaces the current spinner and returns the new one.
        // After the step the old one is destroyed, and the signal must reach the new one without
        // failing on the old.
        var fresh = host.Views.SetView(ViewStatics.SPINNER_MODAL);
        host.Step();
        host.Get<SetSpinnerSignal>().Dispatch(true);
        Assert.True(old.IsDestroyed);
        Assert.True(fresh.GameObject.ActiveSelf);
    }
}
