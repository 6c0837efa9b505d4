namespace App.LobbyCore.Framework;

/// <summary>Global access to the one <see cref="Framework.ViewManager"/> of the run.</summary>
public sealed class ApplicationManager
{
    private static ApplicationManager? _instance;

    private ApplicationManager() { }

    /// <summary>The view manager of the root object; set by <see cref="Init"/>.</summary>
    public ViewManager? ViewManager { get; private set; }

    /// <summary>The one instance, created on the first call.</summary>
    public static ApplicationManager GetInstance() => _instance ??= new ApplicationManager();

    /// <summary>Takes the root's view manager and gives it its root. Called once by the binding table.</summary>
    /// <exception cref="InvalidOperationException">The root carries no <see cref="Framework.ViewManager"/>.</exception>
    public void Init(Engine.Scene.GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        ViewManager = root.GetComponent<ViewManager>()
            ?? throw new InvalidOperationException($"'{root.Name}' carries no ViewManager");
        ViewManager.SetRoot(root);
    }

    /// <summary>Forgets the instance so the next test starts from a fresh run.</summary>
    public static void ResetForTests() => _instance = null;
}
