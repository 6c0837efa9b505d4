using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace App.LobbyCore.Startup;

/// <summary>
/// How one host starts the lobby: the desktop, the headless tests and the benches differ only here.
/// </summary>
public sealed class LobbyProfile
{
    /// <summary>Lobby server addresses and salts.</summary>
    public required LobbySettings Settings { get; init; }

    /// <summary>
    /// The engine's services and presentation: <see cref="EngineProfile.Desktop"/> (with the window's backends) or
    /// <see cref="EngineProfile.Headless"/> (tests, benches), as the host adjusted it.
    /// </summary>
    public required EngineProfile Engine { get; init; }

    /// <summary>Whether to build the start scene (which sends the first "start" request) at once; false leaves it to <see cref="LobbyHost.Start"/>.</summary>
    public bool BuildScene { get; init; } = true;

    /// <summary>The address the app was launched with, delivered once the scene is built; null for none.</summary>
    public string? LaunchUrl { get; init; }
}

/// <summary>
/// The lobby app's one start-up: settings, engine services, presentation, the lobby model and the
/// start scene, in that order, on a world that has none of them yet. Dispose at exit.
/// </summary>
public sealed class LobbyHost : IDisposable
{
    private readonly string? _launchUrl;

    private LobbyHost(World world, EngineServices services, string? launchUrl)
    {
        World = world;
        Services = services;
        _launchUrl = launchUrl;
    }

    public World World { get; }

    /// <summary>The engine services the profile installed.</summary>
    public EngineServices Services { get; }

    /// <summary>The world's UI system.</summary>
    public UISystem UI => Services.UI;

    /// <summary>The start scene's root component; null when the profile builds no scene.</summary>
    public AppRoot? Root { get; private set; }

    /// <summary>Starts the lobby on <paramref name="world"/> as <paramref name="profile"/> says.</summary>
    public static LobbyHost Install(World world, LobbyProfile profile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(profile);
        // The settings come first: the stores may already be read against the server address.
        AppStatics.Settings = profile.Settings;
        LangStatics.Log = world.Log;
        var services = EngineInstaller.Install(world, profile.Engine);
        try
        {
            LobbyModel.Configure(new LobbyModelServices(services.Preferences, services.Credentials, world.WallClock, world.Log));
            var host = new LobbyHost(world, services, profile.LaunchUrl);
            if (profile.BuildScene) host.Start();
            return host;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds the start scene, whose creation sends the first "start" request, then delivers the
    /// launch address. Done by <see cref="Install"/> unless the profile says otherwise; once only.
    /// </summary>
    public AppRoot Start()
    {
        if (Root != null) throw new InvalidOperationException("the lobby's start scene is already built");
        Root = AppScene.Build(World);
        // The lobby screen starts its music loop (several megabytes of samples) as it opens: decoded on the pool
        // while the start answer is awaited, instead of inside the frame that opens the screen.
        World.Resources.Preload<Engine.Audio.AudioClip>(SoundsStatics.MAIN_LOOP);
        if (!string.IsNullOrEmpty(_launchUrl)) Services.Launch.Deliver(_launchUrl);
        return Root;
    }

    public void Dispose() => Services.Dispose();
}
