using System.Numerics;
using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Service;
using App.Views;
using App.Views.Controls;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace App.LobbyCore.Startup;

/// <summary>
/// Builds the start scene: "Main Camera" (error reporter, log upload, lobby sound player, the
/// games' JSON component),
/// "EventSystem", "Canvas" (toast notices) and, under the canvas, the root object with the view
/// manager and <see cref="AppRoot"/>, whose creation starts the app.
/// </summary>
/// <remarks>
/// Before calling, the host configures the lobby model's services and the settings, installs the
/// UI and puts an <see cref="Engine.Net.HttpService"/> (and optionally an
/// <see cref="Engine.Platform.IUrlOpener"/>) among the world's features. The first "start" request
/// is sent inside this call; nothing is shown until its answer arrives.
/// </remarks>
public static class AppScene
{
    /// <summary>Name of the root object (the context view).</summary>
    public const string ROOT = "AppRoot";

    /// <summary>Builds the scene and returns the root's <see cref="AppRoot"/>.</summary>
    public static AppRoot Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        UIComponents.Register(world.Components);
        Views.Controls.LobbyControls.Register(world.Components);
        SwitchButton.Register(world.Components);
        DropdownFixer.Register(world.Components);

        var camera = new GameObject(world, LobbyService.MAIN_CAMERA);
        camera.Transform.LocalPosition = new Vector3(400, 240, -5);
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        // The games' data providers reach their JSON component on this object by messages.
        camera.AddComponent<global::Games.Client.JSONProcessor>();
        camera.AddComponent<BugsLogger>();
        camera.AddComponent<LogOutputHandler>();
        var sound = camera.AddComponent<SoundController>();
        sound.go = camera;

        var events = new GameObject(world, "EventSystem");
        events.AddComponent<EventSystem>();

        var canvasGO = new GameObject(world, "Canvas");
        canvasGO.AddComponent<Canvas>();
        canvasGO.AddComponent<NoticeController>();

        var root = new GameObject(world, ROOT);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.Transform.SetParent(canvasGO.Transform);
        rect.AnchoredPosition = Vector2.Zero;
        root.AddComponent<AndroidStartManager>();
        root.AddComponent<ViewManager>();
        root.AddComponent<DialogKeys>();
        return root.AddComponent<AppRoot>();
    }
}
