/*
 * Starts a scripted host and checks what startup left behind: one JSONProcessor on the main
 * camera, and a GameControllers registry, resolved through the context's injector, that throws for
 * an unregistered name.
 */
using App.LobbyCore.Service;
using App.Tests.Scenarios;
using Games.Client;

namespace App.Tests.Games;

public class GameWiringTests
{
    [Fact]
    public async Task Main_camera_carries_the_games_json_component_and_the_context_binds_the_controller_registry()
    {
        await using var host = AppHost.CreateScripted();
        host.Start();
        var camera = host.World.Find(LobbyService.MAIN_CAMERA)!;
        Assert.Single(camera.GetComponents<JSONProcessor>());
        var registry = host.Root!.AppContext!.InjectionBinder.GetInstance<GameControllers>();
        Assert.Throws<KeyNotFoundException>(() => { registry.Get("NoSuchGame"); });
    }
}
