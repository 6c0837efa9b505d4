/*
 * Checks that secrets stay out of the files and the log, that saved state outlives a restart, and
 * that a database with a higher schema version is refused. The first two run a full server through
 * SandboxFixture and then look at its files, its log or its answers after a restart. The query
 * redaction and the schema check call their code directly, without a server.
 */
using System.Text;

namespace Sandbox.Tests;

public class SecurityTests
{
    [Fact]
    public async Task Passwords_never_reach_the_database_file_or_the_server_log_in_clear()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, login, guestPassword) = await f.NewGuestAsync();
        await f.NewClient().LoginAsync(login, guestPassword);
        const string chosen = "Zq8RealSecret";
        const string registered = "Yw7OtherSecret";
        await c.GetAsync("storeemail", ("password", chosen), ("currency", 1), ("email", "p@example.com"), ("nickname", "pnick"));
        await f.NewClient().LoginAsync("p@example.com", chosen);
        // A refused password must stay out of the log too, so this one is also searched for below.
        await f.NewClient().LoginAsync("p@example.com", "WrongGuess99");
        await f.NewClient().GetAsync("register", ("password", registered), ("tracker", "777"), ("email", "r@example.com"),
            ("device", "1234567"), ("currency", "USD"));
        // Stops the server first, so that the database files can be read in their final state.
        await f.Server.DisposeAsync();

        // The pattern also takes in side files such as a write-ahead log. Latin-1 turns each byte
        // into one character, so plain ASCII text can be found inside binary data.
        string files = string.Concat(Directory.GetFiles(f.Dir, "sandbox.db*").Select(p => Encoding.Latin1.GetString(File.ReadAllBytes(p))));
        string log = string.Join("\n", f.Log.Lines);
        // These two checks show that the search works: known text is found in both places, so a
        // secret that isn't found is really absent.
        Assert.Contains("p@example.com", files);
        Assert.Contains("/api/start", log);
        foreach (string secret in new[] { guestPassword, chosen, registered, "WrongGuess99" })
        {
            Assert.DoesNotContain(secret, files);
            Assert.DoesNotContain(secret, log);
        }
        Assert.Contains("pbkdf2-sha256$", files);
        // This disposes the stopped server a second time, which it must bear, and leaves the
        // fixture with a running one to clean up.
        await f.RestartAsync();
    }

    [Fact]
    public async Task Balances_and_logins_survive_a_restart_on_the_same_database_file()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, login, password) = await f.NewGuestAsync();
        var v = await c.GetAsync("cashier_fun");
        long version = long.Parse(SandboxFixture.V(v.Root!.Element("cashier")!, "cash_fun_version"));
        // Buys 2500 units on top of the guest's 1000, which gives the 3500.00 expected below.
        await c.GetAsync("cashier_fun", ("cash", 2500), ("key", SandboxFixture.PurchaseKey(id, 2500, version)), ("v", version), ("act", "buy"));
        await f.Server.Store.CreditRealAsync(id, 1234);

        await f.RestartAsync();
        // Uses the cookie from before the restart, so the session must have been saved as well as
        // the balances.
        var byCookie = await c.GetAsync("refresh");
        var byLogin = await f.NewClient().LoginAsync(login, password);

        Assert.Equal(("12.34", "3500.00"), (SandboxFixture.V(byCookie.UserInfo(), "cash"), SandboxFixture.V(byCookie.UserInfo(), "cash_fun")));
        Assert.Equal("3500.00", SandboxFixture.V(byLogin.UserInfo(), "cash_fun"));
        // A version used before the restart stays used.
        var replay = await c.GetAsync("cashier_fun", ("cash", 2500), ("key", SandboxFixture.PurchaseKey(id, 2500, version)), ("v", version), ("act", "buy"));
        // The replay is answered without an error but adds nothing: the balance stays at 350,000
        // cents, which is 3500.00.
        Assert.Equal(350_000, f.Balances(id).Fun);
        Assert.Null(replay.ErrorText());
    }

    /// <summary>
    /// The value is removed and the name stays as it was written. Names are compared after
    /// decoding, so "pass%77ord" counts as "password"; other parameters pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("?a=1&password=secret&b=2", "?a=1&password=&b=2")]
    [InlineData("?token=abc&url=/profile", "?token=&url=/profile")]
    [InlineData("?pass%77ord=x", "?pass%77ord=")]
    [InlineData("", "")]
    public void Logged_queries_leave_out_secret_values(string query, string logged) =>
        Assert.Equal(logged, RequestLog.Redact(query));
}

public class SchemaTests
{
    [Fact]
    public void A_database_from_a_newer_server_is_refused_with_a_clear_message()
    {
        // The folder does not exist yet, so the database code has to create it.
        string path = Path.Combine(Path.GetTempPath(), "sandbox-tests", Guid.NewGuid().ToString("N"), "new.db");
        var db = new Storage.SandboxDb(path);
        // The first call builds a normal database. Its version is then raised to 99, above what
        // this code knows, so the second call must throw.
        db.Migrate();
        using (var c = db.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }

        var e = Assert.Throws<InvalidOperationException>(db.Migrate);

        Assert.Contains("newer", e.Message);
        // Closes the database before the folder is deleted, as an open file could block that.
        db.Dispose();
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
