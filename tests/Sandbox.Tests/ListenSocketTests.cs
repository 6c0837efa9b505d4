/*
 * Covers starting the server on a socket that was already listening, in a start that succeeds and
 * in one that fails. Both tests open a loopback socket and send a request before calling
 * StartAsync, so the connection waits in the socket's backlog. They then check what became of that
 * request and whether the port can be bound again. The test class is created anew for each test,
 * so every test has its own temporary directory and database.
 */
using System.Net;
using System.Net.Sockets;

namespace Sandbox.Tests;

/// <summary>A server handed a socket that is already listening: clients may connect before it is up.</summary>
public sealed class ListenSocketTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sandbox-socket-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Socket Listening()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the tests read back from LocalEndPoint.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.Listen(16);
        return s;
    }

    private SandboxOptions Options(Socket socket) => new()
    {
        DatabasePath = Path.Combine(_dir, "sandbox.db"),
        BundlesDirectory = null,
        ListenSocket = socket,
        Port = 1, // ignored: the socket's port wins
        LoggerProvider = new MemoryLog(),
    };

    private static bool PortIsFree(int port)
    {
        try
        {
            // Binding is the check itself: a port still held makes Start throw SocketException.
            // Disposing the probe releases the port again.
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException) { return false; }
    }

    [Fact]
    public async Task A_request_sent_before_the_start_is_answered_on_the_sockets_port_and_the_port_is_freed_with_the_server()
    {
        var socket = Listening();
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var early = http.GetStringAsync($"http://127.0.0.1:{port}/api/refresh?rnd=100009");
        await Task.Delay(100);
        // The system completes the TCP connection by itself, but nothing accepts it yet, so the
        // request must still be pending.
        Assert.False(early.IsCompleted);

        await using (var server = await SandboxServer.StartAsync(Options(socket)))
        {
            Assert.Equal(port, server.BaseAddress.Port);
            Assert.Contains("<error", await early);
            Assert.Contains("<error", await http.GetStringAsync(new Uri(server.ApiAddress, "refresh?rnd=100010")));
        }
        Assert.True(PortIsFree(port));
    }

    [Fact]
    public async Task A_start_that_fails_closes_the_socket_so_a_waiting_client_is_refused_rather_than_left_waiting()
    {
        // A user_version of 99 in the database is what makes the start throw. Pooling=False closes
        // the file before the server opens it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "sandbox.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        var socket = Listening();
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var early = http.GetStringAsync($"http://127.0.0.1:{port}/api/refresh?rnd=100009");

        await Assert.ThrowsAsync<InvalidOperationException>(() => SandboxServer.StartAsync(Options(socket)));

        // A client left waiting would run into its 30-second timeout, which throws
        // TaskCanceledException and would fail this assertion.
        await Assert.ThrowsAsync<HttpRequestException>(() => early);
        Assert.True(PortIsFree(port));
    }
}
