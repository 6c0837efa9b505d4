using Engine.Content;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// The engine services <see cref="EngineInstaller.Install"/> put into a world, for the host that started it. The world
/// holds the same objects as features; code inside the world reaches them from there.
/// </summary>
/// <remarks>Dispose at exit, on the main thread: it disposes what the profile's factories made (the HTTP client, the
/// secret-service connection), in reverse order.</remarks>
public sealed class EngineServices : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    internal EngineServices(EngineProfile profile) => Profile = profile;

    public EngineProfile Profile { get; }
    public AppDirectories Directories => Profile.Directories;
    public UISystem UI { get; internal set; } = null!;
    public RenderSystem Rendering { get; internal set; } = null!;
    public IHttpTransport Transport { get; internal set; } = null!;
    public HttpService Http { get; internal set; } = null!;
    public BundleCache Bundles { get; internal set; } = null!;
    public IPreferenceStore Preferences { get; internal set; } = null!;
    public ICredentialStore Credentials { get; internal set; } = null!;
    public IUrlOpener UrlOpener { get; internal set; } = null!;
    public IScreenCapture ScreenCapture { get; internal set; } = null!;
    public IPurchaseConfirmation PurchaseConfirmation { get; internal set; } = null!;
    public SimulatedStore Store { get; internal set; } = null!;
    public ScreenSettings Screen { get; internal set; } = null!;
    public LaunchAddress Launch { get; internal set; } = null!;

    /// <summary>Keeps <paramref name="made"/> for disposal when it is disposable; returns it.</summary>
    internal T Own<T>(T made)
    {
        if (made is IDisposable d && !_owned.Contains(d)) _owned.Add(d);
        return made;
    }

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }
}
