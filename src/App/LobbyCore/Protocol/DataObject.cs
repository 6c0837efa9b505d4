namespace App.LobbyCore.Protocol;

/// <summary>
/// Base of the lobby's answer records: the games' shared record base (its single field is the request
/// id "rid", which lobby answers may carry as a root child).
/// </summary>
public class DataObject : global::Games.Client.DataObject
{
}

/// <summary>Transport error codes shared by the lobby client and the game-server client.</summary>
public static class Errors
{
    /// <summary>No error.</summary>
    public const int ERROR_NOERROR = global::Games.Client.Errors.ERROR_NOERROR;

    /// <summary>The HTTP request failed: network failure, error status or time-out.</summary>
    public const int ERROR_UNKNOWN = global::Games.Client.Errors.ERROR_UNKNOWN;

    /// <summary>The answer text cannot be read as the expected record.</summary>
    public const int ERROR_PARSEDATA = global::Games.Client.Errors.ERROR_PARSEDATA;

    /// <summary>The answer's request id is not the id of the request.</summary>
    public const int ERROR_UNEXPECTED_RID = global::Games.Client.Errors.ERROR_UNEXPECTED_RID;

    /// <summary>The last try of a request brought no usable answer.</summary>
    public const int ERROR_TIMEOUT = global::Games.Client.Errors.ERROR_TIMEOUT;

    /// <summary>Declared for completeness; nothing sets it.</summary>
    public const int ERROR_RETRYLIMIT = global::Games.Client.Errors.ERROR_RETRYLIMIT;
}
