using System.Globalization;
using Microsoft.AspNetCore.Http;
using Sandbox.Security;
using Sandbox.Storage;

namespace Sandbox.Lobby;

/// <summary>One lobby request: its name, parameters in order, and the session it carries.</summary>
public sealed class LobbyContext
{
    /// <summary>Name of the session cookie the server sets.</summary>
    public const string SessionCookie = "lobby_sid";

    private readonly AccountStore _store;
    private readonly long _now;
    private bool _sessionRead;
    private Account? _session;

    public LobbyContext(HttpContext http, string name, AccountStore store, long now)
    {
        Http = http;
        Name = name;
        _store = store;
        _now = now;
        SessionTokenHash = ReadSessionToken(http.Request.Headers.Cookie) is { } token ? Digests.Sha256Hex(token) : null;
    }

    public HttpContext Http { get; }
    public string Name { get; }

    /// <summary>The query's parameters in the order sent (read on first use; a refresh reads none).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Parameters => _parameters ??= QueryText.Parse(Http.Request.QueryString.Value);

    private IReadOnlyList<KeyValuePair<string, string>>? _parameters;

    public string? SessionTokenHash { get; }

    /// <summary>The first value of a parameter, or null when it was not sent.</summary>
    public string? Get(string name)
    {
        foreach (var p in Parameters)
            if (p.Key == name)
                return p.Value;
        return null;
    }

    /// <summary>A parameter that must be present and not empty.</summary>
    public string Require(string name)
    {
        string? v = Get(name);
        if (v is null)
            throw new LobbyErrorException(LobbyError.Missing(name));
        if (v.Length == 0)
            throw new LobbyErrorException(LobbyError.Malformed(name, "a non-empty text"));
        return v;
    }

    /// <summary>A parameter that must be a decimal integer (optional "-", digits only).</summary>
    public long RequireInteger(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        string v = Require(name);
        ReadOnlySpan<char> digits = v.AsSpan(v[0] == '-' ? 1 : 0);
        if (digits.IsEmpty || digits.ContainsAnyExceptInRange('0', '9')
            || !long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            throw new LobbyErrorException(LobbyError.Malformed(name, "an integer"));
        if (n < min || n > max)
            throw new LobbyErrorException(LobbyError.Malformed(name, $"between {min} and {max}"));
        return n;
    }

    /// <summary>A parameter that must be lower- or upper-case hexadecimal of the given length.</summary>
    public string RequireHex(string name, int length)
    {
        string v = Require(name);
        if (v.Length != length || !v.All(char.IsAsciiHexDigit))
            throw new LobbyErrorException(LobbyError.Malformed(name, $"{length} hexadecimal digits"));
        return v;
    }

    /// <summary>The account of the request's session, or null.</summary>
    public Account? Session
    {
        get
        {
            if (!_sessionRead)
            {
                _sessionRead = true;
                _session = SessionTokenHash is null ? null : _store.FindSession(SessionTokenHash, _now, out _messagesWaiting);
            }
            return _session;
        }
    }

    private bool _messagesWaiting;

    /// <summary>True when messages waited for the session's account as the session was read (read with it).</summary>
    public bool SessionMessagesWaiting => Session is not null && _messagesWaiting;

    /// <summary>The session's account; a request without a valid session is answered with error 9.</summary>
    public Account RequireSession() =>
        Session ?? throw new LobbyErrorException(new LobbyError(LobbyError.NoSession, null, "no valid session; send start first"));

    /// <summary>Sets the session cookie on the answer.</summary>
    public void SetSessionCookie(string token) =>
        Http.Response.Headers.SetCookie = $"{SessionCookie}={token}; Path=/; HttpOnly; SameSite=Lax";

    /// <summary>
    /// Finds our cookie in a Cookie header. The client may send back the whole Set-Cookie value,
    /// attributes included, so every "name=value" piece is looked at and the rest is ignored.
    /// </summary>
    internal static string? ReadSessionToken(IEnumerable<string?> headers)
    {
        foreach (string? header in headers)
            if (ReadSessionToken(header) is { } token)
                return token;
        return null;
    }

    /// <summary>The same for the request's headers as they arrive (no enumerator, no pieces copied).</summary>
    internal static string? ReadSessionToken(Microsoft.Extensions.Primitives.StringValues headers)
    {
        for (int i = 0; i < headers.Count; i++)
            if (ReadSessionToken(headers[i]) is { } token)
                return token;
        return null;
    }

    private static string? ReadSessionToken(string? header)
    {
        if (header is null)
            return null;
        ReadOnlySpan<char> text = header;
        foreach (Range range in text.Split(';'))
        {
            ReadOnlySpan<char> p = text[range].Trim();
            if (p.StartsWith(SessionCookie + "=", StringComparison.Ordinal))
            {
                ReadOnlySpan<char> token = p[(SessionCookie.Length + 1)..].Trim('"');
                if (token.Length > 0)
                    return token.ToString();
            }
        }
        return null;
    }
}
