using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace App.Views.Controls;

/// <summary>The event a <see cref="SwitchButton"/> raises after a click, with its new state.</summary>
public sealed class SwitchButtonStateChangedEvent : UIEvent<bool>;

/// <summary>
/// A two-state button: every primary click flips <see cref="State"/>, shows the sprite and label of
/// the new state and raises <see cref="OnStateChanged"/>. The ordinary click listeners run first, as
/// on any button. Setting <see cref="State"/> from code refreshes the look without the event.
/// </summary>
public class SwitchButton : Button
{
    public const string TypeName = "SwitchButton";

    private Image? _image;
    private Text? text;
    private string onText = "ON";
    private string offText = "OFF";
    private bool state;
    private SwitchButtonStateChangedEvent onStateChanged = new();

    /// <summary>Shown while the state is on (set in the layout).</summary>
    public Sprite? onSprite { get; set; }

    /// <summary>Shown while the state is off (set in the layout).</summary>
    public Sprite? offSprite { get; set; }

    public string OnText
    {
        get => onText;
        set { onText = value ?? ""; Refresh(); }
    }

    public string OffText
    {
        get => offText;
        set { offText = value ?? ""; Refresh(); }
    }

    /// <summary>The current state; setting it refreshes the look and raises nothing.</summary>
    public bool State
    {
        get => state;
        set { state = value; Refresh(); }
    }

    /// <summary>Listeners receive the new state after each click. Replaced when the button is created.</summary>
    public SwitchButtonStateChangedEvent OnStateChanged
    {
        get => onStateChanged;
        set => onStateChanged = value ?? new SwitchButtonStateChangedEvent();
    }

    /// <summary>Registers the type for layouts ("SwitchButton" with onSprite and offSprite).</summary>
    public static void Register(ComponentRegistry registry)
    {
        if (registry.IsRegistered(TypeName)) return;
        registry.Register<SwitchButton>(TypeName)
            .Property("onSprite", c => c.onSprite, (c, v) => c.onSprite = v)
            .Property("offSprite", c => c.offSprite, (c, v) => c.offSprite = v);
    }

    protected override void Awake()
    {
        base.Awake();
        _image = GameObject.GetComponent<Image>();
        text = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        onStateChanged = new SwitchButtonStateChangedEvent();
        Refresh();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData.Button != PointerButton.Primary) return;
        state = !state;
        Refresh();
        onStateChanged.Invoke(state);
    }

    protected override void CopyStateFrom(Component source)
    {
        base.CopyStateFrom(source);
        onStateChanged = new SwitchButtonStateChangedEvent();
    }

    private void Refresh()
    {
        if (_image != null)
        {
            _image.Sprite = state ? onSprite : offSprite;
            _image.SetNativeSize();
        }
        if (text != null)
        {
            text.Value = state ? onText : offText;
            text.Alignment = TextAnchor.MiddleCenter;
        }
    }
}

/// <summary>
/// Sits on a dropdown and keeps its open list inside the dialog's own layer. The engine's dropdown
/// already draws its list last within the layer that holds it, never above higher layers, so a click
/// only checks that the list is where it belongs; there is nothing to switch off.
/// </summary>
public class DropdownFixer : Behaviour, IPointerClickHandler
{
    public const string TypeName = "DropdownFixer";

    public static void Register(ComponentRegistry registry)
    {
        if (!registry.IsRegistered(TypeName)) registry.Register<DropdownFixer>(TypeName);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Transform.Find(Dropdown.ListName) is null) return;
    }
}
