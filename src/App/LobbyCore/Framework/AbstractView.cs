using Engine.IoC;

namespace App.LobbyCore.Framework;

/// <summary>
/// Base of every screen: a component on the clone of the screen's layout, named by its view id.
/// The view manager hands it its options, then calls <see cref="OnReady"/> and <see cref="SetLang"/>.
/// </summary>
public class AbstractView : View
{
    private bool _lockedForExternalClose;
    private object? _options;

    /// <summary>While true a tap on the layer's curtain does not close the view.</summary>
    public virtual bool lockedForExternalClose
    {
        get => _lockedForExternalClose;
        set => _lockedForExternalClose = value;
    }

    /// <summary>The payload handed over by the view manager; views with a typed payload override the setter.</summary>
    public virtual object? options
    {
        get => _options;
        set => _options = value;
    }

    /// <summary>Called once after the options are set; a view builds itself here.</summary>
    public virtual void OnReady() { }

    /// <summary>Fills every text from the string table; runs after <see cref="OnReady"/> and on every language change.</summary>
    public virtual void SetLang() { }

    /// <summary>Closes the current view of this view's layer (the id only selects the layer).</summary>
    public void CloseView()
    {
        if (ApplicationManager.GetInstance().ViewManager is not { } manager)
            throw new InvalidOperationException("the view manager is not initialised");
        manager.RemoveView(GameObject.Name);
    }
}
