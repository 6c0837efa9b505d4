namespace App.LobbyCore.Protocol;

/// <summary>Base of every server record: lobby answers and game-server requests and answers.</summary>
public class DataObject
{
    /// <summary>Request id; the game-server client matches answers to requests by it. Lobby answers may carry it as a root child "rid".</summary>
    public int rid;
}

/// <summary>Transport error codes shared by the lobby client and the game-server client.</summary>
public static class Errors
{
    /// <summary>No error.</summary>
    public const int ERROR_NOERROR = 0;

    /// <summary>The HTTP request failed: network failure, error status or time-out.</summary>
    public const int ERROR_UNKNOWN = 1;

    /// <summary>The answer text cannot be read as the expected record.</summary>
    public const int ERROR_PARSEDATA = 2;

    /// <summary>The answer's request id is not the id of the request.</summary>
    public const int ERROR_UNEXPECTED_RID = 3;

    /// <summary>The last try of a request brought no usable answer.</summary>
    public const int ERROR_TIMEOUT = 4;

    /// <summary>Declared for completeness; nothing sets it.</summary>
    public const int ERROR_RETRYLIMIT = 5;
}
