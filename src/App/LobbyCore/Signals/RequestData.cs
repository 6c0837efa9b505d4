namespace App.LobbyCore.Signals;

/// <summary>Payload of the login request.</summary>
public sealed class AuthRequestData(string email, string password)
{
    public readonly string email = email;
    public readonly string password = password;

    /// <summary>Never shows the password.</summary>
    public override string ToString() => $"AuthRequestData(email={email})";
}

/// <summary>Payload of the registration request.</summary>
public sealed class RegisterRequestData(string email, string password, string currency)
{
    public readonly string email = email;
    public readonly string password = password;
    public readonly string currency = currency;

    /// <summary>Set by the command when the lobby client was busy and refused the request (no answer follows).</summary>
    public bool refused;

    public override string ToString() => $"RegisterRequestData(email={email}, currency={currency})";
}

/// <summary>
/// Payload of the store-e-mail request. Note the constructor order (email, password, nickname,
/// currency) differs from the field order (email, nickname, password, currency).
/// </summary>
public sealed class StoreEMailRequestData(string email, string password, string nickname, int currency)
{
    public readonly string email = email;
    public readonly string nickname = nickname;
    public readonly string password = password;
    public readonly int currency = currency;

    public override string ToString() => $"StoreEMailRequestData(email={email}, nickname={nickname}, currency={currency})";
}

/// <summary>Payload of the slot-initialisation request.</summary>
public sealed class InitSlotRequestData(string session, string game)
{
    public readonly string session = session;
    public readonly string game = game;
}

/// <summary>Payload of the game-GUID request.</summary>
public sealed class PlayerGUIDRequestData(string userID, bool demo, int nativeID)
{
    public readonly string userID = userID;
    public readonly bool demo = demo;
    public readonly int nativeID = nativeID;
}
