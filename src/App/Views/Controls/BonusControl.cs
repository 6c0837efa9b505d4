using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Statics;
using Engine.Scene;
using Engine.UI;

namespace App.Views.Controls;

/// <summary>
/// The lobby's free bonus button: its label "Text" counts down to the stored bonus deadline
/// ("H:MM:SS", hours not wrapped at 24; "???" when none is known; the bonus text once it has
/// passed) and a tap asks the lobby server for the bonus. One request at a time; the answer sets
/// the fun balance and the next deadline and, outside mode 2, announces the amount.
/// </summary>
public sealed class BonusControl : Behaviour
{
    public const string TypeName = "BonusControl";

    private Text? bonusText;
    private LobbyModel? lobbyModel;
    private bool isOn;
    private Button? _button;

    // The label is rebuilt only when what it shows changes, so a steady frame allocates nothing.
    private int _shownSeconds = int.MinValue;
    private int _shownLang = -1;
    private bool _shownUnknown;

    /// <summary>The lobby client; set by the lobby screen when it is made ready.</summary>
    public ILobbyService? lobbyService { get; set; }

    /// <summary>True when a tap may send a request: after start and while no request is outstanding.</summary>
    public bool IsOn => isOn;

    public Text? Label => bonusText;

    protected override void Start()
    {
        bonusText = ViewParts.Find(GameObject, "Text")?.GetComponent<Text>();
        lobbyModel = LobbyModel.GetInstance();
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(onClick);
        isOn = true;
        UpdateLabel();
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(onClick);

    protected override void Update() => UpdateLabel();

    public void onClick()
    {
        SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_BONUS_CLICK, true);
        if (!isOn || lobbyService is not { } service) return;
        isOn = false;
        // The answer is applied even when it arrives after the lobby closed: the listener does not
        // belong to this component and removes itself on its first answer.
        var model = lobbyModel ?? LobbyModel.GetInstance();
        var log = World.Log;
        void OnGetBonus(BonusLDO? answer)
        {
            service.dataBonusSignal.RemoveListener(OnGetBonus);
            if (!IsDestroyed) isOn = true;
            ApplyAnswer(model, answer, log);
            if (!IsDestroyed) UpdateLabel();
        }
        service.dataBonusSignal.AddListener(OnGetBonus);
        service.GetBonus();
    }

    /// <summary>Applies a bonus answer: nothing on failure; deadline and fun balance, then the message outside mode 2.</summary>
    internal static void ApplyAnswer(LobbyModel model, BonusLDO? answer, Engine.Diagnostics.LogStream log)
    {
        if (answer == null || answer.error != null) return;
        if (answer.time_left != null) model.BonusTime = answer.time_left.value;
        if (answer.cash_fun != null) model.FunBalance = answer.cash_fun.ToHundredths();
        if (model.Options == 2) return;
        var data = new MessageModalData
        {
            Caption = LangStatics.getString("Message.bonus.caption"),
            Message = LangStatics.getString("Message.bonus.received")
                .Replace("{0}", (answer.bonus?.value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        if (ApplicationManager.GetInstance().ViewManager is { } views) views.SetView(ViewStatics.MESSAGE_MODAL, data);
        else log.Warning("BonusControl: no view manager for the bonus message");
    }

    /// <summary>Refreshes the countdown label (also run by the lobby after it refilled its texts).</summary>
    public void UpdateLabel()
    {
        if (!isOn || bonusText == null || lobbyModel == null) return;
        var prefs = lobbyModel.prefsData;
        if (prefs == null) return;
        var lang = LangStatics.CurrentLang;
        if (prefs.LastBonusTime == 0)
        {
            if (_shownUnknown) return;
            _shownUnknown = true;
            _shownSeconds = int.MinValue;
            bonusText.Value = "???";
            return;
        }
        var left = lobbyModel.BonusSecondsLeft;
        // Past the deadline every negative value shows the same text.
        var key = left < 0 ? -1 : left;
        if (!_shownUnknown && key == _shownSeconds && lang == _shownLang) return;
        _shownUnknown = false;
        _shownSeconds = key;
        _shownLang = lang;
        bonusText.Value = getTimeString(left);
    }

    /// <summary>"H:MM:SS" of <paramref name="time"/> seconds (hours not wrapped); the bonus text when negative.</summary>
    public static string getTimeString(int time)
    {
        if (time < 0) return LangStatics.getString("BottomMenuView.bonusButton");
        var h = time / 3600;
        var m = time / 60 % 60;
        var s = time % 60;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}");
    }
}
