namespace Games.Client;

/// <summary>Transport error codes of the game-server client (shared with the lobby client).</summary>
public static class Errors
{
    public const int ERROR_NOERROR = 0;
    public const int ERROR_UNKNOWN = 1;
    public const int ERROR_PARSEDATA = 2;
    public const int ERROR_UNEXPECTED_RID = 3;
    public const int ERROR_TIMEOUT = 4;
    /// <summary>Declared for completeness; nothing sets it.</summary>
    public const int ERROR_RETRYLIMIT = 5;
}
