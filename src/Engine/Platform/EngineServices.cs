using Engine.Content;
using Engine.Net;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// The desktop's engine services, installed as features of a world: real HTTP over one shared client, the bundle
/// cache in the user's cache folder, JSON preferences and the credential store in the config folder, the system URL
/// opener, the simulated store, recorded screen settings, the launch address and (optionally) the log file.
/// </summary>
/// <remarks>Install once at start-up on the main thread, before the scene starts. Dispose at exit (closes the HTTP
/// client, the log file and the bus connection). The window host adds its own <see cref="IScreenCapture"/>.</remarks>
public sealed class EngineServices : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    private EngineServices(AppDirectories directories) => Directories = directories;

    public AppDirectories Directories { get; }
    public HttpService Http { get; private set; } = null!;
    public BundleCache Bundles { get; private set; } = null!;
    public IPreferenceStore Preferences { get; private set; } = null!;
    public ICredentialStore Credentials { get; private set; } = null!;
    public IUrlOpener UrlOpener { get; private set; } = null!;
    public SimulatedStore Store { get; private set; } = null!;
    public ScreenSettings Screen { get; private set; } = null!;
    public LaunchAddress Launch { get; private set; } = null!;
    public LogFileSink? LogFile { get; private set; }

    /// <param name="appName">Folder name under the user's config/cache/data folders.</param>
    /// <param name="dataDir">The host's --data-dir: everything lives under it instead.</param>
    /// <param name="confirmation">Who answers the simulated store's Buy / Cancel / Fail question; null (the default)
    /// shows the <see cref="StoreConfirmPanel"/> on this world.</param>
    /// <param name="logFile">The host's --log-file, or null for none.</param>
    public static EngineServices InstallDesktop(World world, string appName, string? dataDir, IPurchaseConfirmation? confirmation = null, string? logFile = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dirs = AppDirectories.For(appName, dataDir);
        var s = new EngineServices(dirs);
        if (logFile != null)
        {
            s.LogFile = new LogFileSink(world.Log, logFile, world.WallClock);
            s._owned.Add(s.LogFile);
        }
        var transport = new HttpClientTransport();
        s._owned.Add(transport);
        s.Http = new HttpService(transport, world.MainThread);
        s.Bundles = new BundleCache(dirs.CacheDir, transport, world.MainThread, world.Log, AssetDecoders.ForWorld(world));
        s.Preferences = new JsonPreferenceStore(Path.Combine(dirs.ConfigDir, JsonPreferenceStore.FileName), world.Log);
        s.Credentials = CredentialStores.Open(dirs.ConfigDir, appName, world.Log);
        if (s.Credentials is IDisposable d) s._owned.Add(d);
        s.UrlOpener = new SystemUrlOpener(world.Log);
        s.Store = new SimulatedStore(Path.Combine(dirs.DataDir, "purchases.json"), confirmation ?? new StoreConfirmPanel(world), world.MainThread, world.Log, world.Random);
        s.Screen = world.GetOrAddFeature(w => new ScreenSettings(w.Log));
        s.Launch = world.GetOrAddFeature(_ => new LaunchAddress());

        world.SetFeature<IHttpTransport>(transport);
        world.SetFeature(s.Http);
        world.SetFeature(s.Bundles);
        world.SetFeature(s.Preferences);
        world.SetFeature(s.Credentials);
        world.SetFeature(s.UrlOpener);
        world.SetFeature<IPurchaseService>(s.Store);
        world.SetFeature(dirs);
        return s;
    }

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }
}
