using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Scene;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The fortune wheel screen: 24 labelled sectors, a spin and a home button. A spin runs the wheel
/// up to speed, holds it 5 s and lets it run down, then writes where it stopped to the log; there
/// is no prize. Only the lobby's (hidden) wheel button opens it.
/// </summary>
public class WheelView : AbstractView
{
    public LobbyModel? lobbyModel;
    public SoundController? soundController;

    public override void OnReady()
    {
        World.Log.Info("WheelView.OnReady");
        soundController = SoundController.GetInstance();
        lobbyModel = LobbyModel.GetInstance();
        lobbyModel.CurrentView = this;
    }

    public override void SetLang()
    {
        World.Log.Info("WheelView.SetLang");
        // The sectors keep their own names; the spin button reads as the games' start button.
        ViewParts.SetText(GameObject, "btnSpin/Text", LangStatics.getString("GameView.buttonSpin"));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.Log.Info("WheelView.OnDstroy");
    }
}

/// <summary>The wheel screen's behaviour: its buttons and the spin, one step per physics step.</summary>
public class WheelViewMediator : Mediator
{
    public const int STEP_WAIT = 0;
    public const int STEP_STARTING = 1;
    public const int STEP_ROTATION = 2;
    public const int STEP_WAITSTOPING = 3;
    public const int STEP_STOPING = 4;

    /// <summary>Degrees per physics step at full speed and at the slowest.</summary>
    public const float MAX_SPEED = 2.0f;
    public const float MIN_SPEED = 0.1f;

    /// <summary>Growth factor per physics step while starting; divisor per step while stopping.</summary>
    public const float MULT_SPEED = 1.01f;
    public const float STOP_SPEED = 1.001f;

    public const int SectorsCount = 24;

    /// <summary>Seconds at full speed.</summary>
    public const float ROTATION_TIME = 5.0f;

    /// <summary>Spin counter of the run: -1 at start, one more at every spin.</summary>
    public static int currentSector = -1;

    [Inject] public WheelView view { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;

    private readonly List<(Button Button, Action Listener)> buttons = [];
    private Transform? wheel;
    private Transform? wheelTexts;
    private int step;
    private float speed;
    private float waitTime;

    public int Step => step;
    public float Speed => speed;
    public Transform? Wheel => wheel;

    internal static void ResetForTests() => currentSector = -1;

    protected override void OnRegister()
    {
        var found = new List<Button>();
        view.GameObject.GetComponentsInChildren(found, includeInactive: false);
        foreach (var button in found)
        {
            var name = button.GameObject.Name;
            Action listener = () => onClick(name);
            button.OnClick.AddListener(listener);
            buttons.Add((button, listener));
        }
        wheel = view.GameObject.Transform.FindDeep("wheel");
        wheelTexts = wheel?.Find("Texts");
        for (int i = 0; i < SectorsCount; i++)
            if (wheelTexts?.Find("text" + i)?.GameObject.GetComponent<Text>() is { } text) text.Value = "text" + i;
        step = STEP_WAIT;
    }

    protected override void OnRemove()
    {
        foreach (var (button, listener) in buttons) button.OnClick.RemoveListener(listener);
        buttons.Clear();
    }

    public void onClick(string buttonName)
    {
        World.Log.Info("WheelViewMediator.onClick() buttonName = " + buttonName);
        if (buttonName == "btnHome")
        {
            showLobbyViewSignal.Dispatch();
            SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_HOME_CLICK, true);
        }
        else if (buttonName == "btnSpin" && step == STEP_WAIT)
        {
            World.Log.Info("WheelViewMediator.onClick() step == STEP_WAIT rotating wheel");
            currentSector++;
            SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_HOME_CLICK, true);
            step = STEP_STARTING;
            speed = MIN_SPEED;
        }
    }

    protected override void FixedUpdate()
    {
        switch (step)
        {
            case STEP_STARTING:
                Turn();
                speed *= MULT_SPEED;
                if (speed > MAX_SPEED)
                {
                    speed = MAX_SPEED;
                    waitTime = (float)World.Clock.Time + ROTATION_TIME;
                    step = STEP_ROTATION;
                }
                break;
            case STEP_ROTATION:
                if (waitTime <= World.Clock.Time) step = STEP_WAITSTOPING;
                else Turn();
                break;
            case STEP_WAITSTOPING:
                step = STEP_STOPING;
                break;
            case STEP_STOPING:
                Turn();
                speed /= STOP_SPEED;
                if (speed <= MIN_SPEED)
                {
                    step = STEP_WAIT;
                    World.Log.Info("SECTOR = " + (wheel?.LocalEulerAngles.Z ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                break;
        }
    }

    private void Turn() => wheel?.Rotate(speed);
}
