/*
 * Serves one fixed byte array over loopback so that download benchmarks need no outside network.
 * The constructor starts listening and launches the accept loop, which gives each connection its
 * own Serve task. Serve answers every complete request header it receives and keeps the connection
 * open for the next. Dispose cancels the token that all these loops wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Bench.Services;

/// <summary>A minimal keep-alive HTTP/1.1 server on 127.0.0.1 that answers every GET with the same bytes.</summary>
public sealed class LoopbackFileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the chosen one back from the started
    /// listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _body;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackFileServer(byte[] body)
    {
        _body = body;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            // Header and body are separate writes; without this the socket could hold back small
            // segments and distort the timings.
            socket.NoDelay = true;
            _ = Serve(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        var header = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {_body.Length}\r\n\r\n");
        var buffer = new byte[8192];
        // Holds bytes not yet answered, since a read may end inside a header or bring several
        // requests.
        var pending = new List<byte>();
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                pending.AddRange(buffer.AsSpan(0, n).ToArray());
                while (true)
                {
                    var end = IndexOfHeaderEnd(pending);
                    if (end < 0) break;
                    // Drops the header with its four-byte end mark and keeps what follows as the
                    // next request, so requests must carry no body.
                    pending.RemoveRange(0, end + 4);
                    await stream.WriteAsync(header, _stop.Token);
                    await stream.WriteAsync(_body, _stop.Token);
                }
            }
        }
        catch (Exception) { }
    }

    private static int IndexOfHeaderEnd(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
