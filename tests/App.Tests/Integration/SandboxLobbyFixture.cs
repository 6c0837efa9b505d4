using System.Text.Json;
using Sandbox;
using Sandbox.Storage;
using Sandbox.TestControl;

namespace App.Tests.Integration;

/// <summary>
/// One in-process sandbox server per test class, on a free loopback port over its own temporary
/// folder: test control on, cheap password hashing, and a bundle folder holding two game files.
/// Tests share the server, so each works on accounts of its own (a fresh client world starts as a
/// new guest); a new client world clears the recorder, and the tests of the collection run one at a time.
/// </summary>
public sealed class SandboxLobbyFixture : IAsyncLifetime
{
    /// <summary>Bundle files offered in every start answer: (bundle key, version, game id).</summary>
    public static readonly (string Key, int Version, int GameId)[] Bundles = [("amber_orchard", 121, 81), ("roulette_eu", 3, 200)];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lobby-integration", Guid.NewGuid().ToString("N"));

    public SandboxServer Server { get; private set; } = null!;
    public SandboxControl Control => Server.Control!;
    public AccountStore Store => Server.Store;
    public string ApiUrl => Server.ApiAddress.ToString();
    public string BundlesDir => Path.Combine(_dir, "bundles");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(BundlesDir);
        foreach (var (key, version, gameId) in Bundles)
        {
            var name = $"{key}_{version}";
            await File.WriteAllBytesAsync(Path.Combine(BundlesDir, name + ".bundle"), [1, 2, 3, (byte)version]);
            await File.WriteAllTextAsync(Path.Combine(BundlesDir, name + ".json"), JsonSerializer.Serialize(new { game_id = gameId }));
        }
        Server = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(_dir, "sandbox.db"),
            BundlesDirectory = BundlesDir,
            TestControl = true,
            PasswordIterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
