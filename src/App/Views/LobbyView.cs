using System.Numerics;
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Views.Controls;
using Catalogue;
using Engine.Animation;
using Engine.Input;
using Engine.IoC;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The lobby screen: the counted balance with its currency icon, the level, the real-money button,
/// the paged game list, the bottom row laid out for the account mode and login state, the free
/// bonus countdown; it refreshes every 20 s, shows the update demand, the self-promotion and the
/// server messages one by one, and launches a game when its button is tapped.
/// </summary>
public class LobbyView : RefreshingView
{
    /// <summary>Pause before the next server message after one was answered.</summary>
    public const float NEXT_MESSAGE_DELAY = 1.0f;

    /// <summary>Pause before a forced update demand shows again after its OK.</summary>
    public const float UPDATE_RESHOW_DELAY = 0.2f;

    /// <summary>Pause between the update dialog's OK and opening the store page.</summary>
    public const float STORE_DELAY = 0.5f;

    /// <summary>Button id of the update dialog's OK.</summary>
    public const int UPDATE_OK_ID = 7;

    /// <summary>Button id of the self-promotion's account button.</summary>
    public const int SELF_PROMO_ID = 1;

    /// <summary>Items on one page of the game list, and the size of a page.</summary>
    public const int ITEMS_PER_PAGE = 4;
    public static readonly Rect PageBounds = new(0, 0, 662, 200);

    private GameListControl? gameList;
    private TextCounterControl? balanceCounterControl;
    private ExpControl? expControl;
    private GameObject? realMoneyButton;
    private GameObject? helpButton;
    private GameObject? expGO;
    private GameObject? balanceTextGO;
    private Text? balanceText;
    private Text? realMoneyButtonText;
    private GameObject? moneyIconGO;
    private LobbyModel? lobbyModel;
    private GameObject? winsButtonGO, payButtonGO, giftButtonGO, bonusButtonGO, wwwButtonGO;
    private BonusControl? _bonus;
    private bool inDestroy;
    private UISystem? _ui;
    private Text? _pageText;

    // The server message (or update / self-promotion) this screen showed last; see onMessagesChanged.
    private bool _messageShown;
    private MessageModalData? _shownData;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowGameViewSignal showGameViewSignal { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public GetAllPrizesCommand getAllPrizesCommand { get; set; } = null!;
    [Inject] public ShowStoreEMailModalSignal showStoreEMailModalSignal { get; set; } = null!;
    [Inject] public UrlOpener urlOpener { get; set; } = null!;

    public GameListControl? GameList => gameList;
    public TextCounterControl? BalanceCounter => balanceCounterControl;
    public ExpControl? Exp => expControl;
    public BonusControl? Bonus => _bonus;
    public bool InDestroy => inDestroy;

    public override void OnReady()
    {
        lobbyModel = LobbyModel.GetInstance();
        lobbyModel.CurrentView = this;

        balanceTextGO = ViewParts.Find(GameObject, "TopPanel/Balance/Text");
        balanceText = balanceTextGO?.GetComponent<Text>();
        if (balanceTextGO != null)
        {
            balanceCounterControl = balanceTextGO.AddComponent<TextCounterControl>();
            balanceCounterControl.Init(balanceText, TextCounterControl.TYPE_CURRENCY, lobbyModel.Balance);
        }
        expGO = ViewParts.Find(GameObject, "TopPanel/Level");
        if (expGO != null) expControl = expGO.AddComponent<ExpControl>();

        realMoneyButton = ViewParts.Find(GameObject, "TopPanel/btnRealMoney");
        realMoneyButtonText = realMoneyButton?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        moneyIconGO = ViewParts.Find(GameObject, "TopPanel/Balance/money");
        helpButton = ViewParts.Find(GameObject, "TopPanel/btnHelp");
        winsButtonGO = ViewParts.Find(GameObject, "BottomPanel/btnWins");
        payButtonGO = ViewParts.Find(GameObject, "BottomPanel/btnPays");
        giftButtonGO = ViewParts.Find(GameObject, "BottomPanel/btnGift");
        bonusButtonGO = ViewParts.Find(GameObject, "BottomPanel/btnBonus");
        wwwButtonGO = ViewParts.Find(GameObject, "BottomPanel/btnWWW");

        _bonus = bonusButtonGO?.GetComponent<BonusControl>();
        if (_bonus != null) _bonus.lobbyService = lobbyService;

        winsButtonGO?.SetActive(false);
        payButtonGO?.SetActive(false);
        giftButtonGO?.SetActive(false);
        wwwButtonGO?.SetActive(false);
        bonusButtonGO?.SetActive(true);

        Subscriptions.Listen(lobbyModel.isLoginChangedSignal, onIsLoginChange);
        onIsLoginChange(false);

        if (lobbyModel.prizes is { Count: > 0 }) getAllPrizesCommand.Execute();

        if (SoundController.GetInstance() is { } sound)
        {
            sound.SoundOn = lobbyModel.prefsData.Sound;
            sound.MusicOn = lobbyModel.prefsData.Music;
            sound.playLoop(SoundsStatics.MAIN_LOOP, true);
        }
        StartRefreshing();
        Subscriptions.Listen(lobbyModel.messagesChangedSignal, onMessagesChanged);
        Invoke(nameof(checkSelfPromoStepper), 1.0f);
        // Messages already waiting follow shortly, not inside the opening: the lobby may open inside a
        // dialog's answer (a restart from the connection dialog), whose closing would take them along.
        if (!_messageShown) Invoke(nameof(nextMessage), NEXT_MESSAGE_DELAY);

        // The desktop's swipe: the left and right arrow keys turn pages while no dialog is up.
        _ui = UISystem.Find(World);
        _ui?.UnhandledKey.AddListener(onKey);
    }

    /// <summary>Lays the screen out for the model's current account mode and login state.</summary>
    public void onIsLoginChange(bool _)
    {
        var model = lobbyModel;
        if (model == null || inDestroy) return;
        if (gameList == null) BuildGameList(model);

        if (model.Options == 2)
        {
            realMoneyButton?.SetActive(false);
            expGO?.SetActive(true);
            winsButtonGO?.SetActive(false);
            payButtonGO?.SetActive(false);
            giftButtonGO?.SetActive(false);
            wwwButtonGO?.SetActive(false);
            bonusButtonGO?.SetActive(true);
            helpButton?.SetActive(false);
            if (bonusButtonGO != null) MoveTo(bonusButtonGO, 0, bonusButtonGO.Transform.LocalPosition.Y);
        }
        else
        {
            expGO?.SetActive(true);
            winsButtonGO?.SetActive(true);
            payButtonGO?.SetActive(true);
            bonusButtonGO?.SetActive(true);
            helpButton?.SetActive(true);
            realMoneyButton?.SetActive(true);
            giftButtonGO?.SetActive(false);
            wwwButtonGO?.SetActive(model.Options == 0);
            if (RealMoneyAnimator() is { } anim)
            {
                anim.Speed = 0;
                anim.SetBool("MultiLine", model.IsLogin);
                anim.Speed = 1;
            }
            var y = giftButtonGO?.Transform.LocalPosition.Y ?? 0;
            if (model.IsLogin || model.Options == 0)
            {
                if (bonusButtonGO != null) MoveTo(bonusButtonGO, 225, y);
                if (payButtonGO != null) MoveTo(payButtonGO, -75, y);
                if (winsButtonGO != null) MoveTo(winsButtonGO, -225, y);
                if (wwwButtonGO != null) MoveTo(wwwButtonGO, 75, y);
            }
            else
            {
                if (bonusButtonGO != null) MoveTo(bonusButtonGO, 150, y);
                if (payButtonGO != null) MoveTo(payButtonGO, -150, y);
                if (winsButtonGO != null) MoveTo(winsButtonGO, 0, y);
            }
        }
        SetLang();
        if (balanceCounterControl is { IsDestroyed: false } counter) counter.Value = model.IsLogin ? model.Balance : model.FunBalance;
        SetMoneyIcon(CurrencyIconId(model));

        if (model.needUpdate >= 1)
        {
            showUpdateMessage();
            if (model.needUpdate == 1) model.needUpdate = 0;
        }
    }

    // "3 / 28" under the list.
    private void ShowPage(int page)
    {
        if (_pageText != null && gameList != null)
            _pageText.Value = gameList.Pages.Count == 0 ? "" : $"{page + 1} / {gameList.Pages.Count}";
    }

    private void BuildGameList(LobbyModel model)
    {
        var entries = model.Options == 2 ? model.slots.Where(s => s.enabledForAll).ToList() : model.slots;
        var scroll = ViewParts.Find(GameObject, "ScrollPanel");
        var menu = ViewParts.Find(GameObject, "GamesMenu");
        if (scroll == null || menu == null)
        {
            World.Log.Warning("LobbyView: the layout has no ScrollPanel or GamesMenu; no game list");
            return;
        }
        gameList = new GameListControl(entries, "SlotButton", scroll, menu, ITEMS_PER_PAGE, PageBounds);
        _pageText = ViewParts.Find(menu, "txtPage")?.GetComponent<Text>();
        gameList.PageScroller.OnPageChanged.AddListener(ShowPage);
        ShowPage(gameList.PageScroller.CurrentPage);
        for (int i = gameList.Count - 1; i >= 0; i--)
        {
            var index = i;
            gameList.GetButtonGOByIndex(i).GetComponent<Button>()?.OnClick.AddListener(() => onSlotButtonClick(index));
        }
    }

    private static void MoveTo(GameObject go, float x, float y) => go.Transform.LocalPosition = new Vector3(x, y, 0);

    private Animator? RealMoneyAnimator() =>
        realMoneyButton?.Transform.Find("anim")?.GameObject.GetComponent<Animator>() is { Controller: not null } a ? a : null;

    /// <summary>The currency icon id shown: the id of the model's currency when logged in (the last match; 0 when none), else 0.</summary>
    internal static int CurrencyIconId(LobbyModel model)
    {
        if (!model.IsLogin) return 0;
        var id = 0;
        foreach (var c in model.currencyList ?? [])
            if (c.name == model.Currency) id = c.id;
        return id;
    }

    /// <summary>Sets the currency icon's animator parameter "ID".</summary>
    public void SetMoneyIcon(int id)
    {
        if (moneyIconGO?.GetComponent<Animator>() is { Controller: not null } anim) anim.SetInteger("ID", id);
    }

    public override void SetLang()
    {
        base.SetLang();
        var model = lobbyModel;
        if (model == null) return;
        if (realMoneyButtonText != null)
        {
            var multiLine = model.Options != 1 && model.IsLogin;
            if (RealMoneyAnimator() is { } anim) anim.SetBool("MultiLine", multiLine);
            realMoneyButtonText.Value = multiLine
                ? LangStatics.getString("TopMenuView.loginPanel") + "\n" + model.prefsData.NickName
                : LangStatics.getString("TopMenuView.realMoneyButton");
            var t = realMoneyButtonText.Transform;
            t.LocalPosition = new Vector3(t.LocalPosition.X, multiLine ? 0 : 6, 0);
        }
        SetChildText(winsButtonGO, "BottomMenuView.winsButton");
        SetChildText(payButtonGO, "BottomMenuView.getButton");
        SetChildText(giftButtonGO, "BottomMenuView.shareButton");
        _bonus?.UpdateLabel();
    }

    private static void SetChildText(GameObject? button, string key)
    {
        if (button?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } text) text.Value = LangStatics.getString(key);
        else if (button?.GetComponent<Text>() is { } own) own.Value = LangStatics.getString(key);
    }

    /// <summary>Shows the update demand: forced (one OK, no close, locked) or optional (OK and "Later").</summary>
    public void showUpdateMessage()
    {
        var model = lobbyModel ?? LobbyModel.GetInstance();
        var forced = model.needUpdate == 2;
        var data = new MessageModalData
        {
            Caption = LangStatics.getString("UpdateView.captionText"),
            callback = updateMessageModalCallback,
        };
        if (forced)
        {
            data.Message = LangStatics.getString("UpdateView.haveToUpdate");
            data.Buttons = [new MessageButtonDesc(UPDATE_OK_ID, LangStatics.getString("UpdateView.okText"))];
            data.showCloseButton = false;
            data.controlled = true;
        }
        else
        {
            data.Message = LangStatics.getString("UpdateView.canUpdate");
            data.Buttons =
            [
                new MessageButtonDesc(UPDATE_OK_ID, LangStatics.getString("UpdateView.okText")),
                new MessageButtonDesc(-1, LangStatics.getString("UpdateView.cancelText")),
            ];
            data.showCloseButton = true;
        }
        ShowDialog(data);
    }

    private void updateMessageModalCallback(int buttonID)
    {
        var forced = (lobbyModel ?? LobbyModel.GetInstance()).needUpdate == 2;
        if (buttonID == UPDATE_OK_ID)
        {
            if (forced && !inDestroy) Invoke(nameof(showUpdateMessage), UPDATE_RESHOW_DELAY);
            if (!inDestroy) Invoke(nameof(goToStore), STORE_DELAY);
        }
        // Waiting server messages follow an optional demand a second later, not inside the closing tap.
        if (!forced && !inDestroy) Invoke(nameof(nextMessage), NEXT_MESSAGE_DELAY);
    }

    /// <summary>Opens the app's store page outside the app (http and https addresses only).</summary>
    public void goToStore() => urlOpener.Open(AppStatics.APP_URL, "update page address");

    /// <summary>In mode 1, invites the guest to leave an e-mail after the 3rd game start, then after 5 more, then every 7.</summary>
    public void checkSelfPromoStepper()
    {
        var model = lobbyModel;
        if (model == null || inDestroy || model.Options != 1) return;
        var prefs = model.prefsData;
        if (prefs.SelfPromoStepper <= prefs.SelfPromoNextStepper) return;
        ShowDialog(new MessageModalData
        {
            Caption = LangStatics.getString("SelfPromo.caption"),
            Message = LangStatics.getString("SelfPromo.message"),
            Buttons = [new MessageButtonDesc(SELF_PROMO_ID, LangStatics.getString("SelfPromo.button"))],
            showCloseButton = true,
            callback = crossPromoCallback,
        });
        prefs.SelfPromoStepper = 0;
        if (prefs.SelfPromoNextStepper <= 5) prefs.SelfPromoNextStepper += 2;
    }

    private void crossPromoCallback(int buttonID)
    {
        if (buttonID == SELF_PROMO_ID && (lobbyModel ?? LobbyModel.GetInstance()).Options == 1) showStoreEMailModalSignal.Dispatch();
        if (!inDestroy) Invoke(nameof(nextMessage), NEXT_MESSAGE_DELAY);
    }

    private void ShowDialog(MessageModalData data)
    {
        _messageShown = true;
        _shownData = data;
        showMessageModalSignal.Dispatch(data);
    }

    /// <summary>Shows the front server message when none of this screen's dialogs is up; the next follows 1 s after it is answered.</summary>
    public void onMessagesChanged()
    {
        // A dialog closed without a button (a curtain tap, a replacement) reports nothing, so the next
        // message must not wait for an answer that never comes.
        if (_messageShown && !IsInvoking(nameof(nextMessage)) && !ShowsOwnDialog()) _messageShown = false;
        var model = lobbyModel;
        if (model == null || _messageShown || inDestroy || model.messages.Count == 0) return;
        var message = model.messages[0];
        model.messages.RemoveAt(0);
        ShowDialog(new MessageModalData
        {
            Caption = message.type ?? "",
            Message = (message.message ?? "").Replace("strong>", "b>").Replace("<br>", "\n"),
            callback = messageModalCallback,
        });
    }

    // True while the message layer shows the dialog this screen opened last.
    private bool ShowsOwnDialog() =>
        _shownData != null
        && ApplicationManager.GetInstance().ViewManager?.GetLayerById(UILayerStatics.UI_LAYER_MESSAGE_MODAL).CurrentView is MessageModal dialog
        && ReferenceEquals(dialog.messageModalData, _shownData);

    private void messageModalCallback(int buttonID)
    {
        World.Log.Info("buttonID = " + buttonID);
        if (!inDestroy) Invoke(nameof(nextMessage), NEXT_MESSAGE_DELAY);
    }

    /// <summary>The delayed step of the message chain: the previous dialog is done, show the next one.</summary>
    public void nextMessage()
    {
        // Another dialog of this screen came up meanwhile (a self-promotion, a forced update again): its answer goes on.
        if (ShowsOwnDialog()) return;
        _messageShown = false;
        onMessagesChanged();
    }

    /// <summary>Launches the game of list entry <paramref name="index"/>; a coming-soon place only plays the deny sound.</summary>
    public void onSlotButtonClick(int index)
    {
        if (gameList == null || index < 0 || index >= gameList.Count) return;
        var entry = gameList.GetDataByIndex(index);
        var sound = SoundController.GetInstance();
        if (string.IsNullOrEmpty(entry.game))
        {
            sound?.playSound(SoundsStatics.BUTTON_DENY, true);
            return;
        }
        World.Log.Info("LobbyViewMediator.onSlotButtonClick() slotDescData.game = " + entry.game);
        sound?.playSound(SoundsStatics.BUTTON_START_CLICK, true);
        showGameViewSignal.Dispatch(entry);
    }

    // Arrow keys turn the list's pages while the lobby is the screen in front.
    private void onKey(InputKey key)
    {
        if (inDestroy || gameList == null || key is not (InputKey.Left or InputKey.Right)) return;
        var views = ApplicationManager.GetInstance().ViewManager;
        if (views == null) return;
        foreach (var layer in new[] { UILayerStatics.UI_LAYER_MODAL, UILayerStatics.UI_LAYER_MESSAGE_MODAL })
            if (views.GetLayerById(layer).CurrentView != null) return;
        var scroller = gameList.PageScroller;
        var before = scroller.CurrentPage;
        if (key == InputKey.Left) scroller.PreviousPage();
        else scroller.NextPage();
        if (scroller.CurrentPage != before) SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_PAGES_CLICK, true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        inDestroy = true;
        _ui?.UnhandledKey.RemoveListener(onKey);
        CancelInvoke();
        if (balanceCounterControl is { IsDestroyed: false } counter) World.Destroy(counter);
        if (expControl is { IsDestroyed: false } exp) World.Destroy(exp);
    }
}

/// <summary>
/// Wires the lobby's fixed buttons (dialogs, commands and the profile page by account mode and
/// login state, each with its click sound after the action), hides the wheel button and keeps the
/// balance counter and the currency icon current on every balance change.
/// </summary>
public class LobbyViewMediator : Mediator
{
    [Inject] public LobbyView view { get; set; } = null!;
    [Inject] public ShowExitModalSignal showExitModalSignal { get; set; } = null!;
    [Inject] public ShowAboutModalSignal showAboutModalSignal { get; set; } = null!;
    [Inject] public ShowWheelViewSignal showWheelViewSignal { get; set; } = null!;
    [Inject] public ShowPrefModalSignal showPrefModalSignal { get; set; } = null!;
    [Inject] public ShowLeadersModalSignal showLeadersModalSignal { get; set; } = null!;
    [Inject] public ShowBankModalSignal showBankModalSignal { get; set; } = null!;
    [Inject] public ShowStoreEMailModalSignal showStoreEMailModalSignal { get; set; } = null!;
    [Inject] public ShowShareModalSignal showShareModalSignal { get; set; } = null!;
    [Inject] public GetDataPayURLSignal getDataPayURLSignal { get; set; } = null!;
    [Inject] public AddBalanceCommand addBalanceCommand { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public AuthPageOpener authPages { get; set; } = null!;
    [Inject] public UrlOpener urlOpener { get; set; } = null!;

    private LobbyModel? lobbyModel;

    /// <summary>The buttons by path under the screen and the click name each passes.</summary>
    public static readonly IReadOnlyList<(string Path, string Name)> Buttons =
    [
        ("TopPanel/btnRealMoney", "realMoneyButton"),
        ("TopPanel/btnWheel", "wheelButton"),
        ("TopPanel/btnHelp", "aboutButton"),
        ("TopPanel/btnPref", "prefButton"),
        ("TopPanel/Balance", "bankButton"),
        ("BottomPanel/btnWins", "leadersButton"),
        ("BottomPanel/btnPays", "cashierButton"),
        ("BottomPanel/btnGift", "giftButton"),
        ("BottomPanel/btnWWW", "wwwButton"),
        ("GamesMenu/btnPrev", "prevButton"),
        ("GamesMenu/btnNext", "nextButton"),
    ];

    protected override void OnRegister()
    {
        lobbyModel = LobbyModel.GetInstance();
        foreach (var (path, name) in Buttons)
        {
            // "Balance" is a panel: its one button is the bank button "btnBank".
            var button = ViewParts.Find(view.GameObject, path)?.GetComponentInChildren<Button>(includeInactive: true);
            button?.OnClick.AddListener(() => onClick(name));
        }
        ViewParts.Find(view.GameObject, "TopPanel/btnWheel")?.SetActive(false);
        Subscriptions.Listen(lobbyModel.balanceChangedSignal, onBalanceChanged);
        onBalanceChanged(0);
    }

    /// <summary>The action of one button by its click name, then its sound; unknown names do nothing.</summary>
    public void onClick(string name)
    {
        var model = lobbyModel ?? LobbyModel.GetInstance();
        string? sound;
        switch (name)
        {
            case "realMoneyButton":
                if (model.Options == 1) showStoreEMailModalSignal.Dispatch();
                else if (model.Options == 0)
                {
                    if (model.IsLogin) showExitModalSignal.Dispatch();
                    else model.IsLogin = true;
                }
                sound = SoundsStatics.BUTTON_CLICK;
                break;
            case "wheelButton":
                showWheelViewSignal.Dispatch();
                sound = SoundsStatics.BUTTON_HELP_CLICK;
                break;
            case "aboutButton":
                showAboutModalSignal.Dispatch();
                sound = SoundsStatics.BUTTON_HELP_CLICK;
                break;
            case "prefButton":
                showPrefModalSignal.Dispatch();
                sound = SoundsStatics.BUTTON_CLICK;
                break;
            case "bankButton":
                addBalanceCommand.Execute();
                sound = SoundsStatics.BUTTON_CLICK;
                break;
            case "leadersButton":
                showLeadersModalSignal.Dispatch();
                sound = SoundsStatics.BUTTON_BOTTOM_CLICK;
                break;
            case "cashierButton":
                switch (model.Options)
                {
                    case 1: showStoreEMailModalSignal.Dispatch(); break;
                    case 0: getDataPayURLSignal.Dispatch(); break;
                    default: showBankModalSignal.Dispatch(); break;
                }
                sound = SoundsStatics.BUTTON_CLICK;
                break;
            case "giftButton":
                showShareModalSignal.Dispatch();
                sound = SoundsStatics.BUTTON_BOTTOM_CLICK;
                break;
            case "wwwButton":
                RequestProfilePage();
                sound = null;
                break;
            case "prevButton" or "nextButton":
                sound = SoundsStatics.BUTTON_PAGES_CLICK;
                break;
            default:
                return;
        }
        if (sound != null) SoundController.GetInstance()?.playSound(sound, true);
    }

    // The page opener outlives the mediator until its answer: a page asked for is opened even when the
    // lobby closed meanwhile. It sends one request at a time, so the account and about dialogs' pages
    // and this one never open together on one answer.
    private void RequestProfilePage() => authPages.Open(AuthPageOpener.PROFILE);

    /// <summary>Sets the counter and the currency icon to the balance shown in the current login state.</summary>
    public void onBalanceChanged(int _)
    {
        if (view == null || view.IsDestroyed || view.BalanceCounter is not { IsDestroyed: false } counter) return;
        var model = lobbyModel ?? LobbyModel.GetInstance();
        view.SetMoneyIcon(LobbyView.CurrencyIconId(model));
        counter.Value = model.IsLogin ? model.Balance : model.FunBalance;
    }
}
