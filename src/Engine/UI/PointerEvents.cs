using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What the pointer is doing, handed to every pointer handler. One instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Position in the reference frame (800x480, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event, in reference units.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The pointer button of the press or release (see <see cref="Input.PointerButton"/>).</summary>
    public int Button { get; internal set; }

    /// <summary>The object under the pointer that took the hit (the topmost hit target), or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press (pointer down), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>True while the press has turned into a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once the press moved too far to count as a tap.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel notches of the current scroll event (positive = up); 0 outside one.</summary>
    public int ScrollDelta { get; internal set; }
}

/// <summary>Receives the pointer entering the object (or a descendant that takes hits).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

/// <summary>Receives the pointer leaving the object and all its descendants.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>Receives a press on the object.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Receives the release of a press that started on the object (wherever it is released).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Receives a press and release on the same object without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Receives the start of a drag (the press moved past the drag threshold).</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Receives every pointer move of a drag.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Receives the release that ends a drag.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Receives a mouse wheel turn over the object (<see cref="PointerEventData.ScrollDelta"/>).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Told when the object becomes the event system's selected object.</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>Told when the object stops being the selected object.</summary>
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// Marks a subtree drawn after everything else in its layer (the top-level child of its canvas that holds it),
/// and therefore hit first within that layer: popups such as a dropdown's list. Layers above still cover it.
/// </summary>
public sealed class DrawLast : Component { }
