/*
 * Checks that `EngineInstaller.Install` fills a world with the services a profile describes, and
 * that it cleans up when a profile's factory fails. The tests build a `TestWorld`, install a
 * profile whose paths lie in that world's temp directory, and compare the returned services with
 * the features the world hands out. The last tests cover the feature lookup itself, including
 * contexts, which are kept per world.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.IoC;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Hosting;

public sealed class EngineInstallerTests
{
    // Every service a world can ask for, by the type it is registered under.
    private static readonly Type[] Features =
    [
        typeof(IHttpTransport), typeof(HttpService), typeof(BundleCache), typeof(IPreferenceStore), typeof(ICredentialStore),
        typeof(IUrlOpener), typeof(IScreenCapture), typeof(IPurchaseService), typeof(ScreenSettings), typeof(LaunchAddress),
        typeof(AppDirectories),
    ];

    /// <summary>
    /// `GetFeature` takes its type as a generic argument, so a type known only at run time has to
    /// be closed over by reflection. Null means that the feature is not registered.
    /// </summary>
    private static object? Feature(World world, Type t)
        => typeof(World).GetMethod(nameof(World.GetFeature))!.MakeGenericMethod(t).Invoke(world, null);

    /// <summary>
    /// Holds names, not profiles, because a profile needs the temp directory of a world that the
    /// test has yet to create.
    /// </summary>
    public static TheoryData<string> Profiles => new() { "desktop", "headless" };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Both_profiles_register_every_service_and_the_presentation(string name)
    {
        using var tw = new TestWorld();
        var dir = tw.TempDirectory;
        var profile = name == "desktop"
            // A secret service is not reached from tests: the credential slot is the only one swapped.
            ? EngineProfile.Desktop(AppDirectories.For("installer-test", dir), "installer-test") with { Credentials = _ => new InMemoryCredentialStore() }
            : EngineProfile.Headless(dir);

        // Declared after the world, so it is disposed first, while the world still exists.
        using var services = EngineInstaller.Install(tw.World, profile);

        foreach (var t in Features) Assert.True(Feature(tw.World, t) != null, $"{name}: no {t.Name} feature");
        // Being registered is not enough: the world must hand out the very instances that the
        // returned services hold, or callers would work on two separate objects.
        Assert.Same(services.Bundles, tw.World.GetFeature<BundleCache>());
        Assert.Same(services.Store, tw.World.GetFeature<IPurchaseService>());
        Assert.Same(services.ScreenCapture, tw.World.GetFeature<IScreenCapture>());
        Assert.Same(services.UI, UISystem.Find(tw.World));
        Assert.NotNull(tw.World.Components.Find("SpriteRenderer"));
        Assert.StartsWith(Path.GetFullPath(dir), services.Bundles.Root);
    }

    [Fact]
    public void The_headless_profile_keeps_everything_in_memory_or_inside_its_folder()
    {
        using var tw = new TestWorld();
        using var services = EngineInstaller.Install(tw.World, EngineProfile.Headless(tw.TempDirectory));

        Assert.IsType<InMemoryPreferenceStore>(services.Preferences);
        Assert.IsType<InMemoryCredentialStore>(services.Credentials);
        Assert.IsType<RecordingUrlOpener>(services.UrlOpener);
        Assert.Equal(Path.Combine(tw.TempDirectory, "captures", "shot.png"), services.ScreenCapture.CaptureScreenshot("shot"));
        // The name would climb out of the captures folder, so the result is null and not a path.
        Assert.Null(services.ScreenCapture.CaptureScreenshot("../shot"));
    }

    [Fact]
    public void Without_a_window_the_desktop_capture_refuses_and_says_why()
    {
        using var tw = new TestWorld();
        // The refusal shows in two places: a warning that carries the reason, and the null
        // returned to the caller.
        tw.ExpectLog(Engine.Diagnostics.LogKind.Warning, "no window to capture");
        var profile = EngineProfile.Desktop(AppDirectories.For("installer-test", tw.TempDirectory), "installer-test") with { Credentials = _ => new InMemoryCredentialStore() };
        using var services = EngineInstaller.Install(tw.World, profile);

        Assert.Null(services.ScreenCapture.CaptureScreenshot("shot"));
    }

    [Fact]
    public void A_failing_factory_disposes_what_was_made_and_a_second_install_throws()
    {
        using var tw = new TestWorld();
        var transport = new DisposalProbe();
        // The check needs the transport to be made before the credentials factory throws. If the
        // installer made the credentials first, the probe would never exist for it and `Disposed`
        // would stay false.
        var broken = EngineProfile.Headless(tw.TempDirectory) with { Transport = _ => transport, Credentials = _ => throw new IOException("no bus") };
        Assert.Throws<IOException>(() => EngineInstaller.Install(tw.World, broken));
        Assert.True(transport.Disposed);

        // A fresh world keeps the failed install above from affecting the check for a second one.
        using var other = new TestWorld();
        // With `using var`, `_` is a real variable and not a discard, so these services live until
        // the test ends.
        using var _ = EngineInstaller.Install(other.World, EngineProfile.Headless(other.TempDirectory));
        Assert.Throws<InvalidOperationException>(() => EngineInstaller.Install(other.World, EngineProfile.Headless(other.TempDirectory)));
    }

    [Fact]
    public void RequireFeature_names_the_missing_type()
    {
        var world = new World();
        var ex = Assert.Throws<InvalidOperationException>(() => world.RequireFeature<IUrlOpener>());
        Assert.Contains("Engine.Platform.IUrlOpener", ex.Message);
        var opener = new RecordingUrlOpener();
        // The type argument is the key: the opener is stored under the interface, which is also
        // what the lookup asks for.
        world.SetFeature<IUrlOpener>(opener);
        Assert.Same(opener, world.RequireFeature<IUrlOpener>());
    }

    [Fact]
    public void Contexts_are_a_feature_of_their_world()
    {
        var a = new World();
        var b = new World();
        // Constructing the context is enough to register it with the world of its root object; `b`
        // stays empty.
        var context = new Context(new GameObject(a, "Root"));
        Assert.Same(context, Context.First(a));
        Assert.Null(Context.First(b));
        Assert.Same(context, Context.Find(a.Find("Root")!));
    }

    /// <summary>
    /// Stands in for a transport that owns resources and records its disposal. Sending throws, as
    /// no request is expected here.
    /// </summary>
    private sealed class DisposalProbe : IHttpTransport, IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Stream? bodyDestination, TransferProgressCallback? progress,
            CancellationToken cancellationToken) => throw new NotSupportedException();
    }
}
