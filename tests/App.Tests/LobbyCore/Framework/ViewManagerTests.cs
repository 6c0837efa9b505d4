/*
 * Runs the whole app in scripted mode and checks how the view manager fills its layers, replaces
 * and closes views, shows curtains and locks the main layer. Most tests begin with AtLobby, which
 * answers the start request and runs on until the lobby is up; they then open views through the
 * manager or a signal and inspect the layer's current view. Input goes through the host's pointer,
 * by scene path, by screen point or by key. Removal is partly deferred, so tests step a frame
 * where they need its results.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.Scenarios;
using App.Views;
using Engine.Testing.Fakes;
using Engine.UI;

namespace App.Tests.LobbyCore.Framework;

[Collection(LobbyStaticsCollection.Name)]
public class ViewManagerTests
{
    /// <summary>
    /// Answer given to the scripted start request. It is internal, as AtLobby is, so other test
    /// classes in this assembly can start from the same state.
    /// </summary>
    internal const string StartAnswer = """
        <xml><sfgameserver value="http://127.0.0.1:9/gs"/><options value="2"/>
        <userinfo><cash value="0"/><cash_fun value="1234.56"/><currency value="USD"/><rating value="3"/><nickname value="guest7"/><user_id value="7"/></userinfo>
        <cash_fun_time_left value="10"/><currency/><prizes/><files/></xml>
        """;

    /// <summary>
    /// Prefix of the scene paths given to the pointer; the layer's id follows it, then the view's
    /// id, then the element.
    /// </summary>
    private const string Root = "Canvas/AppRoot/";

    /// <summary>The app in the scripted mode, past its first start answer.</summary>
    internal static AppHost AtLobby()
    {
        var host = AppHost.CreateScripted();
        // The answer must be registered before Start, because Start already sends the first
        // request.
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/start"), FakeHttpAnswer.Ok(StartAnswer));
        host.Start();
        host.RunUntilLobby();
        return host;
    }

    /// <summary>
    /// Without arguments this gives a dialog with an empty button list. Callback, lock and close
    /// button are left for the test to set.
    /// </summary>
    private static MessageModalData Message(params (int Id, string Caption)[] buttons) => new()
    {
        Caption = "c",
        Message = "m",
        Buttons = buttons.Select(b => new MessageButtonDesc(b.Id, b.Caption)).ToList(),
    };

    [Fact]
    public async Task The_binding_table_builds_five_layers_with_hidden_curtains_before_the_first_start()
    {
        await using var host = AppHost.CreateScripted();
        // No start answer is scripted here, so the layers are seen as they are built, before any
        // view opens in them.
        host.Start();

        var root = host.Pointer.Resolve("Canvas/AppRoot").Transform;
        // Compares names in child order, so the layers must be stacked in the order of the id
        // list.
        Assert.Equal(UILayerStatics.All, Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject.Name));
        Assert.Null(host.Views.GetLayerById(UILayerStatics.UI_LAYER_VIEW).Curtain);
        // The first id is the main view layer, which has no curtain, so it is skipped.
        foreach (var id in UILayerStatics.All.Skip(1))
        {
            var layer = host.Views.GetLayerById(id);
            Assert.NotNull(layer.Curtain);
            Assert.False(layer.Curtain!.ActiveSelf);
            // The curtain must be child 0, so that views added to the layer come after it among
            // the siblings.
            Assert.Same(layer.Curtain.Transform, layer.Transform.GetChild(0));
            Assert.Null(layer.CurrentView);
        }
        // The first request is out, the error reporter points at the API after it, and every view id has a layer.
        Assert.Equal(1, host.Scripted.RequestCount);
        Assert.Equal(AppStatics.API_URL, host.Pointer.Resolve("Main Camera").GetComponent<App.LobbyCore.Logging.BugsLogger>()!.serverURL);
        foreach (var id in ViewStatics.All) Assert.NotNull(host.Views.GetLayerByViewId(id));
    }

    [Fact]
    public async Task Every_registered_view_opens_with_its_class_and_mediator_and_closes_with_its_close_button()
    {
        await using var host = AtLobby();
        // The message dialog and the spinner are left out of this loop.
        foreach (var id in ViewStatics.All.Where(v => v is not (ViewStatics.MESSAGE_MODAL or ViewStatics.SPINNER_MODAL)))
        {
            var view = host.Views.SetView(id);
            // The id ties several names together: the class in the view namespace, the mediator
            // with "Mediator" appended and the object in the scene. Renaming just one of them
            // breaks this test.
            Assert.Equal(ViewStatics.VIEW_NAMESPACE + id, view.GetType().FullName);
            Assert.Equal(id + "Mediator", view.Mediator!.GetType().Name);
            Assert.Equal(id, view.GameObject.Name);
            host.Step();
        }
        // After the loop, a known pair is opened on two layers, so the tap falls on the About
        // dialog's own close button.
        host.Views.SetView(ViewStatics.LOBBY_VIEW);
        host.Views.SetView(ViewStatics.ABOUT_MODAL);
        host.Step();
        host.Tap(Root + "UI_LAYER_MODAL/AboutModal/btnClose");
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MODAL));
    }

    [Fact]
    public async Task A_replaced_dialog_reports_nothing_and_its_mediator_goes_at_the_end_of_the_frame()
    {
        await using var host = AtLobby();
        var calls = new List<int>();
        var first = Message((1, "one"));
        first.callback = calls.Add;
        var old = host.Views.SetView(ViewStatics.MESSAGE_MODAL, first);
        var mediator = old.Mediator!;
        // Same id, same layer: the second call replaces the first dialog before any frame has run.
        var replacement = host.Views.SetView(ViewStatics.MESSAGE_MODAL, Message((2, "two")));

        Assert.NotSame(old, replacement);
        Assert.True(mediator.IsRegistered, "removal waits for the end of the frame");
        host.Step();
        Assert.False(mediator.IsRegistered);
        Assert.True(old.IsDestroyed);
        // Being replaced is not an answer from the player, so the first dialog's callback stays
        // silent.
        Assert.Empty(calls);
        Assert.Same(replacement, host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }

    [Fact]
    public async Task The_main_layer_lock_follows_the_last_add_or_remove_whatever_layer()
    {
        await using var host = AtLobby();
        var main = host.Views.GetLayerById(UILayerStatics.UI_LAYER_VIEW);
        // After start-up the lobby and the hidden spinner were added and nothing removed.
        Assert.Equal(ViewManager.LOCKED_LAYER, main.GameObject.Layer);
        Assert.Equal(ViewManager.LOCKED_LAYER, host.Current(UILayerStatics.UI_LAYER_VIEW)!.GameObject.Layer);

        host.Views.SetView(ViewStatics.ABOUT_MODAL);
        host.Views.SetView(ViewStatics.MESSAGE_MODAL, Message());
        // Three dialog steps on two layers: both additions lock the main layer, then this one
        // removal unlocks it. The lock is not a count of open dialogs.
        host.Current(UILayerStatics.UI_LAYER_MODAL)!.CloseView();
        // The message dialog is still up, yet closing the other one lifted the lock for the whole subtree.
        Assert.NotNull(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        Assert.Equal(0, main.GameObject.Layer);
        // A text deep inside the lobby is checked because the change must reach the whole subtree,
        // not just the layer's own object.
        Assert.Equal(0, host.Pointer.Resolve(Root + "UI_LAYER_VIEW/LobbyView/TopPanel/Balance/Text").Layer);

        // One more addition locks everything again, whatever was open before.
        host.Views.SetView(ViewStatics.PREF_MODAL);
        Assert.Equal(ViewManager.LOCKED_LAYER, host.Pointer.Resolve(Root + "UI_LAYER_VIEW/LobbyView/TopPanel").Layer);
    }

    [Fact]
    public async Task A_new_main_view_is_cloned_after_the_lock_and_keeps_its_own_layer()
    {
        await using var host = AtLobby();
        var lobby = host.Current(UILayerStatics.UI_LAYER_VIEW)!;
        // The lock is applied to what is in the layer at that moment, the old lobby included. The
        // new one is attached afterwards and so keeps layer 0, while its parent is locked.
        var again = host.Views.SetView(ViewStatics.LOBBY_VIEW);
        Assert.NotSame(lobby, again);
        Assert.Equal(0, again.GameObject.Layer);
        Assert.Equal(ViewManager.LOCKED_LAYER, lobby.GameObject.Layer);
        Assert.Equal(ViewManager.LOCKED_LAYER, host.Views.GetLayerById(UILayerStatics.UI_LAYER_VIEW).GameObject.Layer);
    }

    [Fact]
    public async Task A_curtain_tap_closes_an_unlocked_dialog_and_leaves_a_locked_one()
    {
        await using var host = AtLobby();
        var calls = new List<int>();
        var open = Message((0, "ok"));
        open.callback = calls.Add;
        host.Views.SetView(ViewStatics.MESSAGE_MODAL, open);
        host.Step();
        // The point lies away from the dialog, so the tap lands on the curtain behind it.
        host.Pointer.TapAt(new System.Numerics.Vector2(20, 20));
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        // Closing through the curtain presses no button, so the callback gets no id.
        Assert.Empty(calls);
        Assert.False(host.Views.GetLayerById(UILayerStatics.UI_LAYER_MESSAGE_MODAL).Curtain!.ActiveSelf);

        var locked = Message((0, "ok"));
        // This flag is what makes the same tap, on the same kind of dialog, leave it open.
        locked.controlled = true;
        host.Views.SetView(ViewStatics.MESSAGE_MODAL, locked);
        host.Step();
        host.Pointer.TapAt(new System.Numerics.Vector2(20, 20));
        Assert.NotNull(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }

    [Fact]
    public async Task Escape_closes_the_top_dialog_as_a_curtain_tap_would_and_enter_presses_its_only_button()
    {
        await using var host = AtLobby();
        var calls = new List<int>();
        var modal = UILayerStatics.UI_LAYER_MODAL;
        var message = UILayerStatics.UI_LAYER_MESSAGE_MODAL;

        // Escape with only the lobby open does nothing (the main layer has no curtain).
        host.Pointer.PressKey(Engine.Input.InputKey.Escape);
        // Key presses are followed by a step throughout this test, so that a frame handles them
        // before the layers are checked.
        host.Step();
        Assert.IsType<global::App.Views.LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));

        // Two dialogs: Escape closes the upper one only, with no callback, then the one below.
        host.Views.SetView(ViewStatics.ABOUT_MODAL);
        var open = Message((0, "ok"));
        open.callback = calls.Add;
        host.Views.SetView(ViewStatics.MESSAGE_MODAL, open);
        host.Step();
        host.Pointer.PressKey(Engine.Input.InputKey.Escape);
        host.Step();
        Assert.Null(host.Current(message));
        // One key press must close one dialog only; the lower one waits for the next Escape.
        Assert.NotNull(host.Current(modal));
        host.Pointer.PressKey(Engine.Input.InputKey.Escape);
        host.Step();
        Assert.Null(host.Current(modal));
        Assert.Empty(calls);

        // A dialog locked against the curtain stays, and Enter presses its only button.
        var locked = Message((7, "ok"));
        locked.controlled = true;
        // The close button is shown too, but Enter still finds a single message button and presses
        // it, which reports id 7.
        locked.showCloseButton = true;
        locked.callback = calls.Add;
        host.Views.SetView(ViewStatics.MESSAGE_MODAL, locked);
        host.Step();
        host.Pointer.PressKey(Engine.Input.InputKey.Escape);
        host.Step();
        Assert.NotNull(host.Current(message));
        host.Pointer.PressKey(Engine.Input.InputKey.Enter);
        host.Step();
        Assert.Equal([7], calls);
        Assert.Null(host.Current(message));

        // With two buttons Enter chooses nothing.
        var two = Message((1, "yes"), (2, "no"));
        two.callback = calls.Add;
        host.Views.SetView(ViewStatics.MESSAGE_MODAL, two);
        host.Step();
        host.Pointer.PressKey(Engine.Input.InputKey.Enter);
        host.Step();
        // The list still holds only the 7 from the dialog before, so neither 1 nor 2 was reported.
        Assert.Equal([7], calls);
        Assert.NotNull(host.Current(message));
    }

    [Fact]
    public async Task Close_view_from_a_stale_view_closes_the_current_one_and_an_empty_layer_is_an_error()
    {
        await using var host = AtLobby();
        var first = host.Views.SetView(ViewStatics.ABOUT_MODAL);
        var second = host.Views.SetView(ViewStatics.LEADERS_MODAL);
        // The first view has already been replaced. Closing goes by layer, not by view object, so
        // it is the second view that goes.
        first.CloseView();
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MODAL));
        // Destruction is only requested at this point, as no frame has run since the call.
        Assert.True(second.IsDestroyRequested);
        // The layer is empty now, so removing from it throws. Ids that are not registered fail
        // with a different exception, for views and layers alike.
        Assert.Throws<InvalidOperationException>(() => host.Views.RemoveView(ViewStatics.ABOUT_MODAL));
        Assert.Throws<KeyNotFoundException>(() => host.Views.SetView("NoSuchView"));
        Assert.Throws<KeyNotFoundException>(() => host.Views.GetLayerById("NO_LAYER"));
    }

    [Fact]
    public async Task Set_lang_reaches_every_current_view_including_the_hidden_spinner()
    {
        await using var host = AtLobby();
        host.Views.SetView(ViewStatics.BANK_MODAL);
        var caption = host.Pointer.Resolve(Root + "UI_LAYER_MODAL/BankModal/txtCaption").GetComponent<Text>()!;
        Assert.Equal("BANK", caption.Value);
        try
        {
            LangStatics.CurrentLang = LangStatics.RU;
            // Setting the static language does not change texts already on screen; this call
            // passes it on to the open views.
            host.Views.SetLang();
            Assert.Equal("ПОПОЛНЕНИЕ", caption.Value);
        }
        finally
        {
            // The language is static, so it is put back even when an assertion fails; otherwise
            // later tests would read Russian texts.
            LangStatics.CurrentLang = LangStatics.EN;
        }
    }

    [Fact]
    public async Task Show_login_hands_a_boxed_false_and_views_without_options_keep_their_default()
    {
        await using var host = AtLobby();
        host.Get<ShowLoginModalSignal>().Dispatch(false);
        var login = Assert.IsType<LoginModal>(host.Current(UILayerStatics.UI_LAYER_MODAL));
        // The options field holds false itself, not null, so an explicit false can be told apart
        // from a view opened without options.
        Assert.Equal(false, login.options);
        host.Get<ShowLoginModalSignal>().Dispatch(true);
        Assert.True(((LoginModal)host.Current(UILayerStatics.UI_LAYER_MODAL)!).autoLogin);
        host.Get<ShowAboutModalSignal>().Dispatch();
        // The signal carries no payload, so the field must stay null.
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MODAL)!.options);
    }
}
