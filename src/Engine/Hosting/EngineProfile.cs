using Engine.Audio;
using Engine.Input;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// The one list of engine services a world runs on, each as a factory called once by <see cref="EngineInstaller.Install"/>.
/// The two profiles differ only in these slots: <see cref="Desktop"/> (real HTTP, files under the user's folders, the
/// system browser, the store's confirm panel) and <see cref="Headless"/> (in-memory stores, recording browser and
/// capture, an automatic "Buy", everything else inside one temporary folder). Hosts adjust a profile with
/// <c>with { ... }</c>: the window host puts in its renderer, input, audio and capture, tests their scripted transport.
/// </summary>
/// <remarks>
/// A factory receives the world being installed (its log, clocks, main-thread queue). Whatever a factory returns that is
/// <see cref="IDisposable"/> is disposed with the <see cref="EngineServices"/>, except a transport marked
/// <see cref="SharedTransport"/>.
/// </remarks>
public sealed record EngineProfile
{
    /// <summary>"desktop" or "headless" (for log lines and messages).</summary>
    public required string Name { get; init; }

    /// <summary>Config (preferences, credential file), cache (bundles) and data (pending purchases) folders.</summary>
    public required AppDirectories Directories { get; init; }

    /// <summary>Name of the application in the desktop's secret service.</summary>
    public string ApplicationName { get; init; } = "engine";

    /// <summary>Draws the frame; the default draws nothing (headless worlds skip the Draw phase anyway).</summary>
    public Func<World, IRenderer> Renderer { get; init; } = static _ => new NullRenderer();

    /// <summary>Plays sound; the default simulates playback on the world clock.</summary>
    public Func<World, IAudioBackend> Audio { get; init; } = static w => new SimulatedAudioBackend(w.Clock);

    /// <summary>Mouse and keyboard; null means no input.</summary>
    public Func<World, IInputSource?> Input { get; init; } = static _ => null;

    public required Func<World, IHttpTransport> Transport { get; init; }

    /// <summary>True when the transport outlives the world (one client shared by many worlds): the services leave it open.</summary>
    public bool SharedTransport { get; init; }

    public required Func<World, IPreferenceStore> Preferences { get; init; }
    public required Func<World, ICredentialStore> Credentials { get; init; }
    public required Func<World, IUrlOpener> UrlOpener { get; init; }
    public required Func<World, IScreenCapture> ScreenCapture { get; init; }

    /// <summary>Who answers the simulated store's Buy / Cancel / Fail question.</summary>
    public required Func<World, IPurchaseConfirmation> PurchaseConfirmation { get; init; }

    /// <summary>The pending-purchases file of the simulated store.</summary>
    public string PurchasesFile => Path.Combine(Directories.DataDir, "purchases.json");

    /// <summary>
    /// The desktop: one shared <see cref="HttpClientTransport"/>, <see cref="JsonPreferenceStore"/> and the credential
    /// store (secret service, else an owner-only file) in the config folder, the bundle cache in the cache folder, the
    /// system URL opener, the <see cref="StoreConfirmPanel"/>. Without a window there is nothing to draw or capture:
    /// the window host replaces <see cref="Renderer"/>, <see cref="Input"/>, <see cref="Audio"/> and
    /// <see cref="ScreenCapture"/> with its own.
    /// </summary>
    public static EngineProfile Desktop(AppDirectories dirs, string applicationName)
    {
        ArgumentNullException.ThrowIfNull(dirs);
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        return new()
        {
            Name = "desktop",
            Directories = dirs,
            ApplicationName = applicationName,
            Transport = static _ => new HttpClientTransport(),
            Preferences = w => new JsonPreferenceStore(Path.Combine(dirs.ConfigDir, JsonPreferenceStore.FileName), w.Log),
            Credentials = w => CredentialStores.Open(dirs.ConfigDir, applicationName, w.Log),
            UrlOpener = static w => new SystemUrlOpener(w.Log),
            ScreenCapture = static w => new NoScreenCapture(w.Log),
            PurchaseConfirmation = static w => new StoreConfirmPanel(w),
        };
    }

    /// <summary>
    /// Headless runs (tests, benches): real HTTP (tests only ever reach 127.0.0.1; they usually swap in a scripted
    /// transport), in-memory preferences and credentials, a <see cref="RecordingUrlOpener"/>, a
    /// <see cref="RecordingScreenCapture"/>, a store that always buys, and the cache, captures and purchases under
    /// <paramref name="tempDir"/>.
    /// </summary>
    public static EngineProfile Headless(string tempDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(tempDir);
        var root = Path.GetFullPath(tempDir);
        return new()
        {
            Name = "headless",
            Directories = new AppDirectories(Path.Combine(root, "config"), Path.Combine(root, "cache"), root),
            Transport = static _ => new HttpClientTransport(),
            Preferences = static _ => new InMemoryPreferenceStore(),
            Credentials = static _ => new InMemoryCredentialStore(),
            UrlOpener = static w => new RecordingUrlOpener(w.Log),
            ScreenCapture = _ => new RecordingScreenCapture(Path.Combine(root, "captures")),
            PurchaseConfirmation = static _ => new FixedPurchaseConfirmation(PurchaseDecision.Buy),
        };
    }
}
