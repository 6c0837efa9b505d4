using System.Text.Json;

namespace Sandbox.GameServer.Common;

/// <summary>
/// One game-server request as sent by the client: the JSON of a request record. Members of the wrong
/// type count as absent; numbers must be whole and within int range.
/// </summary>
public sealed record GameRequest(
    string? Cmd, int? Gid, string? SessionId, int? Rid, int? Coin, int? Lines, int? Choice, int? Bet2,
    string? SlotName, string? GameType, string? GameCat)
{
    /// <summary>Largest request text read (the client's records are a few hundred bytes).</summary>
    public const int MaxBytes = 16 * 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>The request in <paramref name="text"/>, or null with a reason when it is not a JSON object.</summary>
    public static GameRequest? Parse(string? text, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text)) { problem = "empty request"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "the request is not a JSON object"; return null; }
            return new GameRequest(Text(root, "cmd"), Int(root, "gid"), Text(root, "lobby_game_session_id"), Int(root, "rid"),
                Int(root, "coin"), Int(root, "lines"), Int(root, "choice"), Int(root, "bet_2"),
                Text(root, "slot_name"), Text(root, "game_type"), Text(root, "game_cat"));
        }
        catch (JsonException ex)
        {
            problem = "the request is not JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>What makes two requests of one id the same request: the command and its choices.</summary>
    public string Fingerprint => $"{Cmd}|{Coin}|{Lines}|{Choice}|{Bet2}";

    private static string? Text(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Int(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
}

/// <summary>Error codes of game-server answers ("error" member); 0 is success.</summary>
public static class GameErrors
{
    /// <summary>The request is not readable or names no known command.</summary>
    public const int BadRequest = 1;
    /// <summary>No lobby session, or the game session is unknown or belongs to another account.</summary>
    public const int SessionLost = 2;
    /// <summary>The command does not fit the game's state (a bonus pick outside a bonus game, ...).</summary>
    public const int WrongState = 3;
    /// <summary>A parameter is out of range (coin index, paylines, pick).</summary>
    public const int BadParameter = 4;
    /// <summary>The request id was used before for another request.</summary>
    public const int RidReused = 5;
    /// <summary>The balance does not cover the stake.</summary>
    public const int LowBalance = 100;
}
