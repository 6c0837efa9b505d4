using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sandbox.Lobby;

namespace Sandbox;

/// <summary>
/// Writes one log line per request. Secret values (passwords, page tokens) are left out of the
/// logged address; the names stay so the line still shows what was sent.
/// </summary>
public sealed class RequestLog(ILogger log)
{
    private static readonly HashSet<string> Secret = new(StringComparer.OrdinalIgnoreCase) { "password", "pass", "token", "key", "signature" };

    public Task InvokeAsync(HttpContext http, RequestDelegate next) =>
        log.IsEnabled(LogLevel.Information) ? LoggedAsync(http, next) : next(http);

    private async Task LoggedAsync(HttpContext http, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(http).ConfigureAwait(false);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
                log.LogInformation("{Method} {Path}{Query} -> {Status} in {Ms:0.0} ms", http.Request.Method, http.Request.Path.Value,
                    Redact(http.Request.QueryString.Value), http.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    /// <summary>The query with the values of secret parameters removed ("password=" stays).</summary>
    public static string Redact(string? query)
    {
        if (string.IsNullOrEmpty(query))
            return "";
        var parts = query.TrimStart('?').Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            string name = Uri.UnescapeDataString((eq < 0 ? parts[i] : parts[i][..eq]).Replace('+', ' '));
            if (eq >= 0 && Secret.Contains(name))
                parts[i] = parts[i][..(eq + 1)];
        }
        return "?" + string.Join('&', parts);
    }
}
