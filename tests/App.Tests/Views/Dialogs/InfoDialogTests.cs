/*
 * Drives the lobby's smaller dialogs through a fake-backed host and checks what their buttons do
 * to the model, the stored preferences, the scripted server and the recorded browser. Apart from
 * the share address test, which calls ShareAddress directly, each test builds its own host with
 * AtLobby, opens a dialog, taps nodes by path and lets time pass where an answer is awaited.
 * Server answers are scripted before the request can go out. The running language is a static that
 * outlives a host, so tests that read translated text set it first, and the class runs in the
 * lobby statics collection.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Views;
using App.Views.Controls;
using Engine.Testing.Fakes;
using Engine.UI;
using static App.Tests.Views.Dialogs.DialogHost;

namespace App.Tests.Views.Dialogs;

/// <summary>The account, about, settings, winnings, invite and new-level dialogs.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class InfoDialogTests
{
    /// <summary>
    /// The address already carries a query, because the tests expect the page to be appended to it
    /// as "&amp;url=/profile".
    /// </summary>
    private const string Token = """<xml><url value="http://127.0.0.1:9/auth?token=abc"/></xml>""";

    [Fact]
    public async Task Play_for_fun_signs_out_in_the_model_only_and_switch_account_opens_the_login()
    {
        await using var host = AtLobby();
        host.Model.Options = 0;
        host.Model.IsLogin = true;
        host.Model.prefsData.NickName = "ivan";
        host.Open<ExitModal>("ExitModal");
        Assert.Equal("ivan", host.Text(Modal + "ExitModal/txtNickName"));
        // Leaving the account clears IsLogin and closes the dialog but keeps Options at 0: the
        // account mode is separate from the login state.
        host.TapIn("ExitModal", "btnExit");
        Assert.False(host.Model.IsLogin);
        Assert.Equal(0, host.Model.Options);
        Assert.Null(host.Dialog());

        host.Open<ExitModal>("ExitModal");
        host.TapIn("ExitModal", "btnEnter");
        // With autoLogin false the login dialog waits for input. If it were true, prefilled values
        // would be submitted and the player could not choose another account.
        Assert.False(Assert.IsType<LoginModal>(host.Dialog()).autoLogin);
    }

    [Fact]
    public async Task My_profile_closes_at_once_and_opens_the_profile_page_when_the_token_arrives()
    {
        await using var host = AtLobby();
        // The half-second delay makes the two moments distinguishable: the dialog must be gone
        // while the browser log is still empty, and the page follows once the token is there.
        host.Answer("get_auth_token", FakeHttpAnswer.Ok(Token).After(0.5));
        host.Open<ExitModal>("ExitModal");
        host.TapIn("ExitModal", "btnInfo");
        Assert.Null(host.Dialog());
        Assert.Empty(host.Browser.Opened);
        host.RunUntil(() => host.Browser.Opened.Count > 0);
        Assert.Equal(["http://127.0.0.1:9/auth?token=abc&url=/profile"], host.Browser.Opened);
    }

    [Fact]
    public async Task One_token_request_opens_exactly_one_page_and_taps_while_it_waits_are_ignored()
    {
        await using var host = AtLobby();
        host.Answer("get_auth_token", FakeHttpAnswer.Ok(Token).After(0.5));
        host.Model.Options = 0;
        host.Model.IsLogin = true;
        host.Step();
        host.Tap("Canvas/AppRoot/UI_LAYER_VIEW/LobbyView/BottomPanel/btnWWW"); // the lobby's profile button
        host.Open<AboutModal>("AboutModal");
        host.TapIn("AboutModal", "btnSupport"); // another page while the profile is on its way
        host.TapIn("AboutModal", "btnSupport");
        host.Open<ExitModal>("ExitModal");
        host.TapIn("ExitModal", "btnInfo");
        // The wait has to outlast the delayed answer, otherwise the single request would prove
        // nothing about what happens after it.
        host.Settle(120);
        // Four taps in three places (lobby, about, account) produce one token request, and the
        // page opened is the one the first tap asked for.
        Assert.Single(host.Sent("get_auth_token"));
        Assert.Equal(["http://127.0.0.1:9/auth?token=abc&url=/profile"], host.Browser.Opened);

        // Once the first answer has been used the guard is released, so the same button sends a
        // second request and opens a second page.
        host.Open<ExitModal>("ExitModal");
        host.TapIn("ExitModal", "btnInfo");
        host.Settle(120);
        Assert.Equal(2, host.Sent("get_auth_token").Count);
        Assert.Equal("http://127.0.0.1:9/auth?token=abc&url=/profile", host.Browser.Opened[^1]);
    }

    [Theory]
    [InlineData("<xml/>")]
    [InlineData("""<xml><url value="javascript:alert(1)"/></xml>""")]
    public async Task A_token_answer_without_a_usable_address_opens_nothing_and_the_next_request_goes_out(string xml)
    {
        await using var host = AtLobby();
        host.Answer("get_auth_token", FakeHttpAnswer.Ok(xml));
        // A warning in the log is accepted here but not demanded, so the test does not depend on
        // whether the refusal is logged.
        host.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
        host.Model.Options = 1;
        host.Open<AboutModal>("AboutModal");
        host.TapIn("AboutModal", "btnSupport");
        host.Settle(60);
        // The second tap checks that an unusable answer also ends the waiting state. If the guard
        // stayed up, the request count would remain at 1.
        host.TapIn("AboutModal", "btnSupport");
        host.Settle(60);
        Assert.Equal(2, host.Sent("get_auth_token").Count);
        Assert.Empty(host.Browser.Opened);
    }

    /// <summary>
    /// Columns are the mode, then visibility and X for each button. Mode 0 shows both side by side
    /// at -105 and 105, mode 1 centres the support button alone at 0, and mode 2 hides both; the X
    /// of a hidden button is not compared.
    /// </summary>
    [Theory]
    [InlineData(0, true, -105f, true, 105f)]
    [InlineData(1, true, 0f, false, 0f)]
    [InlineData(2, false, 0f, false, 0f)]
    public async Task The_about_buttons_are_placed_by_the_account_mode(int mode, bool support, float supportX, bool relogin, float reloginX)
    {
        await using var host = AtLobby();
        host.Model.Options = mode;
        host.Open<AboutModal>("AboutModal");
        var s = host.Pointer.Resolve(Modal + "AboutModal/btnSupport");
        var r = host.Pointer.Resolve(Modal + "AboutModal/btnRelogin");
        Assert.Equal((support, relogin), (s.ActiveSelf, r.ActiveSelf));
        if (support) Assert.Equal(supportX, s.Transform.LocalPosition.X);
        if (relogin) Assert.Equal(reloginX, r.Transform.LocalPosition.X);
        Assert.Equal(0f, s.Transform.LocalPosition.Z);
        // The relogin button is visible in mode 0 alone, so its tap can be tried only there; it
        // replaces the about dialog with the login.
        if (mode == 0)
        {
            host.TapIn("AboutModal", "btnRelogin");
            Assert.IsType<LoginModal>(host.Dialog());
        }
    }

    [Fact]
    public async Task The_settings_show_the_stored_states_and_every_tap_writes_through_at_once()
    {
        await using var host = AtLobby();
        // The running language and the stored one are separate values, so both are set to keep the
        // dialog's start state independent of earlier tests.
        LangStatics.CurrentLang = LangStatics.EN;
        host.Model.prefsData.Lang = LangStatics.EN;
        host.Model.prefsData.Music = false;
        host.Open<PrefModal>("PrefModal");
        // Resolves the button afresh on each call, so after the dialog is closed and reopened it
        // reads the new instance and not the old one.
        SwitchButton Switch(string row, string name) => host.Pointer.Resolve(Modal + "PrefModal/" + row + "/" + name).GetComponent<SwitchButton>()!;
        // Only music was switched off above, so sound shows its default of on. For the language
        // switch, false stands for English.
        Assert.Equal((true, false, false), (Switch("rowSound", "btnSound").State, Switch("rowMusic", "btnMusic").State, Switch("rowLang", "btnLang").State));
        // The language button names the language a tap would switch to, hence "RUS" while English
        // is running.
        Assert.Equal(("ON", "OFF", "RUS"), (host.Text(Modal + "PrefModal/rowSound/btnSound"), host.Text(Modal + "PrefModal/rowMusic/btnMusic"), host.Text(Modal + "PrefModal/rowLang/btnLang")));
        Assert.False(host.Pointer.Resolve(Modal + "PrefModal/rowDebug/btnDebug").ActiveSelf);

        host.TapIn("PrefModal", "rowSound/btnSound");
        host.TapIn("PrefModal", "rowMusic/btnMusic");
        // The fallback passed to GetInt is the opposite of the expected value, so a key that was
        // not written makes the assertion fail.
        Assert.Equal(0, host.Prefs.GetInt("sound", 1));
        Assert.Equal(1, host.Prefs.GetInt("music", 0));
        var sound = SoundController.GetInstance()!;
        // The running sound controller must follow the taps too, without waiting for the dialog to
        // close.
        Assert.Equal((false, true), (sound.SoundOn, sound.MusicOn));

        host.TapIn("PrefModal", "btnClose");
        // A newly opened dialog has to read the states back, which shows that they do not live in
        // the closed dialog.
        host.Open<PrefModal>("PrefModal");
        Assert.Equal((false, true), (Switch("rowSound", "btnSound").State, Switch("rowMusic", "btnMusic").State));
    }

    [Fact]
    public async Task The_language_switch_relabels_the_lobby_behind_the_dialog_at_once_and_is_stored()
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.EN;
        host.Model.prefsData.Lang = LangStatics.EN;
        // Changing the static alone does not relabel views that are already open; SetLang brings
        // the lobby to English before the starting label is checked.
        host.Views.SetLang();
        var lobby = host.Current(UILayerStatics.UI_LAYER_VIEW)!;
        // Collects the lobby's texts anew on each call, inactive ones included, so labels replaced
        // or hidden by a language change are still seen.
        List<Text> Texts()
        {
            var list = new List<Text>();
            lobby.GameObject.GetComponentsInChildren(list, includeInactive: true);
            return list;
        }
        // Looks the word up in the table of the given language and not the running one, so the
        // test can ask for the old label after the switch.
        bool Shows(string key, int lang) => Texts().Any(t => t.Value == LangStatics.GetInstance().words[lang][key]);
        const string label = "BottomMenuView.winsButton"; // the lobby's winnings button
        Assert.True(Shows(label, LangStatics.EN));
        host.Open<PrefModal>("PrefModal");

        host.TapIn("PrefModal", "rowLang/btnLang");

        Assert.Equal(LangStatics.RU, LangStatics.CurrentLang);
        Assert.Equal(LangStatics.RU, host.Prefs.GetInt("lang", 1));
        // Both checks are needed: the first finds the new label, the second rules out that an old
        // one was left beside it.
        Assert.True(Shows(label, LangStatics.RU));
        Assert.False(Shows(label, LangStatics.EN));
        // The open dialog is relabelled as well, and its language button now offers the way back
        // to English.
        Assert.Equal(("НАСТРОЙКИ", "АНГЛ", "ВКЛ"),
            (host.Text(Modal + "PrefModal/txtCaption"), host.Text(Modal + "PrefModal/rowLang/btnLang"), host.Text(Modal + "PrefModal/rowSound/btnSound")));

        host.TapIn("PrefModal", "rowLang/btnLang");
        Assert.True(Shows(label, LangStatics.EN));
        Assert.Equal("RUS", host.Text(Modal + "PrefModal/rowLang/btnLang"));
    }

    /// <summary>
    /// Builds a get_winnings answer with one winner element per tuple, in the given order. Values
    /// go into the attributes unescaped, so pass only text without quotes, ampersands or angle
    /// brackets.
    /// </summary>
    private static string Winners(params (string User, string Amount, string Currency)[] w) =>
        "<xml><winnings>" + string.Concat(w.Select(x => $"<winner user=\"{x.User}\" amount=\"{x.Amount}\" currency=\"{x.Currency}\"/>")) + "</winnings></xml>";

    [Fact]
    public async Task Winnings_fill_two_columns_top_down_with_the_exact_RUB_rule()
    {
        await using var host = AtLobby();
        // The currencies probe the symbol rule: "RUB" in capitals gives the prefix "Р " with a
        // space, while "rub", "USD" and "EUR" all fall to "$" without one. The amounts are shown
        // exactly as sent.
        host.Answer("get_winnings", FakeHttpAnswer.Ok(Winners(("anna", "12.00", "RUB"), ("boris", "7.50", "rub"), ("clara", "1000", "USD"), ("dan", "3", "EUR"), ("eva", "0.10", "RUB"))));
        var dialog = host.Open<LeadersModal>("LeadersModal");
        host.RunUntil(() => dialog.leaderItems.Count == 5);
        host.Step();
        var rows = dialog.leaderItems;
        Assert.Equal([(-190f, 110f), (190f, 110f), (-190f, 45f), (190f, 45f), (-190f, -20f)],
            rows.Select(r => (r.Transform.LocalPosition.X, r.Transform.LocalPosition.Y)));
        Assert.Equal(["Р 12.00", "$7.50", "$1000", "$3", "Р 0.10"], rows.Select(r => r.Value));
        Assert.Equal("anna", rows[0].nameText!.Value);
        Assert.Equal("Р 12.00", rows[0].valueText!.Value);
        Assert.Single(host.Sent("get_winnings"));
        // Five winners make three lines, fewer than the four that fit, so there is nothing to
        // scroll and the down button is hidden.
        Assert.Equal(0f, dialog.MaxScroll);
        Assert.False(host.Pointer.Resolve(Modal + "LeadersModal/btnDown").ActiveSelf);
    }

    [Fact]
    public async Task Winnings_beyond_the_visible_lines_scroll_into_view_and_the_rest_stay_clipped()
    {
        await using var host = AtLobby();
        host.Answer("get_winnings", FakeHttpAnswer.Ok(Winners(Enumerable.Range(0, 13).Select(i => ("p" + i, i + ".00", "USD")).ToArray())));
        var dialog = host.Open<LeadersModal>("LeadersModal");
        host.RunUntil(() => dialog.leaderItems.Count == 13);
        // 13 winners fill seven lines; four show, so three more lines can scroll in.
        Assert.Equal(3 * 65f, dialog.MaxScroll);
        // The mask sits on Rows and the items are children of Rows/Content, so moving Content
        // scrolls all items together while the mask cuts off what leaves the area.
        Assert.NotNull(host.Pointer.Resolve(Modal + "LeadersModal/Rows").GetComponent<RectMask>());
        Assert.Same(host.Pointer.Resolve(Modal + "LeadersModal/Rows/Content").Transform, dialog.leaderItems[12].Transform.Parent);

        // Before and after scrolling, rows sit where the grid puts them relative to the dialog, moved by the scroll only.
        float RowY(int k) => dialog.leaderItems[k].Transform.Position.Y - dialog.Transform.Position.Y;
        Assert.Equal(110f, RowY(0), 3);
        host.TapIn("LeadersModal", "btnDown");
        Assert.Equal(65f, dialog.Scroll);
        // Scrolling down by one line moves the rows up: 110 + 65 = 175.
        Assert.Equal(175f, RowY(0), 3);
        // Five further taps would reach 390 without a limit; the scroll stops at MaxScroll, 195,
        // and the down button becomes inert there.
        for (int i = 0; i < 5; i++) host.TapIn("LeadersModal", "btnDown");
        Assert.Equal(195f, dialog.Scroll);
        Assert.False(host.Pointer.Resolve(Modal + "LeadersModal/btnDown").GetComponent<Button>()!.Interactable);
        host.TapIn("LeadersModal", "btnUp");
        Assert.Equal(130f, dialog.Scroll);
    }

    [Fact]
    public async Task A_failed_winnings_request_leaves_the_dialog_empty()
    {
        await using var host = AtLobby();
        host.Answer("get_winnings", FakeHttpAnswer.WithStatus(500));
        host.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
        var dialog = host.Open<LeadersModal>("LeadersModal");
        host.Settle(60);
        Assert.Empty(dialog.leaderItems);
        // The failure is not announced to the player: the dialog stays open without rows and no
        // message dialog covers it.
        Assert.Null(host.Message());
        LangStatics.CurrentLang = LangStatics.EN;
        host.Views.SetLang();
        Assert.Equal("LAST WINNINGS", host.Text(Modal + "LeadersModal/txtCaption"));
    }

    [Fact]
    public async Task Share_addresses_escape_every_value_and_use_https_for_the_outside_services()
    {
        var settings = LobbySettings.Default;
        // The expected parts are written out already escaped, so the comparison does not rely on
        // the escaping code under test. The player's id 77 ends the inner link, which is itself
        // escaped as one value.
        const string e = "https%3A%2F%2Fwww.moravelclub.example%2Freflink.php%3Fuserid%3D77";
        const string title = "Dravik%20%D0%94%D0%B5%D0%BB%D1%8E%D0%BA%D1%81%3A%20%D0%A1%D0%BB%D0%BE%D1%82%20%D0%9A%D0%B0%D0%B7%D0%B8%D0%BD%D0%BE";
        const string desc = "%D0%9F%D1%80%D0%B8%D1%81%D0%BE%D0%B5%D0%B4%D0%B8%D0%BD%D1%8F%D0%B9%D1%81%D1%8F";
        Assert.Equal([
            $"https://vk.com/share.php?noparse=true&title={title}&description={desc}&url={e}",
            $"https://www.facebook.com/sharer.php?u={e}",
            $"https://twitter.com/share?text={title}&url={e}",
            $"https://connect.ok.ru/dk?st.cmd=addShare&st.s=1&st.comments={title}&st._surl={e}",
            $"https://connect.mail.ru/share?&title={title}&description={desc}&url={e}",
            $"https://plus.google.com/share?url={e}",
        ], Enumerable.Range(0, 6).Select(n => ShareModal.ShareAddress(settings, n, "77")));

        // An empty user id still yields a complete address, whose inner link ends in an empty
        // userid value.
        Assert.EndsWith("userid%3D", ShareModal.ShareAddress(settings, 1, ""));
        // With a local API address both halves move to that host: the share page goes under
        // /share/facebook/ and the inner link to /reflink.php, and the scheme stays http.
        var local = LobbySettings.ForApi("http://127.0.0.1:47180/api/");
        Assert.Equal("http://127.0.0.1:47180/share/facebook/sharer.php?u=http%3A%2F%2F127.0.0.1%3A47180%2Freflink.php%3Fuserid%3D5",
            ShareModal.ShareAddress(local, 1, "5"));
    }

    [Fact]
    public async Task A_share_tap_opens_its_page_and_leaves_the_dialog_open_with_the_gift_amount_in_the_message()
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.RU;
        host.Views.SetLang();
        host.Open<ShareModal>("ShareModal");
        Assert.Equal("ПОДАРКИ", host.Text(Modal + "ShareModal/txtCaption"));
        // The amount is filled into the translated message, so a placeholder left in the text
        // would fail here.
        Assert.Contains("5000 монет", host.Text(Modal + "ShareModal/txtMessage"));
        host.TapIn("ShareModal", "btn2");
        // The digit in the button name is the service index given to ShareAddress, and "7" is the
        // user id of the player in this host.
        Assert.Equal([ShareModal.ShareAddress(AppStatics.Settings, 2, "7")], host.Browser.Opened);
        Assert.NotNull(host.Dialog());
    }

    [Fact]
    public async Task The_new_level_dialog_closes_by_its_button_and_by_the_curtain()
    {
        await using var host = AtLobby();
        host.Open<NewLevelModal>("NewLevelModal");
        host.TapIn("NewLevelModal", "btnClose");
        Assert.Null(host.Dialog());
        host.Open<NewLevelModal>("NewLevelModal");
        // The point lies outside the dialog, so the tap lands on the curtain behind it, which
        // closes the dialog just as its button does.
        host.Pointer.TapAt(new System.Numerics.Vector2(20, 20));
        Assert.Null(host.Dialog());
    }
}
