/*
 * Registers two routes that answer in XML. A GET wraps the request in a LobbyContext, lets
 * api.AnswerAsync build the answer and writes its bytes; an exception other than a cancellation
 * becomes a server-failure element instead. The POST checks its input step by step, answering the
 * first failed check with an error element, then decodes the field, splits it into packets and
 * stores them before it confirms. Both routes end in the WriteXml overload that takes bytes.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Sandbox.ErrorLog;
using Sandbox.Storage;

namespace Sandbox.Lobby;

/// <summary>Maps the lobby API: GET /api/{name} and the error-log upload POST /api/?mod=error_log.</summary>
public static class LobbyEndpoints
{
    public static void Map(IEndpointRouteBuilder app, LobbyApi api, AccountStore store, ILogger log)
    {
        app.MapGet("/api/{name}", async (HttpContext http, string name) =>
        {
            AnswerWriter answer;
            try
            {
                // Built inside the try because the constructor already parses and hashes the
                // session cookie, so a fault there is also answered as XML.
                var ctx = new LobbyContext(http, name, store, api.Now);
                answer = await api.AnswerAsync(ctx).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A fault of ours still answers in the protocol, so the client shows its error path.
                log.LogError(e, "request {Name} failed", name);
                // The handler may have called SetSessionCookie before it failed; without this the
                // error answer would still hand out that session.
                http.Response.Headers.Remove("Set-Cookie");
                answer = AnswerWriter.Of(LobbyXml.ToBytes(LobbyXml.Root(LobbyXml.Error(new LobbyError(LobbyError.ServerFailure, null, "internal server error")))));
            }
            // The answer is disposed only after its bytes are written, whichever branch produced
            // it.
            using (answer)
                await WriteXml(http, answer.Bytes).ConfigureAwait(false);
        });

        app.MapPost("/api/", async (HttpContext http) =>
        {
            // A missing or repeated "mod" compares unequal too and is refused here.
            if (http.Request.Query["mod"] != "error_log")
            {
                await WriteXml(http, Answer(LobbyError.UnknownRequest, "unknown upload; use ?mod=error_log")).ConfigureAwait(false);
                return;
            }
            // ReadFormAsync throws InvalidOperationException for other content types, which the
            // catch below does not cover.
            if (!http.Request.HasFormContentType)
            {
                await WriteXml(http, Answer(LobbyError.BadParameter, "the upload must be a form with the field 'data'")).ConfigureAwait(false);
                return;
            }
            string? data;
            try
            {
                data = (await http.Request.ReadFormAsync().ConfigureAwait(false))["data"];
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                await WriteXml(http, Answer(LobbyError.BadParameter, "the upload could not be read: " + e.Message)).ConfigureAwait(false);
                return;
            }
            // Null covers both a missing field and an undecodable one; the answer below tells them
            // apart by looking at data again.
            string? decoded = data is null ? null : ErrorLogSink.DecodeField(data);
            if (decoded is null)
            {
                await WriteXml(http, Answer(LobbyError.BadParameter, data is null ? "field 'data' is missing" : "field 'data' is not Base64 of UTF-8 text")).ConfigureAwait(false);
                return;
            }
            var packets = ErrorLogSink.Split(decoded);
            string? token = LobbyContext.ReadSessionToken(http.Request.Headers.Cookie);
            // A session is optional: without a cookie, or when no session is found, the packets
            // are stored with a null account.
            long? accountId = token is null ? null : store.FindSession(Security.Digests.Sha256Hex(token), api.Now)?.Id;
            await store.AddErrorReportsAsync(packets, accountId, api.Now).ConfigureAwait(false);
            log.LogInformation("error log upload: {Count} packet(s)", packets.Count);
            await WriteXml(http, LobbyXml.ToText(LobbyXml.Root(LobbyXml.Result()))).ConfigureAwait(false);
        });
    }

    private static string Answer(int number, string message) =>
        LobbyXml.ToText(LobbyXml.Root(LobbyXml.Error(new LobbyError(number, null, message))));

    private static Task WriteXml(HttpContext http, string text) => WriteXml(http, Encoding.UTF8.GetBytes(text));

    private static Task WriteXml(HttpContext http, ArraySegment<byte> bytes)
    {
        http.Response.ContentType = "text/xml; charset=utf-8";
        // Counts encoded bytes, not characters: "é" is one character but two bytes in UTF-8.
        http.Response.ContentLength = bytes.Count;
        return http.Response.Body.WriteAsync(bytes.AsMemory()).AsTask();
    }
}
