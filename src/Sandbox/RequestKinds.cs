using Microsoft.AspNetCore.Http;

namespace Sandbox;

/// <summary>Names the kind of a request, the unit the recorder and the scripted answers work by.</summary>
public static class RequestKinds
{
    public const string ErrorLog = "error_log";
    public const string Bundles = "bundles";
    public const string GameServer = "gs";

    /// <summary>"start", "refresh", ... for lobby requests; "error_log", "bundles", "gs"; else the path.</summary>
    public static string Of(HttpRequest request)
    {
        string path = request.Path.Value ?? "/";
        if (path.StartsWith("/api/", StringComparison.Ordinal))
        {
            string name = path["/api/".Length..].TrimEnd('/');
            if (name.Length > 0)
                return name;
            return request.Query["mod"] == "error_log" ? ErrorLog : "api";
        }
        if (path.StartsWith("/bundles/", StringComparison.Ordinal))
            return Bundles;
        if (path == "/gs" || path.StartsWith("/gs/", StringComparison.Ordinal))
            return GameServer;
        return path;
    }
}
