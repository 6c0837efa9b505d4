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
    /// The facility to send through: the component's own (the application context injects the
    /// app's), else the one of the lobby transport on the same object ("Main Camera").
    /// </summary>
    public static HttpService? Find(Behaviour owner, HttpService? own)
        => own ?? owner.GetComponent<WWWService>()?.Http;

    /// <summary>Like <see cref="Find(Behaviour, HttpService?)"/>, writing one warning (per component) while there is none; packets keep waiting.</summary>
    public static HttpService? Find(Behaviour owner, HttpService? own, ref bool warned)
    {
        var http = Find(owner, own);
        if (http == null && !warned)
        {
            warned = true;
            owner.World.Log.Warning($"{owner.GetType().Name}: no HTTP facility; uploads wait until one is set");
        }
        return http;
    }

    /// <summary>Starts the POST of one encoded packet to <paramref name="serverUrl"/> + "?mod=error_log".</summary>
    public static HttpRequest Post(HttpService http, string serverUrl, string encodedPacket, IReadOnlyDictionary<string, string>? headers)
        => http.PostForm(serverUrl + ErrorLogQuery, [new KeyValuePair<string, string>(DataField, encodedPacket)], headers);
}
