using Engine.IoC;
using Engine.UI;

namespace App.LobbyCore.Framework;

/// <summary>Signal without payload raised by <see cref="ClickDetector"/>.</summary>
public class ClickSignal : Signal;

/// <summary>A small view that turns a pointer press on its object into <see cref="clickSignal"/>.</summary>
public sealed class ClickDetector : View, IPointerDownHandler
{
    public readonly ClickSignal clickSignal = new();

    public void OnPointerDown(PointerEventData eventData) => clickSignal.Dispatch();
}
