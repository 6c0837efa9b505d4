/*
 * Pins the lobby's text tables: which keys each language holds, the exact wording of chosen texts,
 * and what a lookup gives when a key or a language is unknown. The tests set the class-wide
 * LangStatics.CurrentLang and then read through getString, HasString or CurrentLangSufix, so the
 * language must be set before each read. The expected Russian keys are not listed separately but
 * filtered from EnglishKeys by EnglishOnly. Because that state is static, Dispose resets it after
 * each test case, and the shared collection keeps these tests from running beside others that use
 * it.
 */
using App.LobbyCore.Statics;
using Engine.Diagnostics;

namespace App.Tests.LobbyCore.Statics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because a language set by one test is visible to the whole process.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class LangStaticsTests : IDisposable
{
    // Every key of the English table in build order; Russian has the same less the English-only ones.
    private static readonly string[] EnglishKeys =
    [
        "TopMenuView.buyButton", "TopMenuView.regButton", "TopMenuView.enterButton", "TopMenuView.exitButton", "TopMenuView.loginPanel",
        "TopMenuView.realMoneyButton", "BottomMenuView.addButton", "BottomMenuView.getButton", "BottomMenuView.operButton",
        "BottomMenuView.winsButton", "BottomMenuView.bonusButton", "BottomMenuView.shareButton", "BottomMenuView.bonusPanel",
        "LastWinnings.captionText", "GameMenuIcon.loadIcon", "GameMenuIcon.loadIconUpdate", "GameView.lineButton", "GameView.linesButton",
        "GameView.helpButton", "GameView.maxButton", "GameView.startButton", "GameView.betButton", "GameView.doubleButton",
        "GameView.exitButton", "GameView.takeButton", "GameView.takeButton.ok", "GameView.autoButton.start", "GameView.autoButton.stop",
        "BankView.captionText", "LoginView.captionText", "LoginView.loginTextCaption", "LoginView.passwordTextCaption",
        "LoginView.enterButton", "ExitView.caption", "ExitView.exitButton", "ExitView.enterButton", "ExitView.infoButton",
        "AccountInfo.caption", "AccountInfo.message", "AccountInfo.saveButton", "RegView.captionText", "RegView.currencyCaption",
        "RegView.loginTextCaption", "RegView.mailTextCaption", "RegView.passwordTextCaption", "RegView.regButton", "RegView.loginButton",
        "RestoreView.captionText", "RestoreView.restoreButton", "PayInView.captionText", "PayInView.waitExtPayments",
        "PayOutView.captionText", "ShareView.captionText", "ShareView.messageText", "ShareView.getText", "ShareView.okText",
        "ShareView.moreText", "UpdateView.captionText", "UpdateView.haveToUpdate", "UpdateView.canUpdate", "UpdateView.okText",
        "UpdateView.cancelText", "Buttons.repeat", "Buttons.cancel", "Buttons.close", "Buttons.exit", "Buttons.addBalance",
        "Buttons.continue", "SelfPromo.caption", "SelfPromo.message", "SelfPromo.button", "Message.error.code1", "Message.error.code2",
        "Message.error.code3", "Message.error.code4", "Message.error.code5", "Message.error.code6", "Message.error.code7",
        "Message.error.code8", "Message.error.code9", "Message.error.captionText", "Message.error.text", "Message.error.unexpected",
        "Message.error.unknown", "Message.error.connectionText", "Message.error.sessionText", "Message.error.noMoneyText",
        "Message.error.buyText", "Message.develop.captionText", "Message.develop.text", "Message.bank.buyText",
        "Message.bank.waitExtPayments", "Message.login.incorrect", "Message.login.recoverySended", "Message.login.limit",
        "Message.reg.text", "Message.error.login.fail", "Message.error.reg.fail", "Message.error.reg.login", "Message.error.reg.password",
        "Message.error.reg.mail", "Message.error.reg.mailBusy", "Message.restore.notFound", "Message.restore.sended",
        "Message.restore.limit", "Message.withdraw.notEnougth", "Message.withdraw.limits", "Message.withdraw.request",
        "Message.withdraw.incorrectData", "Message.withdraw.incorrectPhone", "Message.withdraw.incorrectWMID", "Message.newLevel.caption",
        "Message.newLevel.message", "Message.bonus.ready", "Message.email.saved", "Message.email.notsaved", "Message.bonus.caption",
        "Message.bonus.received", "PayItemExtView.valueTextCaption", "PayItemExtView.phoneTextCaption", "PayItemExtView.phoneDescText",
        "PayItemExtView.cardIDTextCaption", "PayItemExtView.cardCVVTextCaption", "PayItemExtView.nameTextCaption",
        "PayItemExtView.monthTextCaption", "PayItemExtView.yearTextCaption", "PayItemExtView.accountTextCaption",
        "PayItemExtView.accountWMZTextCaption", "PayItemExtView.mailTextCaption", "PayItemDesc.qiwi", "PayItemDesc.credit-card",
        "PayItemDesc.yandex.money", "PayItemDesc.yandexmoney", "PayItemDesc.alpha-click", "PayItemDesc.web-money-terminal",
        "PayItemDesc.webmoney", "PayItemDesc.liqpay", "PayItemDesc.moneybookers", "PayItemDesc.web-money-direct", "PayItemDesc.moneta",
        "PayItemDesc.mailmoney", "PayItemDesc.w1", "PrefView.captionText", "PrefView.soundCaption", "PrefView.musicCaption",
        "PrefView.langCaption", "Slot.gameOver", "Slot.freeSpins", "Slot.gameWin", "Slot.bonus", "Slot.free", "ConfirmView.captionText",
        "ConfirmView.okButtonCaptionText", "ConfirmView.cancelButtonCaptionText", "ConfirmView.messageText",
        "ConfirmView.exitMessageText", "LoadGameConfirm.captionText", "LoadGameConfirm.okButtonCaptionText",
        "LoadGameConfirm.cancelButtonCaptionText", "LoadGameConfirm.messageText", "SwitchButton.onText", "SwitchButton.offText",
        "SwitchButton.ruText", "SwitchButton.enText", "SwitchButton.rubText", "SwitchButton.usdText", "Button.ok",
        "HelpView.captionText", "HelpView.messageText", "HelpView.helpButton", "HelpView.reloginButton", "AdView.captionText",
        "AdView.messageText", "AdView.regButton", "AdView.laterButton", "GameView.progressCaption", "GameView.progressInitCaption",
        "GameView.progressReInitCaption", "GameView.buttonLines", "GameView.buttonBet", "GameView.buttonSpin", "GameView.buttonAuto",
        "GameView.buttonAutoON", "GameView.buttonCollect", "GameView.buttonDouble",
        // Dialogs and bank
        "BankView.coinsHeader", "BankView.bonusHeader", "BankView.totalHeader", "BankView.priceHeader", "BankView.creditPending",
        "RegView.noCurrency", "RegView.busy", "RestoreView.emptyMail", "RestoreView.failed",
    ];

    /// <summary>
    /// xUnit creates a new instance for each test case, every theory row included, and disposes it
    /// afterwards, so a row that sets language 5 or swaps the log is followed by a reset even when
    /// its assertion fails.
    /// </summary>
    public void Dispose() => LangStatics.ResetForTests();

    /// <summary>
    /// Both prefixes end in a dot and are compared ordinally, so "PayInView.captionText" is not
    /// caught by them. A key added to EnglishKeys under either prefix is expected to be missing
    /// from the Russian table; under any other prefix it must exist in both.
    /// </summary>
    private static bool EnglishOnly(string key) => key.StartsWith("PayItemExtView.", StringComparison.Ordinal) || key.StartsWith("PayItemDesc.", StringComparison.Ordinal);

    /// <summary>
    /// The two counts are linked: 11 keys start with "PayItemExtView." and 13 with "PayItemDesc.",
    /// and 194 less these 24 leaves 170. Adding or removing a text means changing EnglishKeys and
    /// the counts together.
    /// </summary>
    [Fact]
    public void Tables_hold_every_key_194_in_English_and_170_in_Russian()
    {
        var words = LangStatics.GetInstance().words;
        // Checks the expected list itself first, so a key dropped from it by accident is reported
        // as a wrong count and not as a table mismatch.
        Assert.Equal(194, EnglishKeys.Length);
        // Both sides are sorted, so the order of the table does not matter, while a missing, extra
        // or renamed key fails.
        Assert.Equal(EnglishKeys.Order(StringComparer.Ordinal), words[LangStatics.EN].Keys.Order(StringComparer.Ordinal));
        Assert.Equal(EnglishKeys.Where(k => !EnglishOnly(k)).Order(StringComparer.Ordinal), words[LangStatics.RU].Keys.Order(StringComparer.Ordinal));
        Assert.Equal(170, words[LangStatics.RU].Count);
        Assert.Same(LangStatics.GetInstance(), LangStatics.GetInstance());
    }

    public static TheoryData<string, string, string> Texts => new()
    {
        { "TopMenuView.loginPanel", "ВАШ ЛОГИН: ", "LOGGED IN AS: " },
        { "LastWinnings.captionText", "ВЫИГРЫШИ", "LAST WINNINGS" },
        { "BottomMenuView.winsButton", "ВЫИГРЫШИ", "LAST WINS" },
        { "BankView.captionText", "ПОПОЛНЕНИЕ", "BANK" },
        { "GameView.takeButton.ok", "\u041E\u041A", "OK" },
        { "UpdateView.okText", "\u041E\u041A", "OK" },
        { "Button.ok", "OK", "OK" },
        { "Buttons.exit", "ВЫЙТИ", "EXIT" },
        { "Message.error.captionText", "ОШИБКА", "ERROR" },
        { "Message.error.code3", "некорректный формат никнейма", "invalid  nickname" },
        { "Message.error.code7", "", "" },
        { "Message.error.connectionText", "Соединение с сервером потяряно!", "Connection to server is lost!" },
        { "Message.error.noMoneyText", "Недостаточно денег на счете для выбранной ставки.\nПополните свой счет в кассе.", "You don't have enough funds to make this bet.\nPlease add funds in the bank." },
        { "Message.bonus.received", "Вам зачислены {0} фишек на фан счет.", "You have credited {0} chips to the fan account." },
        { "SelfPromo.button", "Регистрация!", "Regsiter!" },
        { "PayInView.waitExtPayments", "Завершите платеж в браузере и нажмите ОК", "Please proceed with payment in your browser and press OK." },
        { "UpdateView.canUpdate", "Появилось обовление для нашего приложения. Обновления содержат исправления ошибок и новые функции. Вы можете обновить приложение уже сейчас!", "There is an update for our application. Updates contain bug fixes and new features. You can update the application now!" },
        { "GameView.progressReInitCaption", "восстановление сессии...", "reinitialization..." },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_are_exact_in_both_languages(string key, string russian, string english)
    {
        // The same key is read twice with only CurrentLang changed between, which shows that the
        // language is applied at lookup time and needs no reload.
        LangStatics.CurrentLang = LangStatics.RU;
        Assert.Equal(russian, LangStatics.getString(key));
        LangStatics.CurrentLang = LangStatics.EN;
        Assert.Equal(english, LangStatics.getString(key));
    }

    [Fact]
    public void About_text_has_ten_Russian_and_nine_English_lines_ending_with_the_hours()
    {
        LangStatics.CurrentLang = LangStatics.RU;
        // Ten pieces mean nine line breaks. A break after the last line would add an empty piece,
        // and both the count and the check of the last line would fail.
        var ru = LangStatics.getString("HelpView.messageText").Split('\n');
        LangStatics.CurrentLang = LangStatics.EN;
        var en = LangStatics.getString("HelpView.messageText").Split('\n');
        Assert.Equal(10, ru.Length);
        Assert.Equal(9, en.Length);
        Assert.Equal("Режим работы Пн - Пт 10.00 - 19.00", ru[^1]);
        Assert.Equal("We are working MO-FR 10.00 - 19.00", en[^1]);
    }

    /// <summary>
    /// A lookup tries the current language, then English, then gives back the key. "PayItemDesc.w1"
    /// in Russian yields the English "Single wallet" with a warning, while "Message.error.code10"
    /// is in neither table and comes back as itself, also with a warning. Languages 5 and -1 use
    /// the English table directly, so a key found there counts as a hit and is not logged.
    /// </summary>
    [Theory]
    [InlineData(LangStatics.RU, "PayItemDesc.w1", "Single wallet", true)]   // English-only key in Russian: English text
    [InlineData(LangStatics.RU, "Message.error.code10", "Message.error.code10", true)] // nowhere: the key itself
    [InlineData(LangStatics.EN, "Message.error.code10", "Message.error.code10", true)]
    [InlineData(LangStatics.EN, "PayItemDesc.w1", "Single wallet", false)]
    [InlineData(5, "Buttons.exit", "EXIT", false)]                          // an unknown language reads as English
    [InlineData(-1, "Buttons.repeat", "REPEAT", false)]
    public void Lookups_never_throw_and_log_each_miss(int lang, string key, string expected, bool warned)
    {
        var log = new LogStream();
        var lines = new List<LogEntry>();
        // The list is subscribed before the lookup so that it catches the warning getString
        // writes.
        log.Subscribe(lines.Add);
        LangStatics.Log = log;
        LangStatics.CurrentLang = lang;

        Assert.Equal(expected, LangStatics.getString(key));
        // Only warnings that mention the key count, so unrelated log entries cannot affect the
        // result. This check comes before the HasString call, so the warning can only stem from
        // what ran earlier.
        Assert.Equal(warned, lines.Any(l => l.Kind == LogKind.Warning && l.Message.Contains(key)));
        // HasString is false exactly where a warning was expected. For "PayItemDesc.w1" in Russian
        // it is false although getString still returns a usable text, so it reports a hit without
        // fallback.
        Assert.Equal(!warned, LangStatics.HasString(key));
    }

    /// <summary>
    /// The rows use bare numbers, not the LangStatics constants, so renumbering the languages would
    /// show up here. As with texts, an unknown number such as 7 counts as English.
    /// </summary>
    [Theory]
    [InlineData(0, "RU")]
    [InlineData(1, "EN")]
    [InlineData(7, "EN")]
    public void Language_suffix_for_games(int lang, string suffix)
    {
        LangStatics.CurrentLang = lang;
        Assert.Equal(suffix, LangStatics.CurrentLangSufix);
    }
}
