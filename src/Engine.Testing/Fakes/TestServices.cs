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
    private TestServices(EngineServices engine, FakeHttpTransport transport)
    {
        Engine = engine;
        Transport = transport;
    }

    /// <summary>Everything the installer put into the world.</summary>
    public EngineServices Engine { get; }

    /// <summary>The scripted transport; the world uses it unless the test's adjustment swapped in another.</summary>
    public FakeHttpTransport Transport { get; }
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

    /// <summary>
    /// Installs <see cref="EngineProfile.Headless"/> on <paramref name="world"/> with the scripted transport, adjusted by
    /// <paramref name="adjust"/> (e.g. <c>p =&gt; p with { Input = _ =&gt; queue }</c>). An adjustment that replaces a store,
    /// the opener, the capture or the confirmation makes the matching typed accessor throw.
    /// </summary>
    public static TestServices Install(World world, string tempDir, Func<EngineProfile, EngineProfile>? adjust = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var transport = new FakeHttpTransport(world.MainThread, world.Clock);
        var profile = EngineProfile.Headless(tempDir) with { Transport = _ => transport };
        if (adjust != null) profile = adjust(profile);
        return new TestServices(EngineInstaller.Install(world, profile), transport);
    }

    public void Dispose() => Engine.Dispose();
}
