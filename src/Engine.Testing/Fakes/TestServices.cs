using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Testing.Fakes;

/// <summary>
/// The headless engine profile installed for a test, with its fakes typed: the scripted HTTP transport (timed on the
/// world's clock), in-memory stores, the recording URL opener and screen capture, and a store that always buys, with the
/// bundle cache and pending purchases inside the test's temporary folder.
/// </summary>
public sealed class TestServices : IDisposable
{
    private TestServices(EngineServices engine) => Engine = engine;

    /// <summary>Everything the installer put into the world.</summary>
    public EngineServices Engine { get; }

    /// <summary>The scripted transport; throws when the test's profile put another transport in its place.</summary>
    public FakeHttpTransport Transport => Engine.Transport as FakeHttpTransport
        ?? throw new InvalidOperationException($"this world runs on {Engine.Transport.GetType().Name}, not the scripted transport");
    public Net.HttpService Http => Engine.Http;
    public Content.BundleCache Bundles => Engine.Bundles;
    public InMemoryPreferenceStore Preferences => (InMemoryPreferenceStore)Engine.Preferences;
    public InMemoryCredentialStore Credentials => (InMemoryCredentialStore)Engine.Credentials;
    public RecordingUrlOpener UrlOpener => (RecordingUrlOpener)Engine.UrlOpener;
    public RecordingScreenCapture Capture => (RecordingScreenCapture)Engine.ScreenCapture;
    public FixedPurchaseConfirmation Confirmation => (FixedPurchaseConfirmation)Engine.PurchaseConfirmation;
    public SimulatedStore Store => Engine.Store;
    public ScreenSettings Screen => Engine.Screen;
    public LaunchAddress Launch => Engine.Launch;
    public UI.UISystem UI => Engine.UI;

    /// <summary>The headless profile with the scripted transport (timed on the world's clock) in its HTTP slot.</summary>
    public static EngineProfile Profile(string tempDir)
        => EngineProfile.Headless(tempDir) with { Transport = static w => new FakeHttpTransport(w.MainThread, w.Clock) };

    /// <summary>The typed view of services installed from <see cref="Profile"/> (by a larger host such as the app's).</summary>
    public static TestServices Of(EngineServices engine) => new(engine ?? throw new ArgumentNullException(nameof(engine)));

    /// <summary>
    /// Installs <see cref="Profile"/> on <paramref name="world"/>, adjusted by <paramref name="adjust"/> (e.g.
    /// <c>p =&gt; p with { Input = _ =&gt; queue }</c>). An adjustment that replaces a fake makes its typed accessor throw.
    /// </summary>
    public static TestServices Install(World world, string tempDir, Func<EngineProfile, EngineProfile>? adjust = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var profile = Profile(tempDir);
        if (adjust != null) profile = adjust(profile);
        return new TestServices(EngineInstaller.Install(world, profile));
    }

    public void Dispose() => Engine.Dispose();
}
