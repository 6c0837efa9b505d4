namespace App.LobbyCore.Statics;

/// <summary>
/// The lobby's configuration: identity of the app and client, request constants and timers.
/// The server addresses and salts come from <see cref="Settings"/>, which the program sets once at
/// start-up, before the lobby model or client is first used.
/// </summary>
public static class AppStatics
{
    public const string APP_ID = "air.air.MoravelClubFreeSlots";
    public const string SLOT_DIR = "android_v1";
    public const string APP_NAME = "Moravel Club Free Slots";
    public const string INAPP_PREFIX = "item_0";
    public const int VERSION = 42;
    public const string CLIENT_ID = "moravelclub_android_freeslots";
    public const string URLSCHEME = "aircasinomoravel";
    public const string DEVICE = "1234567";
    public const string TRACKER = "777";
    public const string SLOT_URL = "";
    public const int DEFAULT_BALANCE = 100000;
    public const int BONUS_TIME = 14400;
    public const int BONUS_ADDED_TIME = 2;
    public const float REFRESH_TIME = 20.0f;
    public const float SPINNER_TIME = 60.0f;

    private static LobbySettings _settings = LobbySettings.Default;

    /// <summary>
    /// The deployment settings in force. Set once at start-up (desktop: from the command line);
    /// tests set it per case and put it back with <see cref="ResetForTests"/>.
    /// </summary>
    public static LobbySettings Settings
    {
        get => Volatile.Read(ref _settings);
        set => Volatile.Write(ref _settings, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The app's store page, opened by the update message.</summary>
    public static string APP_URL => Settings.AppUrl;

    /// <summary>Lobby API base address, ending with "/".</summary>
    public static string API_URL => Settings.ApiUrl;

    /// <summary>Salt of the signed fun-money purchase, shared with the lobby server.</summary>
    public static string SALT => Settings.PurchaseSalt;

    /// <summary>Salt of the gift-prize signatures, shared with the lobby server.</summary>
    public static string PRIZE_SALT => Settings.PrizeSalt;

    /// <summary>Puts the default settings back.</summary>
    public static void ResetForTests() => Settings = LobbySettings.Default;
}

/// <summary>The ids of the screens; each is also the layout resource's name and, after "App.Views.", the view class's name.</summary>
public static class ViewStatics
{
    public const string GAME_VIEW = "GameView";
    public const string LOBBY_VIEW = "LobbyView";
    public const string WHEEL_VIEW = "WheelView";
    public const string MESSAGE_MODAL = "MessageModal";
    public const string EXIT_MODAL = "ExitModal";
    public const string LOGIN_MODAL = "LoginModal";
    public const string REGISTER_MODAL = "RegisterModal";
    public const string ABOUT_MODAL = "AboutModal";
    public const string LEADERS_MODAL = "LeadersModal";
    public const string BANK_MODAL = "BankModal";
    public const string NEW_LEVEL_MODAL = "NewLevelModal";
    public const string PREF_MODAL = "PrefModal";
    public const string RESTORE_MODAL = "RestoreModal";
    public const string SHARE_MODAL = "ShareModal";
    public const string STOREEMAIL_MODAL = "StoreEMailModal";
    public const string SPINNER_MODAL = "SpinnerModal";

    /// <summary>Namespace of the view classes; the class of view id X is "App.Views.X".</summary>
    public const string VIEW_NAMESPACE = "App.Views.";

    /// <summary>Every view id, in declaration order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        GAME_VIEW, LOBBY_VIEW, WHEEL_VIEW, MESSAGE_MODAL, EXIT_MODAL, LOGIN_MODAL, REGISTER_MODAL, ABOUT_MODAL,
        LEADERS_MODAL, BANK_MODAL, NEW_LEVEL_MODAL, PREF_MODAL, RESTORE_MODAL, SHARE_MODAL, STOREEMAIL_MODAL, SPINNER_MODAL,
    ];
}

/// <summary>The layer ids, bottom to top; each is also the name of its layer's scene object.</summary>
public static class UILayerStatics
{
    public const string UI_LAYER_VIEW = "UI_LAYER_VIEW";
    public const string UI_LAYER_MODAL = "UI_LAYER_MODAL";
    public const string UI_LAYER_MESSAGE_MODAL = "UI_LAYER_MESSAGE_MODAL";
    public const string UI_LAYER_SPINNER = "UI_LAYER_SPINNER";
    public const string UI_LAYER_TOP = "UI_LAYER_TOP";

    /// <summary>The layers bottom to top.</summary>
    public static readonly IReadOnlyList<string> All = [UI_LAYER_VIEW, UI_LAYER_MODAL, UI_LAYER_MESSAGE_MODAL, UI_LAYER_SPINNER, UI_LAYER_TOP];
}

/// <summary>Resource paths of the lobby's sounds.</summary>
public static class SoundsStatics
{
    public const string MAIN_LOOP = "Sounds/MainSoundLoop";
    public const string MESSAGE = "Sounds/Message";
    public const string BUTTON_CLICK = "Sounds/ArrowsButton";
    public const string BUTTON_AUTO_CLICK = "Sounds/AutoPlay";
    public const string BUTTON_BET_CLICK = "Sounds/Bet";
    public const string BUTTON_BONUS_CLICK = "Sounds/BonusButton";
    public const string BUTTON_BOTTOM_CLICK = "Sounds/BottomButtonClick";
    public const string BUTTON_CLOSE_CLICK = "Sounds/Close";
    public const string BUTTON_HELP_CLICK = "Sounds/Help";
    public const string BUTTON_HOME_CLICK = "Sounds/Home";
    public const string BUTTON_LINE_CLICK = "Sounds/Line";
    public const string BUTTON_PAGES_CLICK = "Sounds/PagesButtonClick";
    public const string BUTTON_RISK_CLICK = "Sounds/Risk";
    public const string BUTTON_START_CLICK = "Sounds/Start";
    public const string BUTTON_DENY = "Sounds/Deny";

    /// <summary>Every lobby sound path, in declaration order (the content builder makes one clip per path).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        MAIN_LOOP, MESSAGE, BUTTON_CLICK, BUTTON_AUTO_CLICK, BUTTON_BET_CLICK, BUTTON_BONUS_CLICK, BUTTON_BOTTOM_CLICK,
        BUTTON_CLOSE_CLICK, BUTTON_HELP_CLICK, BUTTON_HOME_CLICK, BUTTON_LINE_CLICK, BUTTON_PAGES_CLICK, BUTTON_RISK_CLICK,
        BUTTON_START_CLICK, BUTTON_DENY,
    ];
}

/// <summary>Game event names.</summary>
public static class GameEvent
{
    public const string MAKE_MOVE = "MAKE_MOVE";
}
