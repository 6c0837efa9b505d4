using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Sandbox;

/// <summary>
/// Everything the sandbox server can be told at start. The defaults make a playable server on a
/// fresh machine; the two salts must match the client's settings of the same names.
/// </summary>
public sealed class SandboxOptions
{
    /// <summary>Default purchase-signature salt; the client's own setting carries the same value.</summary>
    public const string DefaultPurchaseSalt = "Q7m2Xr9kLp4Vt8Nw3Zc6Hy1Bd5Fs0Jga";

    /// <summary>Default prize-signature salt; the client's own setting carries the same value.</summary>
    public const string DefaultPrizeSalt = "Pz4k9Tw";

    /// <summary>SQLite database file; created with its schema when missing, upgraded when older.</summary>
    public string DatabasePath { get; set; } = "sandbox.db";

    /// <summary>Loopback port to listen on; 0 picks a free one (read it back from <see cref="SandboxServer.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>
    /// A socket already bound to a loopback address and listening, served on instead of binding <see cref="Port"/>.
    /// Connections made before the server is up wait in the socket's backlog and are answered once it is, so a
    /// client may send its first request while the server is still starting. The server owns the socket from
    /// <see cref="SandboxServer.StartAsync"/> on: it is closed with the server, or at once when the start fails.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>
    /// Folder of game bundles, named <c>&lt;bundlekey&gt;_&lt;version&gt;.bundle</c>; see
    /// <see cref="Bundles.BundleCatalog"/>. Default: "bundles" beside the executable. A missing
    /// folder (or null) means an empty file list.
    /// </summary>
    public string? BundlesDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "bundles");

    /// <summary>
    /// Offers every reel slot of the catalogue, built from its definition on the first request of its
    /// bundle and then kept in <see cref="BundlesDirectory"/> (in memory when there is no folder). A
    /// bundle of the same key placed in the folder is offered instead. Off by default; the standalone
    /// program and the desktop's embedded server switch it on.
    /// </summary>
    public bool GenerateSlotBundles { get; set; }

    /// <summary>
    /// Kestrel's count of I/O queues; null keeps its default (one per core, at most 16). 0 hands the transport's
    /// work straight to the thread pool: the standalone program sets it, as its socket completions already run on
    /// the socket threads and a queue there would only add one more hand-over to every request.
    /// </summary>
    public int? IoQueueCount { get; set; }

    /// <summary>
    /// Answers the lobby's poll ("refresh") on the thread that read it, writing included, instead of handing it to
    /// the thread pool (Kestrel's inline scheduling); every other request moves to the pool first (see
    /// <see cref="InlineDispatch"/>). The standalone program sets it, where that thread is a socket thread: a poll is
    /// then answered without a single hand-over between threads. Off by default.
    /// </summary>
    public bool InlinePolls { get; set; }

    /// <summary>Enables the /test/ control surface (request recorder, scripted faults, reset). Off by default.</summary>
    public bool TestControl { get; set; }

    /// <summary>Salt of the signed fun-money purchase.</summary>
    public string PurchaseSalt { get; set; } = DefaultPurchaseSalt;

    /// <summary>Salt of the prize claim and of the prize grant signature.</summary>
    public string PrizeSalt { get; set; } = DefaultPrizeSalt;

    /// <summary>Account mode of accounts that have none of their own: 0 real account, 1 guest, 2 fun money.</summary>
    public int DefaultAccountMode { get; set; } = 2;

    /// <summary>Update demand written into every start answer: 0 none, 1 offered, 2 required.</summary>
    public int NeedUpdate { get; set; }

    /// <summary>Log-upload switch given to new accounts (above 0: the client uploads its log lines).</summary>
    public int DefaultErrorLog { get; set; }

    /// <summary>Fun balance of a new guest account, in hundredths.</summary>
    public long GuestFunBalance { get; set; } = 100_000;

    /// <summary>Real balance of a new account, in hundredths.</summary>
    public long GuestRealBalance { get; set; }

    /// <summary>Currency of new accounts (one of <see cref="Currencies"/>).</summary>
    public string DefaultCurrency { get; set; } = "USD";

    /// <summary>Currencies offered to new accounts, with their ids.</summary>
    public IReadOnlyList<(int Id, string Name)> Currencies { get; set; } = [(1, "USD"), (2, "RUB")];

    /// <summary>Fun-money bonus granted by "get_fun_bonus", in whole coins.</summary>
    public int BonusAmount { get; set; } = 500;

    /// <summary>Seconds between two fun-money bonuses of one account.</summary>
    public int BonusIntervalSeconds { get; set; } = 4 * 3600;

    /// <summary>
    /// Real-money credit of one claimed gift prize, in whole currency units. The client announces
    /// and adds this fixed sum for every prize whose grant it accepts, whatever the prize's amount
    /// (which only enters the grant signature), so the server credits the same.
    /// </summary>
    public int PrizeCreditUnits { get; set; } = DefaultPrizeCreditUnits;

    /// <summary>Default of <see cref="PrizeCreditUnits"/>: what the client shows per accepted prize.</summary>
    public const int DefaultPrizeCreditUnits = 5000;

    /// <summary>Largest purchase of one signed request, in coins; larger ones are refused.</summary>
    public int MaxPurchaseCoins { get; set; } = 10_000_000;

    /// <summary>
    /// Seed of the game server's random source (reel stops, bonus item order, gamble cards); null draws a
    /// fresh one per start. With a seed, the same requests in the same order get the same outcomes.
    /// </summary>
    public int? GameSeed { get; set; }

    /// <summary>PBKDF2 iteration count for stored password hashes.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Clock of the server (bonus countdowns, token expiry); tests may pass their own.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Where the server's log goes; null writes to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>Lowest level written to the log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// Reads settings from configuration (command line "--db x", environment "SANDBOX_DB",
    /// appsettings "Sandbox:Db"); unknown keys are ignored, a malformed number throws with the key named.
    /// </summary>
    public static SandboxOptions FromConfiguration(IConfiguration config)
    {
        var o = new SandboxOptions();
        o.DatabasePath = Get(config, "db") ?? o.DatabasePath;
        o.BundlesDirectory = Get(config, "bundles") ?? o.BundlesDirectory;
        o.TestControl = GetBool(config, "test-control") ?? false;
        o.GenerateSlotBundles = GetBool(config, "generate-bundles") ?? true;
        o.PurchaseSalt = Get(config, "purchase-salt") ?? o.PurchaseSalt;
        o.PrizeSalt = Get(config, "prize-salt") ?? o.PrizeSalt;
        o.DefaultAccountMode = GetInt(config, "account-mode") ?? o.DefaultAccountMode;
        o.NeedUpdate = GetInt(config, "need-update") ?? o.NeedUpdate;
        o.DefaultErrorLog = GetInt(config, "error-log") ?? o.DefaultErrorLog;
        o.BonusAmount = GetInt(config, "bonus-amount") ?? o.BonusAmount;
        o.BonusIntervalSeconds = GetInt(config, "bonus-interval") ?? o.BonusIntervalSeconds;
        o.PrizeCreditUnits = GetInt(config, "prize-credit") ?? o.PrizeCreditUnits;
        o.GameSeed = GetInt(config, "game-seed");
        if (Get(config, "log-level") is { } level)
            o.MinimumLogLevel = Enum.TryParse<LogLevel>(level, ignoreCase: true, out var l)
                ? l
                : throw new FormatException($"setting 'log-level' must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}, got '{level}'");
        return o;
    }

    private static string? Get(IConfiguration config, string key)
    {
        string pascal = string.Concat(key.Split('-').Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
        string[] candidates = [key, key.Replace('-', '_'), pascal, "Sandbox:" + pascal];
        foreach (string k in candidates)
        {
            string? v = config[k];
            if (!string.IsNullOrEmpty(v))
                return v;
        }
        return null;
    }

    private static int? GetInt(IConfiguration config, string key)
    {
        string? v = Get(config, key);
        if (v is null)
            return null;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"setting '{key}' must be an integer, got '{v}'");
    }

    private static bool? GetBool(IConfiguration config, string key)
    {
        string? v = Get(config, key);
        if (v is null)
            return null;
        return v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1";
    }

    internal void Validate()
    {
        if (string.IsNullOrEmpty(PurchaseSalt) || string.IsNullOrEmpty(PrizeSalt))
            throw new ArgumentException("the purchase and prize salts must not be empty");
        if (Port is < 0 or > 65535)
            throw new ArgumentException($"port {Port} is out of range");
        if (ListenSocket != null && !(ListenSocket.LocalEndPoint is System.Net.IPEndPoint bound && System.Net.IPAddress.IsLoopback(bound.Address)))
            throw new ArgumentException("the listen socket must be bound to a loopback address");
        if (IoQueueCount is < 0)
            throw new ArgumentException($"the I/O queue count must not be negative, got {IoQueueCount}");
        if (!Currencies.Any(c => c.Name == DefaultCurrency))
            throw new ArgumentException($"default currency {DefaultCurrency} is not among the offered currencies");
    }
}
