using App.LobbyCore.Commands;
using App.LobbyCore.Statics;
using Sandbox;

namespace App.Tests.Integration;

/// <summary>The client and the local server sign with the same salts unless someone configures otherwise.</summary>
public class SharedSettingsTests
{
    [Fact]
    public void Client_and_server_default_salts_agree()
    {
        Assert.Equal(SandboxOptions.DefaultPurchaseSalt, LobbySettings.DefaultPurchaseSalt);
        Assert.Equal(SandboxOptions.DefaultPrizeSalt, LobbySettings.DefaultPrizeSalt);
    }

    [Fact]
    public void The_server_credits_a_claimed_prize_with_the_sum_the_client_announces()
        => Assert.Equal(GetAllPrizesCommand.COINS_PER_PRIZE, SandboxOptions.DefaultPrizeCreditUnits);
}
