/*
 * Builds the start scene by hand with one piece missing and checks that start-up logs the matching
 * exception. BuildWithout fills the world of a scripted host, and one Step then lets the start
 * sequence run up to the step that fails. The number of requests sent by then shows how far it
 * got: 0 without the camera or the ViewManager, 1 without the BugsLogger.
 */
using System.Numerics;
using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Service;
using App.LobbyCore.Startup;
using App.Tests.LobbyCore;
using App.Views;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace App.Tests.Scenarios;

/// <summary>The start scene's contract: a missing piece stops the start-up with an error at the step that needs it.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class SceneContractTests
{
    // The start scene as AppScene builds it, with one piece left out.
    private static void BuildWithout(World world, string missing)
    {
        UIComponents.Register(world.Components);
        if (missing != "Main Camera")
        {
            var camera = new GameObject(world, LobbyService.MAIN_CAMERA);
            camera.AddComponent<Camera>();
            if (missing != "BugsLogger") camera.AddComponent<BugsLogger>();
            camera.AddComponent<LogOutputHandler>();
        }
        new GameObject(world, "EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<NoticeController>();
        var root = new GameObject(world, AppScene.ROOT);
        root.AddComponent<RectTransform>();
        root.Transform.SetParent(canvas.Transform);
        if (missing != "ViewManager") root.AddComponent<ViewManager>();
        // AppRoot goes on last, so the pieces that are to exist are already in the world and on
        // this object when it starts to look for them.
        root.AddComponent<AppRoot>();
    }

    [Theory]
    [InlineData("Main Camera", "the start scene has no \"Main Camera\" to carry the lobby client's transport", 0)]
    [InlineData("ViewManager", "'AppRoot' carries no ViewManager", 0)]
    [InlineData("BugsLogger", "\"Main Camera\" carries no BugsLogger", 1)] // needed only after the first request
    public async Task A_missing_piece_stops_the_start_sequence_with_an_error_at_its_step(string missing, string message, int requests)
    {
        await using var host = AppHost.CreateScripted();
        // Announced before the scene is built, so the exception counts wherever it is logged
        // between the first AddComponent and the end of Step.
        host.Test.ExpectLog(LogKind.Exception, message);
        BuildWithout(host.World, missing);
        host.Step();
        Assert.Equal(requests, host.Scripted.RequestCount);
        if (missing == "Main Camera") Assert.Null(host.World.Find(LobbyService.MAIN_CAMERA)); // none is made up
    }
}
