using Microsoft.Extensions.Configuration;

namespace Sandbox;

/// <summary>
/// Standalone sandbox: <c>dotnet run --project src/Sandbox -- --urls http://127.0.0.1:5080 --db sandbox.db</c>.
/// Other settings: --bundles DIR, --generate-bundles false (serve only the folder's bundles), --test-control, --purchase-salt, --prize-salt, --account-mode N,
/// --need-update N, --error-log N, --bonus-amount N, --bonus-interval S, --prize-credit N, --game-seed N, --log-level L; also as environment
/// variables SANDBOX_DB, SANDBOX_PURCHASE_SALT, ... or in appsettings.json under "Sandbox".
/// </summary>
public static class Program
{
    /// <summary>The runtime's switch that runs socket completions on the socket threads themselves.</summary>
    internal const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> Main(string[] args)
    {
        bool inline = InlineSocketCompletions();
        IConfiguration config;
        SandboxOptions options;
        try
        {
            config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
                .AddEnvironmentVariables("SANDBOX_")
                .AddCommandLine(WithFlagValues(args))
                .Build();
            options = SandboxOptions.FromConfiguration(config);
            options.Port = LoopbackPort(config["urls"] ?? "http://127.0.0.1:5080");
            if (inline)
            {
                options.IoQueueCount = 0;
                options.InlinePolls = true;
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"sandbox: {e.Message}");
            return 2;
        }

        SandboxServer server;
        try
        {
            server = await SandboxServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"sandbox: cannot start: {e.Message}");
            return 1;
        }
        await using var running = server;
        Console.WriteLine($"sandbox: lobby API at {server.ApiAddress}");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        await stop.Task.ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// A process of its own that only answers many small requests: each socket completion runs on the socket
    /// thread that saw it instead of first being queued to the thread pool, a hand-over and often a thread
    /// wake-up saved on every read and write. Only the server's transport code runs there (it moves bytes
    /// between the socket and its buffers); the request handlers are still handed to the thread pool, so a slow
    /// one (a password hash, a database wait) holds up no other connection. The runtime reads the switch once,
    /// when the first socket is used, so this runs before anything else; a value set in the environment is kept.
    /// Returns whether completions run inline.
    /// </summary>
    internal static bool InlineSocketCompletions()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) is null)
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
        return Environment.GetEnvironmentVariable(InlineCompletionsVariable) == "1";
    }

    /// <summary>Lets switches stand alone ("--test-control" means "--test-control=true").</summary>
    internal static string[] WithFlagValues(string[] args)
    {
        string[] flags = ["--test-control"];
        return args.Select(a => flags.Contains(a, StringComparer.OrdinalIgnoreCase) ? a + "=true" : a).ToArray();
    }

    /// <summary>The port of a listen address; only loopback hosts are accepted.</summary>
    internal static int LoopbackPort(string urls)
    {
        string first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        if (!Uri.TryCreate(first, UriKind.Absolute, out var uri) || uri.Scheme != "http")
            throw new ArgumentException($"--urls must be an http address, got '{first}'");
        if (uri.Host is not ("127.0.0.1" or "localhost"))
            throw new ArgumentException($"the sandbox listens on 127.0.0.1 only; '{uri.Host}' is not accepted");
        return uri.Port;
    }
}
