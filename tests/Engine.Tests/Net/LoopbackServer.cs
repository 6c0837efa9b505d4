/*
 * Hosts a real HTTP server inside the test process, so client code can be tested over an actual
 * socket. StartAsync builds the app, counts each request and hands it to the caller's handler,
 * then returns once the server is listening and BaseUrl is filled in.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>A tiny Kestrel app on 127.0.0.1 with a free port; every request goes to the test's handler.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _requests;

    private LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";
    public int RequestCount => Volatile.Read(ref _requests);

    public static async Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Run(ctx =>
        {
            // Counted before the handler runs, so a failing request counts too; interlocked
            // because requests may overlap.
            Interlocked.Increment(ref server._requests);
            return handler(ctx);
        });
        await app.StartAsync();
        // Port 0 lets the system choose, so the real port can be read only after StartAsync.
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the wait for open requests to one second.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
