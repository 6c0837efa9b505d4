namespace App.LobbyCore.Statics;

/// <summary>
/// Deployment settings of the lobby: the server addresses and the shared signing salts. The
/// defaults are the production values; the desktop program replaces them from its command line
/// (an embedded sandbox on a loopback port) and tests replace them per case. The sandbox server
/// uses the same default salts, so signatures agree without extra configuration.
/// </summary>
public sealed record LobbySettings
{
    /// <summary>Default lobby API base address.</summary>
    public const string DefaultApiUrl = "https://lobby.moravelclub.example/api/";

    /// <summary>Default store page host (the app id is appended as the "id" query value).</summary>
    public const string DefaultAppStoreBase = "https://store.moravelclub.example/store/apps/details?id=";

    /// <summary>Default salt of the signed fun-money purchase (32 ASCII letters and digits).</summary>
    public const string DefaultPurchaseSalt = "Q7m2Xr9kLp4Vt8Nw3Zc6Hy1Bd5Fs0Jga";

    /// <summary>Default salt of the gift-prize request and answer signatures (7 characters).</summary>
    public const string DefaultPrizeSalt = "Pz4k9Tw";

    /// <summary>Lobby API base address; ends with "/" (requests are appended to it).</summary>
    public string ApiUrl { get; init; } = DefaultApiUrl;

    /// <summary>The app's page in the app store, opened by the update message.</summary>
    public string AppUrl { get; init; } = DefaultAppStoreBase + AppStatics.APP_ID;

    /// <summary>Salt appended to the fields of the signed fun-money purchase before SHA-1.</summary>
    public string PurchaseSalt { get; init; } = DefaultPurchaseSalt;

    /// <summary>Salt appended to the fields of the prize signatures before MD5.</summary>
    public string PrizeSalt { get; init; } = DefaultPrizeSalt;

    /// <summary>Default base address of the referral site (the player's invite link lives under it).</summary>
    public const string DefaultReferralBase = "https://www.moravelclub.example";

    /// <summary>
    /// Default share-page bases of the invite dialog's six targets, by target number: scheme, host and
    /// an optional path prefix, to which the target's own path and query are appended.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultShareBases =
    [
        "https://vk.com", "https://www.facebook.com", "https://twitter.com",
        "https://connect.ok.ru", "https://connect.mail.ru", "https://plus.google.com",
    ];

    /// <summary>Names of the share targets, by target number (the local server's page folders).</summary>
    public static readonly IReadOnlyList<string> ShareTargetNames = ["vk", "facebook", "twitter", "ok", "mail", "google"];

    /// <summary>Base address of the referral site, without a final "/".</summary>
    public string ReferralBase { get; init; } = DefaultReferralBase;

    /// <summary>Share-page bases of the six invite targets (see <see cref="DefaultShareBases"/>).</summary>
    public IReadOnlyList<string> ShareBases { get; init; } = DefaultShareBases;

    /// <summary>The defaults.</summary>
    public static LobbySettings Default { get; } = new();

    /// <summary>Settings for a lobby API at <paramref name="apiUrl"/>; a missing final "/" is added.</summary>
    /// <remarks>
    /// A lobby server on this machine (a loopback address, the local sandbox) also serves the referral
    /// and share landing pages, so the invite dialog works without the internet: they point at it.
    /// </remarks>
    public static LobbySettings ForApi(string apiUrl)
    {
        var settings = new LobbySettings { ApiUrl = NormalizeApiUrl(apiUrl) };
        var uri = new Uri(settings.ApiUrl);
        if (!uri.IsLoopback) return settings;
        var origin = uri.GetLeftPart(UriPartial.Authority);
        return settings with
        {
            ReferralBase = origin,
            ShareBases = ShareTargetNames.Select(n => origin + "/share/" + n).ToList(),
        };
    }

    /// <summary>Returns <paramref name="apiUrl"/> with a final "/"; throws on an address that is not absolute http(s).</summary>
    public static string NormalizeApiUrl(string apiUrl)
    {
        if (!Uri.TryCreate(apiUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"lobby API address must be an absolute http or https address: '{apiUrl}'", nameof(apiUrl));
        return apiUrl.EndsWith('/') ? apiUrl : apiUrl + "/";
    }
}
