namespace App.Tests.LobbyCore;

/// <summary>
/// Tests that touch the lobby's class-wide state (string table language, settings, the lobby
/// model instance) run in this collection, one at a time, and put that state back afterwards.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LobbyStaticsCollection
{
    public const string Name = "LobbyStatics";
}
