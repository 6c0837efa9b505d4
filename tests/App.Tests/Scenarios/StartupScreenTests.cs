/*
 * Checks the screen that covers the wait for the start answer: its status line in two languages,
 * its turning dots and its removal. The answer is held back three seconds, and the texts and dots
 * are read within the first 1.3 of them, before the lobby takes over.
 */
using App.LobbyCore.Startup;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Views;
using Engine.Testing.Fakes;
using Engine.UI;

namespace App.Tests.Scenarios;

[Collection(LobbyStaticsCollection.Name)]
public class StartupScreenTests
{
    [Theory]
    [InlineData(LangStatics.RU, "Подключение к 127.0.0.1:9...")]
    [InlineData(LangStatics.EN, "Connecting to 127.0.0.1:9...")]
    public async Task It_shows_the_server_in_the_players_language_until_the_lobby_appears(int lang, string status)
    {
        // The language comes from the stored "lang" preference, so it has to be seeded before the
        // host starts.
        await using var host = AppHost.CreateScripted((prefs, _) => prefs.SetInt("lang", lang));
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(ViewManagerTests.StartAnswer).After(3));
        host.Start();
        var screen = StartupScreen.Show(host.World, AppStatics.API_URL, "Casino Lobby");
        host.Run(1);

        Assert.Equal(status, screen.StatusText);
        Assert.Equal("<b>Casino Lobby</b>", host.World.Find(StartupScreen.NAME)!.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
        // The indicator turns: the brightest dot moves on from one moment to the next.
        var alphas = Dots(host);
        host.Run(0.3);
        Assert.NotEqual(alphas, Dots(host));

        host.RunUntilLobby();
        // One step after the lobby has appeared, the screen must be destroyed and no longer be
        // found by name.
        host.Step();
        Assert.True(screen.IsDestroyed);
        Assert.Null(host.World.Find(StartupScreen.NAME));
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
    }

    /// <summary>
    /// Reads the alpha of the dots in index order. Assert.NotEqual compares the arrays by content,
    /// so a change in one dot is enough.
    /// </summary>
    private static byte[] Dots(AppHost host) =>
        Enumerable.Range(0, StartupScreen.DOTS)
            .Select(i => host.World.Find(StartupScreen.NAME)!.Transform.Find("Dot" + i)!.GameObject.GetComponent<Image>()!.Color.A)
            .ToArray();
}
