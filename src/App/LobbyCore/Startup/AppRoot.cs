using App.LobbyCore.Logging;
using App.LobbyCore.Service;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.LobbyCore.Startup;

/// <summary>
/// The root component of the start scene: when created it builds the application context (which
/// wires the app and sends the first "start" request) and then points the error reporter at the API.
/// Its object also carries the <see cref="Framework.ViewManager"/>; the layers become its children.
/// </summary>
public sealed class AppRoot : ContextView
{
    /// <summary>The application context; null until the component is created.</summary>
    public AppContext? AppContext { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        AppContext = new AppContext(this);
        Context = AppContext;
        var camera = World.Find(LobbyService.MAIN_CAMERA)
            ?? throw new InvalidOperationException("the start scene has no \"Main Camera\"");
        var bugs = camera.GetComponent<BugsLogger>()
            ?? throw new InvalidOperationException("\"Main Camera\" carries no BugsLogger");
        bugs.serverURL = AppStatics.API_URL;
    }
}

/// <summary>
/// Receives the address the app was launched with by its URL scheme (the host's
/// <see cref="Engine.Platform.LaunchAddress"/>, injected by the context, or a message by name) and logs it.
/// </summary>
public sealed class AndroidStartManager : Engine.Scene.Behaviour
{
    /// <summary>The host's launch address; the context sets it, and from then on every delivery is logged.</summary>
    [Inject]
    public Engine.Platform.LaunchAddress? launchAddress
    {
        get => _launch;
        set
        {
            if (ReferenceEquals(_launch, value)) return;
            _launch = value;
            value?.Subscribe(OnURLSchemeStart);
        }
    }

    private Engine.Platform.LaunchAddress? _launch;

    public void OnURLSchemeStart(string uriString) =>
        World.Log.Info("AndroidStartManager.OnURLSchemeStart() - " + uriString);
}
