using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Sandbox.GameServer;

/// <summary>
/// The game-server endpoint the start answer points at ("sfgameserver"). The game rounds are not
/// served by this build; every request gets a clear JSON error until they are.
/// </summary>
public static class GameServerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapMethods("/gs", ["GET", "POST"], () => Results.Json(
            new { error = new { code = 503, text = "the game server is not available in this build" } },
            statusCode: StatusCodes.Status503ServiceUnavailable));
    }
}
