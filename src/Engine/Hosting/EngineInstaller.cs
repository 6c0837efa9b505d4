using Engine.Content;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Composes the engine on a world, in one place: the presentation (component types, resource loaders, render, audio
/// and UI systems) and every service of an <see cref="EngineProfile"/>, each registered as a world feature.
/// </summary>
public static class EngineInstaller
{
    /// <summary>
    /// Installs <paramref name="profile"/> on <paramref name="world"/> and returns the services. Features set, by type:
    /// <see cref="IHttpTransport"/>, <see cref="HttpService"/>, <see cref="BundleCache"/>, <see cref="IPreferenceStore"/>,
    /// <see cref="ICredentialStore"/>, <see cref="IUrlOpener"/>, <see cref="IScreenCapture"/>, <see cref="IPurchaseService"/>,
    /// <see cref="ScreenSettings"/>, <see cref="LaunchAddress"/> and <see cref="AppDirectories"/>.
    /// </summary>
    /// <remarks>Once per world, at start-up on the main thread, before the scene is built; a second call throws (the
    /// render system is already there). A factory that throws disposes what was made before it, and the exception
    /// propagates.</remarks>
    public static EngineServices Install(World world, EngineProfile profile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(profile);
        var s = new EngineServices(profile);
        try
        {
            // The renderer, input and audio belong to whoever made them (the window host closes its device itself).
            s.UI = PresentationSetup.Install(world, profile.Renderer(world), profile.Input(world), profile.Audio(world));
            s.Rendering = Rendering.RenderSystem.For(world);

            s.Transport = profile.Transport(world);
            if (!profile.SharedTransport) s.Own(s.Transport);
            s.Http = new HttpService(s.Transport, world.MainThread);
            s.Bundles = new BundleCache(profile.Directories.CacheDir, s.Transport, world.MainThread, world.Log, AssetDecoders.ForWorld(world));
            s.Preferences = s.Own(profile.Preferences(world));
            s.Credentials = s.Own(profile.Credentials(world));
            s.UrlOpener = profile.UrlOpener(world);
            s.ScreenCapture = profile.ScreenCapture(world);
            s.PurchaseConfirmation = profile.PurchaseConfirmation(world);
            s.Store = new SimulatedStore(profile.PurchasesFile, s.PurchaseConfirmation, world.MainThread, world.Log, world.Random);
            s.Screen = world.GetOrAddFeature(static w => new ScreenSettings(w.Log));
            s.Launch = world.GetOrAddFeature(static _ => new LaunchAddress());

            world.SetFeature(s.Transport);
            world.SetFeature(s.Http);
            world.SetFeature(s.Bundles);
            world.SetFeature(s.Preferences);
            world.SetFeature(s.Credentials);
            world.SetFeature(s.UrlOpener);
            world.SetFeature(s.ScreenCapture);
            world.SetFeature<IPurchaseService>(s.Store);
            world.SetFeature(profile.Directories);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }
}
