using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A control that can be selected and pressed: keeps the interactable flag and tints the graphic on its object
/// (pressed darker, not interactable faded). Pressing an interactable selectable makes it the selected object.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _pressed, _hover;

    /// <summary>Whether the control reacts to clicks. Independent of <see cref="Behaviour.Enabled"/>, which hides it from input altogether.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>The tint applied to the object's graphic now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : _pressed && _hover ? PressedTint : NormalTint;

    public bool IsPressed => _pressed;

    /// <summary>True while a pointer is over the control.</summary>
    public bool IsHovered => _hover;

    /// <summary>How much lighter the graphic is drawn while hovered and not pressed (0 = no hover state); default 8 %.</summary>
    public float HoverLighten { get; set; } = 0.08f;

    /// <summary>True when the graphic is drawn in its hover state now.</summary>
    public bool ShowsHover => Interactable && _hover && !_pressed && HoverLighten > 0;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) _pressed = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _hover = true;
    public virtual void OnPointerExit(PointerEventData eventData) => _hover = false;
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hover = false;
    }
}

/// <summary>
/// A clickable control: a press and release on it with one of its <see cref="PointerButtons"/> runs the click
/// listeners, in order, after the event system has made it the selected object.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners. Listeners added at run time are not copied to clones.</summary>
    public UIEvent OnClick { get; set; } = new();

    /// <summary>Bit mask of the pointer button ids (1 &lt;&lt; id) a click may come from; the primary button only by default.</summary>
    public int PointerButtons { get; set; } = 1 << PointerButton.Primary;

    /// <summary>True when clicks with pointer button <paramref name="button"/> count.</summary>
    public bool ReactsTo(int button) => button is >= 0 and < 31 && (PointerButtons & (1 << button)) != 0;

    /// <summary>
    /// Called by the event system for a completed click. Runs the listeners when the button is active, enabled,
    /// interactable and reacts to the event's pointer button; override to add behaviour (call the base first to keep it).
    /// </summary>
    /// <summary>
    /// Presses the button from the keyboard: selects it and runs the click listeners, as a click does.
    /// False (and nothing happens) when it is inactive, disabled or not interactable.
    /// </summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        UISystem.Find(World)?.Select(GameObject);
        OnClick.Invoke();
        return true;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Interactable || !ReactsTo(eventData.Button)) return;
        OnClick.Invoke();
    }

    protected internal override void CopyStateFrom(Component source)
    {
        OnClick = new UIEvent();
    }
}

/// <summary>
/// The scene's event system ("EventSystem"): holds the currently selected object, which the pointer input makes
/// the pressed control before that control's click listeners run.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private GameObject? _own;

    /// <summary>The selected object (the control pressed last), or null.</summary>
    public GameObject? CurrentSelectedGameObject
    {
        get
        {
            var ui = UISystem.Find(World);
            return ui != null ? ui.Selected : _own;
        }
    }

    /// <summary>Selects <paramref name="obj"/> (null clears), telling the old and new selection.</summary>
    public void SetSelectedGameObject(GameObject? obj)
    {
        var ui = UISystem.Find(World);
        if (ui != null) ui.Select(obj);
        else _own = obj;
    }
}
