/*
 * Drives the lobby screen inside the scripted app and checks its layout, game list, bonus label
 * and dialogs. A test takes a fresh host from ViewManagerTests.AtLobby, sets model or prefs
 * fields, and then either steps frames or calls Reopen for a new screen. Results are read back
 * from scene objects under the Lobby and Dialog paths, from stored prefs, and from the requests
 * and browser pages the host records. Timed behaviour is checked by running the host to just
 * before and just after a delay. The class joins the shared statics collection because it touches
 * static state such as the current language.
 */
using System.Numerics;
using App.LobbyCore.Prefs;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Tests.Scenarios;
using App.Views;
using App.Views.Controls;
using Engine.Animation;
using Engine.Input;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;

namespace App.Tests.Views;

/// <summary>The lobby screen on the scripted app: layout by account mode, the game list and its pages, the bonus label, the dialogs it raises.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class LobbyScreenLayoutTests
{
    private const string Lobby = "Canvas/AppRoot/UI_LAYER_VIEW/LobbyView";
    private const string Dialog = StartScenarioTests.MessageLayer;

    private static GameObject At(AppHost host, string path) => host.Pointer.Resolve(Lobby + "/" + path);
    private static LobbyView View(AppHost host) => (LobbyView)host.Current(UILayerStatics.UI_LAYER_VIEW)!;

    /// <summary>Opens the lobby again (a new screen) and lets it start.</summary>
    private static LobbyView Reopen(AppHost host)
    {
        host.Get<ShowLobbyViewSignal>().Dispatch();
        host.Step();
        host.Step();
        // Reopening replaces the screen, so a GameList or button taken earlier belongs to the old
        // one and must be fetched again from this result.
        return View(host);
    }

    // mode, logged in | real-money, help, wins, pays, www shown | x of bonus, pays, wins, www | label y, MultiLine, icon id
    public static TheoryData<int, bool, bool[], float[], float, bool, int> Layouts => new()
    {
        { 0, true, [true, true, true, true, true], [225, -75, -225, 75], 0, true, 3 },
        { 0, false, [true, true, true, true, true], [225, -75, -225, 75], 6, false, 0 },
        { 1, true, [true, true, true, true, false], [225, -75, -225, 75], 6, false, 3 },
        { 1, false, [true, true, true, true, false], [150, -150, 0, 75], 6, false, 0 },
        { 2, true, [false, false, false, false, false], [0, float.NaN, float.NaN, float.NaN], 0, true, 3 },
        { 2, false, [false, false, false, false, false], [0, float.NaN, float.NaN, float.NaN], 6, false, 0 },
        { 5, false, [true, true, true, true, false], [150, -150, 0, 75], 6, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public async Task The_screen_is_laid_out_for_the_account_mode_and_the_login_state(int mode, bool login, bool[] shown, float[] x,
        float labelY, bool multiLine, int icon)
    {
        await using var host = ViewManagerTests.AtLobby();
        var model = host.Model;
        // The last currency of that name counts.
        model.currencyList = [new CurrencyDO { name = "USD", id = 1 }, new CurrencyDO { name = "RUB", id = 2 }, new CurrencyDO { name = "USD", id = 3 }];
        // Two entries share this name, with ids 1 and 3. The logged-in rows expect icon 3, which
        // tells the last match from the first; the guest rows expect 0 whatever the currency.
        model.Currency = "USD";
        model.prefsData.NickName = "ace";
        model.IsLogin = login;
        model.Options = mode;
        // The layout follows the model on the next frame, so one step is needed before anything is
        // read.
        host.Step();

        // This order matches the shown column of the table. The x column uses another order, the
        // one in row below, so the two must not be merged.
        string[] shownPaths = ["TopPanel/btnRealMoney", "TopPanel/btnHelp", "BottomPanel/btnWins", "BottomPanel/btnPays", "BottomPanel/btnWWW"];
        Assert.Equal(shown, shownPaths.Select(p => At(host, p).ActiveSelf).ToArray());
        Assert.True(At(host, "TopPanel/Level").ActiveSelf);
        Assert.True(At(host, "TopPanel/Balance").ActiveSelf);
        Assert.True(At(host, "TopPanel/btnPref").ActiveSelf);
        Assert.True(At(host, "BottomPanel/btnBonus").ActiveSelf);
        Assert.False(At(host, "BottomPanel/btnGift").ActiveSelf);
        Assert.False(At(host, "TopPanel/btnWheel").ActiveSelf);

        // The gift button is hidden in these modes but keeps its place, so its height serves as
        // the reference for the row.
        var rowY = At(host, "BottomPanel/btnGift").Transform.LocalPosition.Y;
        string[] row = ["BottomPanel/btnBonus", "BottomPanel/btnPays", "BottomPanel/btnWins", "BottomPanel/btnWWW"];
        for (int i = 0; i < row.Length; i++)
        {
            // NaN marks a button without an expected position, as for the three hidden ones in
            // mode 2.
            if (float.IsNaN(x[i])) continue;
            var p = At(host, row[i]).Transform.LocalPosition;
            Assert.Equal(x[i], p.X, 0.001f);
            if (mode != 2 || i == 0) Assert.Equal(rowY, p.Y, 0.001f);
        }

        var label = At(host, "TopPanel/btnRealMoney/Text");
        Assert.Equal(labelY, label.Transform.LocalPosition.Y, 0.001f);
        // The animator flag, the label's height and its text must change together: the two-line
        // nickname sits at y 0, the one-line invitation at 6. In mode 1 even a logged-in player
        // gets the one-line text.
        Assert.Equal(multiLine, At(host, "TopPanel/btnRealMoney/anim").GetComponent<Animator>()!.GetBool("MultiLine"));
        Assert.Equal(multiLine ? "LOGGED IN AS: \nace" : "PLAY FOR REAL MONEY", label.GetComponent<Text>()!.Value);
        Assert.Equal(icon, At(host, "TopPanel/Balance/money").GetComponent<Animator>()!.GetInteger("ID"));
    }

    /// <summary>
    /// Four entries fill a page 662 wide: 112 entries give 28 pages and 28 * 662 = 18536, while the
    /// 100 entries of mode 2 give 25 pages and 16550.
    /// </summary>
    [Theory]
    [InlineData(0, 112, 28, 18536)]
    [InlineData(1, 112, 28, 18536)]
    [InlineData(2, 100, 25, 16550)]
    public async Task The_game_list_makes_pages_of_four_buttons_side_by_side(int mode, int entries, int pages, float width)
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.Options = mode;
        var list = Reopen(host).GameList!;

        Assert.Equal(entries, list.Count);
        Assert.Equal(pages, list.Pages.Count);
        Assert.Equal(width, ((RectTransform)list.PagesContainer).Size.X, 0.01f);
        Assert.Equal(200, ((RectTransform)list.PagesContainer).Size.Y, 0.01f);
        for (int c = 0; c < pages; c++)
        {
            var page = list.Pages[c];
            Assert.Equal("Page_" + c, page.Name);
            // Positions count from the container's middle. Page 0 of 25 is centred at 331 - 8275 =
            // -7944, the figure repeated as a literal below so that the formula is not its own
            // only proof.
            Assert.Equal(662 * (c + 0.5f) - width / 2, page.Transform.LocalPosition.X, 0.01f);
            Assert.Equal(new Vector2(662, 200), ((RectTransform)page.Transform).Size);
        }
        Assert.Equal(mode == 2 ? -7944 : -8937, list.Pages[0].Transform.LocalPosition.X, 0.01f);
        // A quarter page is 165.5 wide, so the four centres lie 82.75 and 248.25 to either side of
        // the page's middle.
        float[] xs = [-248.25f, -82.75f, 82.75f, 248.25f];
        for (int i = 0; i < entries; i++)
        {
            var item = list.GetButtonGOByIndex(i);
            Assert.Same(list.Pages[i / 4].Transform, item.Transform.Parent);
            Assert.Equal(xs[i % 4], item.Transform.LocalPosition.X, 0.001f);
            Assert.Equal(0, item.Transform.LocalPosition.Y);
            Assert.Equal(new Vector3(2, 2, 2), item.Transform.LocalScale);
            var sprite = item.GetComponent<Image>()!.Sprite;
            Assert.NotNull(sprite);
        }
        // Mode 2 may list only entries open to all players; the other modes keep the model's slots
        // in their original order.
        if (mode == 2) Assert.All(Enumerable.Range(0, entries), i => Assert.True(list.GetDataByIndex(i).enabledForAll));
        else Assert.Equal(host.Model.slots.Select(s => s.name), Enumerable.Range(0, entries).Select(i => list.GetDataByIndex(i).name));
    }

    [Fact]
    public async Task The_stored_page_reopens_the_list_and_every_turn_is_stored_at_once()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.Options = 0;
        // Must be set before reopening, since the new list picks its first page from the prefs.
        // Pages count from zero here but from one in the label, so 3 is shown as "4 / 28".
        host.Model.prefsData.Page = 3;
        var list = Reopen(host).GameList!;
        var scroller = list.PageScroller;
        // Shown at once, without the snap animation.
        Assert.Equal(3, scroller.CurrentPage);
        // The content moves by the opposite of the page's own position, which brings that page to
        // the middle of the view.
        Assert.Equal(-list.Pages[3].Transform.LocalPosition.X, scroller.Content!.LocalPosition.X, 0.01f);
        Assert.Equal("4 / 28", StartScenarioTests.TextAt(host, Lobby + "/GamesMenu/txtPage"));

        host.Tap(Lobby + "/GamesMenu/btnNext");
        Assert.Equal(4, host.Prefs.GetInt(PrefsData.KEY_PAGE));
        host.Tap(Lobby + "/GamesMenu/btnPrev");
        host.Tap(Lobby + "/GamesMenu/btnPrev");
        Assert.Equal(2, host.Prefs.GetInt(PrefsData.KEY_PAGE));

        // A swipe to the left, the mouse wheel and the arrow keys turn pages too.
        host.Pointer.Drag(Lobby + "/ScrollPanel", new Vector2(-300, 0));
        // Gives the swipe time to settle; the button, wheel and key turns are checked without any
        // wait.
        host.Run(0.3);
        Assert.Equal(3, host.Prefs.GetInt(PrefsData.KEY_PAGE));
        host.Pointer.Scroll(Lobby + "/ScrollPanel", -1);
        Assert.Equal(4, host.Prefs.GetInt(PrefsData.KEY_PAGE));
        // The wheel's sign and size both count: -1 went one page forward, and 2 goes two pages
        // back, from 4 to 2.
        host.Pointer.Scroll(Lobby + "/ScrollPanel", 2);
        Assert.Equal(2, host.Prefs.GetInt(PrefsData.KEY_PAGE));
        host.Pointer.PressKey(InputKey.Right);
        Assert.Equal(3, host.Prefs.GetInt(PrefsData.KEY_PAGE));
        host.Pointer.PressKey(InputKey.Left);
        Assert.Equal(2, scroller.CurrentPage);

        // With a dialog up the keys leave the list alone.
        host.Get<ShowAboutModalSignal>().Dispatch();
        host.Step();
        host.Pointer.PressKey(InputKey.Right);
        Assert.Equal(2, host.Prefs.GetInt(PrefsData.KEY_PAGE));
    }

    [Fact]
    public async Task A_stored_page_beyond_the_last_opens_the_last_page()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.prefsData.Page = 99;
        var list = Reopen(host).GameList!;
        // No mode is set, and index 24 is the last of the 25 pages that mode 2 has. The stored 99
        // is brought down to it, and the next button is disabled there.
        Assert.Equal(24, list.PageScroller.CurrentPage);
        Assert.Equal(-list.Pages[24].Transform.LocalPosition.X, list.PageScroller.Content!.LocalPosition.X, 0.01f);
        Assert.False(list.ButtonsPanel.Transform.Find("btnNext")!.GameObject.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public async Task A_tap_after_a_small_drag_launches_the_game_and_a_coming_soon_place_only_denies()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.Options = 0;
        var list = Reopen(host).GameList!;
        var soon = Enumerable.Range(0, list.Count).First(i => !list.GetDataByIndex(i).HasGame);
        // The list is opened twice: first to find a place without a game, then on that place's
        // page, so that the pointer can reach its button.
        host.Model.prefsData.Page = soon / 4;
        list = Reopen(host).GameList!;

        // Under the drag threshold a press that moved is still a tap.
        var coming = list.GetButtonGOByIndex(soon);
        host.Pointer.DragAt(host.Pointer.CenterOf(coming), new Vector2(5, 0));
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.DoesNotContain(host.Test.Logs.Entries, e => e.Message.Contains("onSlotButtonClick"));

        // Searches the four entries of the same page: for index 10, 10 / 4 * 4 is 8, so 8 to 11.
        // First throws if none of them has a game, so the test needs a mixed page.
        var game = Enumerable.Range(soon / 4 * 4, 4).First(i => list.GetDataByIndex(i).HasGame);
        // A move of (4, 3) is 5 units long, the same distance as the earlier drag, so only the
        // entry differs between the two cases.
        host.Pointer.DragAt(host.Pointer.CenterOf(list.GetButtonGOByIndex(game)), new Vector2(4, 3));
        host.Step();
        var screen = Assert.IsType<GameView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Same(list.GetDataByIndex(game), screen.slotDescData);
    }

    [Fact]
    public async Task The_bonus_label_counts_down_to_the_bonus_text_and_a_busy_tap_sends_nothing()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Step();
        var bonus = View(host).Bonus!;
        var label = bonus.Label!;
        var prefs = host.Model.prefsData;
        var clock = host.Test.WallClock;

        // Zero means the time is not known yet, which the label shows as question marks and not as
        // a bonus that is due.
        prefs.LastBonusTime = 0;
        host.Step();
        Assert.Equal("???", label.Value);

        // The field holds the moment the bonus falls due, in seconds on the local clock, so the
        // label is that value minus the present time.
        prefs.LastBonusTime = PrefsData.ClockValue(clock.LocalNow) + 90061;
        host.Step();
        Assert.Equal("25:01:01", label.Value);

        prefs.LastBonusTime = PrefsData.ClockValue(clock.LocalNow) + 1;
        host.Step();
        Assert.Equal("0:00:01", label.Value);
        // With zero seconds left the label still shows 0:00:00; the bonus text comes only when the
        // moment has passed, one second later.
        clock.LocalNow = clock.LocalNow.AddSeconds(1);
        host.Step();
        Assert.Equal("0:00:00", label.Value);
        clock.LocalNow = clock.LocalNow.AddSeconds(1);
        host.Step();
        Assert.Equal("BONUS", label.Value);
        LangStatics.CurrentLang = LangStatics.RU;
        host.Step();
        Assert.Equal("БОНУС", label.Value);
        // The language is static and outlives this host, so it is set back for the tests that
        // follow.
        LangStatics.CurrentLang = LangStatics.EN;

        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/get_fun_bonus"),
            FakeHttpAnswer.Ok("<xml><cash_fun value=\"1284.56\"/><bonus value=\"5000\"/><time_left value=\"14400\"/></xml>"));
        int Sent() => host.Scripted.Requests.Count(r => r.Url.AbsolutePath.EndsWith("/get_fun_bonus"));
        // The second call comes while the first request is still unanswered and must be swallowed,
        // so just one request is counted.
        bonus.onClick();
        bonus.onClick();
        Assert.Equal(1, Sent());
        host.RunUntil(() => bonus.IsOn, what: "the bonus answer");
        // The answer's amount is stored in hundredths, 1284.56 becoming 128456, and its 14400
        // seconds restart the countdown at 4:00:00.
        Assert.Equal(128456, host.Model.FunBalance);
        Assert.Equal("4:00:00", label.Value);
        // Mode 2 announces nothing.
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));

        host.Model.Options = 1;
        bonus.onClick();
        host.RunUntil(() => bonus.IsOn, what: "the second bonus answer");
        Assert.Equal("You have credited 5000 chips to the fan account.", StartScenarioTests.TextAt(host, Dialog + "/txtMessage"));
    }

    [Fact]
    public async Task An_optional_update_shows_once_a_forced_one_at_every_layout_and_again_after_its_ok()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.needUpdate = 1;
        Reopen(host);
        Assert.Equal("UPDATE", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
        Assert.Equal("Later", StartScenarioTests.TextAt(host, Dialog + "/btn1/txt"));
        host.Tap(Dialog + "/btn1");
        // The wait outlasts the delay after which the forced update opens its page further down,
        // so an empty list here really means that "Later" opens nothing.
        host.Run(1);
        Assert.Empty(host.Browser.Opened);
        Assert.Equal(0, host.Model.needUpdate);
        Reopen(host);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));

        // Value 1 is cleared to 0 once the dialog is answered, while 2 stays in the model, which
        // is why each new layout raises the dialog again.
        host.Model.needUpdate = 2;
        Reopen(host);
        Assert.False(host.Pointer.Resolve(Dialog + "/btnClose").ActiveSelf);
        host.Pointer.TapAt(new Vector2(20, 20)); // the curtain does not close it
        host.Step();
        Assert.NotNull(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        host.Tap(Dialog + "/btn0");
        host.Step();
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        // The forced dialog is back within a quarter of a second after its OK, and the page has
        // been opened by about 0.55 s. Shortening either wait may read the state too early.
        host.Run(0.25);
        Assert.Equal("UPDATE", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
        host.Run(0.3);
        Assert.Equal([AppStatics.APP_URL], host.Browser.Opened);
        host.Model.Options = 0; // any new layout shows it again
        host.Step();
        Assert.Equal(2, host.Model.needUpdate);
        Assert.Equal("UPDATE", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
    }

    [Fact]
    public async Task Server_messages_follow_each_other_in_order_a_second_after_each_is_closed()
    {
        await using var host = ViewManagerTests.AtLobby();
        // Lets more than a second pass first, so that the first message needs only a single step
        // to appear.
        host.Run(1.1);
        foreach (var t in new[] { "one", "two", "three" }) host.Model.messages.Add(new MessageDO { type = t, message = t });
        host.Model.messagesChangedSignal.Dispatch();
        host.Step();
        foreach (var t in new[] { "one", "two", "three" })
        {
            Assert.Equal(t, StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
            host.Tap(Dialog + "/btnClose");
            // Brackets the one-second pause: nothing is up at 0.9 s, and the next message is there
            // at 1.1 s. After the third there is no next one, and the model's list has been
            // emptied.
            host.Run(0.9);
            Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
            host.Run(0.2);
        }
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        Assert.Empty(host.Model.messages);
    }

    /// <summary>
    /// The invitation comes at starts 3, 8 and 15, so the gaps are 3, 5 and 7, and from then on the
    /// gap stays at seven: 22, 29.
    /// </summary>
    [Fact]
    public async Task A_guest_is_invited_after_the_third_game_start_then_after_five_more_then_every_seven()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.Options = 1;
        var prefs = host.Model.prefsData;
        var shownAt = new List<int>();
        for (int start = 1; start <= 30; start++)
        {
            prefs.SelfPromoStepper++; // what the game host does at every game start in mode 1
            Reopen(host);
            // The invitation appears with a delay, so each new screen is given slightly more than
            // a second before the check.
            host.Run(1.05);
            if (host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) is { } dialog)
            {
                Assert.Equal("MESSAGE", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
                shownAt.Add(start);
                // Closed each time, so that a dialog found at a later start was raised by that
                // start and is not left over from an earlier one.
                host.Tap(Dialog + "/btnClose");
                host.Step();
            }
        }
        Assert.Equal([3, 8, 15, 22, 29], shownAt);
        // A stored 6 goes with a gap of seven starts: the count begins anew after each invitation
        // and has to exceed this number. The 7 set below is therefore enough to raise the next
        // one.
        Assert.Equal(6, prefs.SelfPromoNextStepper);

        // Its button opens the e-mail account dialog.
        prefs.SelfPromoStepper = 7;
        Reopen(host);
        host.Run(1.05);
        host.Tap(Dialog + "/btn0");
        host.Step();
        Assert.IsType<StoreEMailModal>(host.Current(UILayerStatics.UI_LAYER_MODAL));
    }

    [Fact]
    public async Task The_real_money_button_follows_the_mode_and_the_profile_button_opens_the_profile_page()
    {
        await using var host = ViewManagerTests.AtLobby();
        var model = host.Model;
        model.Options = 0;
        model.IsLogin = false;
        host.Step();
        // Mode 0 on the fun balance: back to the real account at once, then the account dialog.
        host.Tap(Lobby + "/TopPanel/btnRealMoney");
        Assert.True(model.IsLogin);
        host.Tap(Lobby + "/TopPanel/btnRealMoney");
        Assert.IsType<ExitModal>(host.Current(UILayerStatics.UI_LAYER_MODAL));
        // The dialog is taken away first, so that the buttons of the lobby beneath can be tapped
        // again.
        host.Views.RemoveView(App.LobbyCore.Statics.ViewStatics.EXIT_MODAL);
        host.Step();

        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/get_auth_token"),
            FakeHttpAnswer.Ok("<xml><url value=\"https://casino.example/auth?t=1\"/></xml>"));
        // The button asks the server for a sign-in address and opens it with the profile path
        // appended as one more query parameter.
        host.Tap(Lobby + "/BottomPanel/btnWWW");
        host.RunUntil(() => host.Browser.Opened.Count > 0, what: "the profile page");
        Assert.Equal(["https://casino.example/auth?t=1&url=/profile"], host.Browser.Opened);

        // The same button now leads to the e-mail account dialog, although the player is still
        // logged in from the steps above.
        model.Options = 1;
        host.Step();
        host.Tap(Lobby + "/TopPanel/btnRealMoney");
        Assert.IsType<StoreEMailModal>(host.Current(UILayerStatics.UI_LAYER_MODAL));
    }

    [Fact]
    public async Task A_balance_change_counts_the_shown_balance_and_a_wheel_turn_over_a_dialog_leaves_the_list()
    {
        await using var host = ViewManagerTests.AtLobby();
        // Lets the opening count finish, so that the starting text is the settled balance of
        // 123456 hundredths.
        host.Run(2);
        var text = At(host, "TopPanel/Balance/Text").GetComponent<Text>()!;
        Assert.Equal("1234.56", text.Value);
        host.Model.FunBalance = 100;
        host.Step();
        Assert.NotEqual("1.00", text.Value); // counting, not jumping
        // Two seconds are ample for halving steps a twentieth of a second apart: 123456 down to
        // 100 takes 18 of them, about 0.85 s.
        host.Run(2);
        Assert.Equal("1.00", text.Value);
        // A change of the account not shown still shows the shown one.
        host.Model.Balance = 500000;
        host.Run(2);
        Assert.Equal("1.00", text.Value);

        host.Get<ShowAboutModalSignal>().Dispatch();
        host.Step();
        // The page is read before the wheel turn and compared with itself, so the check does not
        // depend on which page the lobby opened on.
        var page = View(host).GameList!.PageScroller.CurrentPage;
        host.Pointer.Scroll(Lobby + "/ScrollPanel", -1);
        Assert.Equal(page, View(host).GameList!.PageScroller.CurrentPage);
    }
}
