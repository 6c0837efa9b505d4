using Engine.Content;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Testing.Fakes;

/// <summary>
/// Headless engine services for tests, installed as world features: the scripted HTTP transport (timed on the world's
/// clock), in-memory stores, the recording URL opener and screen capture, and a simulated store and bundle cache
/// inside the test's temporary folder.
/// </summary>
public sealed class TestServices
{
    private TestServices() { }

    public FakeHttpTransport Transport { get; private init; } = null!;
    public HttpService Http { get; private init; } = null!;
    public BundleCache Bundles { get; private init; } = null!;
    public InMemoryPreferenceStore Preferences { get; private init; } = null!;
    public InMemoryCredentialStore Credentials { get; private init; } = null!;
    public RecordingUrlOpener UrlOpener { get; private init; } = null!;
    public RecordingScreenCapture Capture { get; private init; } = null!;
    public FixedPurchaseConfirmation Confirmation { get; private init; } = null!;
    public SimulatedStore Store { get; private init; } = null!;
    public ScreenSettings Screen { get; private init; } = null!;
    public LaunchAddress Launch { get; private init; } = null!;

    public static TestServices Install(World world, string tempDir)
    {
        var transport = new FakeHttpTransport(world.MainThread, world.Clock);
        var confirmation = new FixedPurchaseConfirmation(PurchaseDecision.Buy);
        var s = new TestServices
        {
            Transport = transport,
            Http = new HttpService(transport, world.MainThread),
            Bundles = new BundleCache(Path.Combine(tempDir, "cache"), transport, world.MainThread, world.Log, AssetDecoders.ForWorld(world)),
            Preferences = new InMemoryPreferenceStore(),
            Credentials = new InMemoryCredentialStore(),
            UrlOpener = new RecordingUrlOpener(world.Log),
            Capture = new RecordingScreenCapture(Path.Combine(tempDir, "captures")),
            Confirmation = confirmation,
            Store = new SimulatedStore(Path.Combine(tempDir, "purchases.json"), confirmation, world.MainThread, world.Log, world.Random),
            Screen = world.GetOrAddFeature(w => new ScreenSettings(w.Log)),
            Launch = world.GetOrAddFeature(_ => new LaunchAddress()),
        };
        world.SetFeature<IHttpTransport>(transport);
        world.SetFeature(s.Http);
        world.SetFeature(s.Bundles);
        world.SetFeature<IPreferenceStore>(s.Preferences);
        world.SetFeature<ICredentialStore>(s.Credentials);
        world.SetFeature<IUrlOpener>(s.UrlOpener);
        world.SetFeature<IScreenCapture>(s.Capture);
        world.SetFeature<IPurchaseService>(s.Store);
        return s;
    }
}
