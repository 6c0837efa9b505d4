using Microsoft.AspNetCore.Http;

namespace Sandbox;

/// <summary>
/// With <see cref="SandboxOptions.InlinePolls"/> a request starts on the thread that read it, in the standalone
/// program a socket thread serving other connections too. The lobby's poll is short and never waits (one indexed
/// read, an answer written from memory; a queued write, when messages wait, continues on the pool), so it is
/// answered there; every other request moves to the thread pool before any of it runs, so that a password hash,
/// a bundle or an upload holds up no other connection.
/// </summary>
internal static class InlineDispatch
{
    /// <summary>The path of the lobby's poll, answered on the reading thread.</summary>
    public const string PollPath = "/api/refresh";

    public static bool StaysInline(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) && string.Equals(request.Path.Value, PollPath, StringComparison.Ordinal);

    public static Task InvokeAsync(HttpContext http, RequestDelegate next) =>
        StaysInline(http.Request) ? next(http) : OnPoolAsync(http, next);

    private static async Task OnPoolAsync(HttpContext http, RequestDelegate next)
    {
        await Task.Yield(); // no synchronization context here: the rest runs on the thread pool
        await next(http).ConfigureAwait(false);
    }
}
