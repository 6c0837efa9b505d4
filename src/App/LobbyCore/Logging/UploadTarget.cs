using App.LobbyCore.Service;
using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Logging;

/// <summary>What the two uploaders share: the endpoint address and how they find their HTTP facility.</summary>
internal static class UploadTarget
{
    /// <summary>Query appended to the API base address for every upload.</summary>
    public const string ErrorLogQuery = "?mod=error_log";

    /// <summary>Name of the form field that carries the packet.</summary>
    public const string DataField = "data";

    /// <summary>
    /// The facility to send through: the component's own, else the world's <see cref="HttpService"/>
    /// feature, else the one of the lobby transport on the same object ("Main Camera").
    /// </summary>
    public static HttpService? Find(Behaviour owner, HttpService? own)
        => own ?? owner.World.GetFeature<HttpService>() ?? owner.GetComponent<WWWService>()?.Http;

    /// <summary>Starts the POST of one encoded packet to <paramref name="serverUrl"/> + "?mod=error_log".</summary>
    public static HttpRequest Post(HttpService http, string serverUrl, string encodedPacket, IReadOnlyDictionary<string, string>? headers)
        => http.PostForm(serverUrl + ErrorLogQuery, [new KeyValuePair<string, string>(DataField, encodedPacket)], headers);
}
