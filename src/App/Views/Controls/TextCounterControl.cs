using System.Collections;
using System.Globalization;
using App.LobbyCore.Model;
using Engine.Scene;
using Engine.UI;

namespace App.Views.Controls;

/// <summary>
/// Shows a number in a text and, given a new value, counts to it in halving steps 0.05 s apart
/// instead of jumping: 0 to 1000 shows 500, 750, 875, ... 999, 1000. Every new target starts a
/// stepping routine of its own; all of them move the one shown value toward the latest target.
/// Money (<see cref="TYPE_CURRENCY"/>) is hundredths shown with two decimals in the invariant
/// culture ("1234.56" in every language).
/// </summary>
public sealed class TextCounterControl : Behaviour
{
    public const int TYPE_INT = 0;
    public const int TYPE_CURRENCY = 1;

    /// <summary>Seconds between two steps of a count.</summary>
    public const float STEP_TIME = 0.05f;

    private static readonly WaitForSeconds Step = new(STEP_TIME);

    private Text? _text;
    private int _type;
    private int _value;
    private int _targetValue;

    /// <summary>The value shown now (not the target).</summary>
    public int Value
    {
        get => _value;
        set
        {
            _targetValue = value;
            // A counter on an inactive object cannot run a routine; it shows the value at once.
            if (!IsActiveAndEnabled)
            {
                SetValue(value);
                return;
            }
            StartCoroutine(Count());
        }
    }

    /// <summary>The value being counted to.</summary>
    public int TargetValue => _targetValue;

    public int Type => _type;

    /// <summary>Shows into <paramref name="text"/> as <paramref name="type"/>, starting at <paramref name="value"/>.</summary>
    public void Init(Text? text, int type, int value)
    {
        _text = text;
        _type = type;
        _value = _targetValue = value;
        Show();
    }

    /// <summary>Shows <paramref name="value"/> at once, without counting.</summary>
    public void SetValue(int value)
    {
        _value = _targetValue = value;
        Show();
    }

    /// <summary>The text of <paramref name="value"/> in <paramref name="type"/>.</summary>
    public static string Format(int value, int type) =>
        type == TYPE_CURRENCY
            ? (value / 100m).ToString("F2", CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator Count()
    {
        while (_targetValue != _value && _text != null && !_text.IsDestroyed)
        {
            // In 64 bits: the distance between two 32-bit values may not fit in 32.
            var d = (int)(((long)_targetValue - _value) / 2);
            if (d == 0) d = _targetValue > _value ? 1 : -1;
            _value += d;
            Show();
            yield return Step;
        }
        _value = _targetValue;
        Show();
    }

    private void Show()
    {
        if (_text == null || _text.IsDestroyed) return;
        _text.Value = Format(_value, _type);
    }
}

/// <summary>
/// The lobby's level: a <see cref="TextCounterControl"/> on the child text "Level" that starts at
/// the model's level and counts to the player's rating on every experience change.
/// </summary>
public sealed class ExpControl : Behaviour
{
    private TextCounterControl? levelCounterControl;
    private LobbyModel? _model;

    public TextCounterControl? Counter => levelCounterControl;

    protected override void Start()
    {
        _model = LobbyModel.GetInstance();
        var text = ViewParts.FindText(GameObject, "Level");
        var target = text?.GameObject ?? GameObject;
        levelCounterControl = target.AddComponent<TextCounterControl>();
        levelCounterControl.Init(text, TextCounterControl.TYPE_INT, _model.Level);
        _model.expChangedSignal.AddListener(onExpChanged);
        onExpChanged(0);
    }

    private void onExpChanged(float _)
    {
        if (levelCounterControl is { IsDestroyed: false } counter && _model != null) counter.Value = _model.Rating;
    }

    protected override void OnDestroy()
    {
        _model?.expChangedSignal.RemoveListener(onExpChanged);
        if (levelCounterControl is { IsDestroyed: false } counter) World.Destroy(counter);
    }
}
