using App.LobbyCore.Framework;
using App.LobbyCore.Service.Records;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Service;

/// <summary>
/// Opens a page of the player's web account (profile, support) in the browser: asks the lobby server
/// for an address with a login token ("get_auth_token") and opens it with the page path appended.
/// </summary>
/// <remarks>
/// One request at a time: the answer belongs to the request that is outstanding, so it opens exactly
/// one page, the one that was asked for; a request made while another one waits is ignored (a double
/// tap, or the support button while the profile is on its way). The address carries a token and is
/// never written to the log. A container singleton; screens get it injected. Main thread only.
/// </remarks>
public sealed class AuthPageOpener
{
    /// <summary>Page path of the account's profile.</summary>
    public const string PROFILE = "/profile";

    /// <summary>Page path of the support messages.</summary>
    public const string SUPPORT = "/message/go/1";

    private string? _pendingPage;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;
    [Inject] public UrlOpener urlOpener { get; set; } = null!;

    /// <summary>The page whose address is being fetched, or null.</summary>
    public string? PendingPage => _pendingPage;

    /// <summary>
    /// Fetches the token address and opens <paramref name="page"/> when it arrives. False (nothing
    /// sent) while another page is on its way.
    /// </summary>
    public bool Open(string page)
    {
        if (_pendingPage is not null) return false;
        _pendingPage = page;
        lobbyService.dataAuthTokenSignal.AddOnce(OnAuthToken);
        lobbyService.GetAuthToken();
        return true;
    }

    private void OnAuthToken(AuthTokenLDO? answer)
    {
        var page = _pendingPage;
        _pendingPage = null;
        var world = contextView.World;
        if (page is null) return;
        if (answer?.url?.value is not { Length: > 0 } url)
        {
            world.Log.Info("AuthPageOpener: no address in the auth-token answer; nothing opened");
            return;
        }
        urlOpener.Open(url + "&url=" + page, "account page");
    }
}
