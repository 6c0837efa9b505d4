/*
 * Runs the start request against a live sandbox and compares three views of it: the record the
 * client returns, the request the sandbox recorded and the account in its store. Most tests use
 * the fixture's shared server and a new guest; those that need other bundle files or another clock
 * start a server of their own and point the client at it. SandboxClient keeps the guest's
 * credentials in the model after StartAsGuest, so a later Start logs in to the same account. The
 * second class runs the whole app instead, to check what the start command writes into the model.
 */
using System.Globalization;
using App.LobbyCore.Service.Records;
using App.Tests.LobbyCore;
using Catalogue;
using Sandbox.TestControl;

namespace App.Tests.Integration;

/// <summary>The start request, guest creation and login, end to end against the sandbox.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class StartTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>
    /// Keeps the order in which the parameters were sent, so comparing with a list checks order as
    /// well as presence.
    /// </summary>
    private static string[] Names(RecordedRequest r) => r.Query.Select(p => p.Key).ToArray();

    [Fact]
    public void A_first_start_makes_a_guest_whose_answer_fills_the_records_and_whose_cookie_comes_back()
    {
        using var c = new SandboxClient(sandbox);
        var answer = c.StartAsGuest();

        var sent = Assert.Single(sandbox.Control.RequestsOf("start"));
        // A new client has no session yet, so a cookie here would mean state had leaked in from an
        // earlier client.
        Assert.Null(sent.Header("Cookie"));
        Assert.Equal(["rnd", "client_id", "client_version", "slotdir", "ck"], Names(sent));
        Assert.InRange(int.Parse(sent.Param("rnd")!, CultureInfo.InvariantCulture), 100009, 999998);

        // The new account: its credentials, and the same id in the user info.
        var user = answer.newuser!;
        Assert.Equal(answer.userinfo!.user_id!.value.ToString(CultureInfo.InvariantCulture), user.userid!.value);
        Assert.False(string.IsNullOrEmpty(user.email!.value));
        Assert.False(string.IsNullOrEmpty(user.pass!.value));
        Assert.Equal(user.nickname!.value, answer.userinfo.nickname!.value);
        // The store is read directly, so the amounts are compared with what the server holds and
        // not with another copy of the answer. Both sides are in hundredths.
        var account = sandbox.Store.GetAccount(c.AccountId)!;
        Assert.Equal(account.FunCents, answer.userinfo.cash_fun!.ToHundredths());
        Assert.Equal(account.RealCents, answer.userinfo.cash!.ToHundredths());
        Assert.Equal(account.Currency, answer.userinfo.currency!.value);
        Assert.Equal(account.Rating, answer.userinfo.rating!.value);
        Assert.NotNull(answer.userinfo.error_log);
        Assert.Equal(2, answer.options!.value);
        Assert.True(answer.cash_fun_time_left!.value >= 0);
        Assert.Contains(answer.currency, cur => cur.name == account.Currency && cur.id > 0);
        Assert.Empty(answer.prizes);
        Assert.Equal(sandbox.Server.GameServerAddress.ToString(), answer.sfgameserver!.value);
        // The logged copy of the answer leaves the new password out, in the form the server writes it.
        Assert.Contains(c.Test.Logs.Entries, e => e.Message.Contains("<newuser>", StringComparison.Ordinal));
        Assert.DoesNotContain(c.Test.Logs.Entries, e => e.Message.Contains(user.pass.value!, StringComparison.Ordinal));

        // The session cookie is echoed exactly on the next request and names the same account.
        var cookie = c.Cookie;
        // Taken before the refresh and compared with the recorded header afterwards, so that the
        // value sent is the one the start answer set.
        Assert.StartsWith("lobby_sid=", cookie);
        var refresh = c.Request(c.Client.dataRefreshSignal, s => s.Refresh(), "refresh");
        Assert.Null(refresh!.error);
        Assert.Equal(c.AccountId, refresh.userinfo!.user_id!.value);
        Assert.Equal(cookie, Assert.Single(sandbox.Control.RequestsOf("refresh")).Header("Cookie"));
    }

    [Fact]
    public async Task The_file_list_leads_each_catalogue_game_to_its_bundle_on_the_sandbox()
    {
        using var c = new SandboxClient(sandbox);
        var answer = c.StartAsGuest();
        // Start only returns the record; nothing in this client copies the file list into the
        // model, and the lookups below need it there.
        c.Model.slotFiles = answer.files;

        using var http = new HttpClient();
        foreach (var (key, version, gameId) in SandboxLobbyFixture.Bundles)
        {
            var entry = c.Model.slots.Single(s => s.url == key);
            var file = c.Model.getFileDOByName(entry.url);
            Assert.NotNull(file);
            Assert.Equal(version, file!.time);
            Assert.Equal(gameId, file.game_id);
            // The file's name is a full http address, not a bare file name, which is why it can be
            // fetched as it stands.
            Assert.True(Uri.TryCreate(file.name, UriKind.Absolute, out var address) && address.Scheme == Uri.UriSchemeHttp);
            var bytes = await http.GetByteArrayAsync(address);
            Assert.Equal(File.ReadAllBytes(Path.Combine(sandbox.BundlesDir, $"{key}_{version}.bundle")), bytes);
        }
        // Games without a file on this server stay unformatted.
        Assert.Null(c.Model.getFileDOByName("velvet_comet"));
    }

    [Fact]
    public async Task Every_catalogue_game_finds_its_own_file_when_the_server_offers_one_for_each()
    {
        // A server of its own whose bundle folder holds one file per catalogue key, versions chosen to tempt prefix matches.
        var dir = Directory.CreateTempSubdirectory("lobby-catalogue-").FullName;
        var keys = GameCatalogue.BundleKeys.ToList();
        // The version is the key's index plus one, so it identifies the key: the file at index 0
        // ends in "_1", the one at index 4 in "_5". A lookup that took a longer key sharing the
        // same beginning would return the wrong number.
        for (var i = 0; i < keys.Count; i++)
            await File.WriteAllBytesAsync(Path.Combine(dir, $"{keys[i]}_{i + 1}.bundle"), [0]);
        await using var own = await Sandbox.SandboxServer.StartAsync(new Sandbox.SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            BundlesDirectory = dir,
            PasswordIterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        try
        {
            using var c = new SandboxClient(sandbox, App.LobbyCore.Statics.LobbySettings.ForApi(own.ApiAddress.ToString()));
            var answer = c.Start()!;
            Assert.Equal(keys.Count, answer.files.Count);
            c.Model.slotFiles = answer.files;
            // Model entries with an empty url have no bundle key to look up and are skipped. Each
            // remaining one must be a catalogue key, or IndexOf gives -1 and the next check fails
            // with the url as its message.
            foreach (var entry in c.Model.slots.Where(s => s.url.Length > 0))
            {
                var i = keys.IndexOf(entry.url);
                Assert.True(i >= 0, entry.url);
                Assert.Equal(i + 1, c.Model.getFileDOByName(entry.url)!.time);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_game_file_downloads_through_the_bundle_cache_at_its_listed_version_and_then_comes_from_disk()
    {
        var dir = Directory.CreateTempSubdirectory("lobby-bundle-").FullName;
        // The file name carries key and version, so "roulette_us_7" is listed as roulette_us at
        // version 7; the game id 201 comes from the JSON file of the same name beside it.
        new Engine.Content.BundleWriter("roulette_us").AddText("RouletteView", "{\"params\":{}}").Save(Path.Combine(dir, "roulette_us_7.bundle"));
        await File.WriteAllTextAsync(Path.Combine(dir, "roulette_us_7.json"), "{\"game_id\": 201}");
        await using var own = await Sandbox.SandboxServer.StartAsync(new Sandbox.SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            BundlesDirectory = dir,
            PasswordIterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var transport = new Engine.Net.HttpClientTransport();
        try
        {
            using var c = new SandboxClient(sandbox, App.LobbyCore.Statics.LobbySettings.ForApi(own.ApiAddress.ToString()));
            c.Model.slotFiles = c.Start()!.files;
            var file = c.Model.getFileDOByName("roulette_us")!;
            Assert.Equal((7, 201), (file.time, file.game_id));

            // The cache folder is new and empty, which is what makes the first download certain to
            // come from the server.
            var cache = new Engine.Content.BundleCache(Path.Combine(dir, "cache"), transport, c.Test.World.MainThread, c.Test.World.Log);
            // The cache works off the main thread and publishes through the queue; each frame waits for that.
            void Await(Engine.Content.BundleDownload d)
            {
                // The wait ends early once work is queued and gives up after five seconds; the
                // frame is stepped either way, and the cap of 600 frames turns a download that
                // never ends into a failure.
                for (var frames = 0; !d.IsDone; frames++)
                {
                    Assert.True(frames < SandboxClient.FrameCap, "bundle download did not finish");
                    SpinWait.SpinUntil(() => c.Test.World.MainThread.Count > 0, TimeSpan.FromSeconds(5));
                    c.Test.Step();
                }
            }
            // The first download is disposed before the second is asked for, so the second has to
            // be served from the cache and not from a download still in use.
            using (var first = cache.Download(file.name!, file.time))
            {
                Await(first);
                Assert.Equal("", first.Error);
                Assert.False(first.FromCache);
                Assert.Equal("{\"params\":{}}", first.Bundle!.GetText("RouletteView"));
            }
            using var second = cache.Download(file.name!, file.time);
            Await(second);
            Assert.True(second.FromCache);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A clock that stands still, so times the server works out from it do not depend on how long
    /// the test runs.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The server's clock stands at the start of 2040, which is 2208988800 Unix seconds and above
    /// the signed 32-bit limit of 2147483647. The answer must still parse: a value the reader could
    /// not take would show as a null record or a connection error.
    /// </summary>
    [Fact]
    public async Task A_start_answer_stays_readable_once_the_clock_has_passed_the_32_bit_seconds()
    {
        var dir = Directory.CreateTempSubdirectory("lobby-2038-").FullName;
        await using var own = await Sandbox.SandboxServer.StartAsync(new Sandbox.SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            BundlesDirectory = null,
            PasswordIterations = 1000,
            Time = new FixedTime(new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero)),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        try
        {
            using var c = new SandboxClient(sandbox, App.LobbyCore.Statics.LobbySettings.ForApi(own.ApiAddress.ToString()));
            var answer = c.Start();

            Assert.NotNull(answer);
            Assert.Null(answer!.error);
            Assert.Equal(0, c.ConnectionErrors);
            Assert.Equal(0, answer.cash_fun_time_left!.value);
            var bonus = c.Request(c.Client.dataBonusSignal, s => s.GetBonus(), "bonus in 2040");
            // The full interval can be compared exactly because the server's clock does not
            // advance between creating the guest and asking for the bonus.
            Assert.Equal(own.Options.BonusIntervalSeconds, bonus!.time_left!.value);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_stored_login_starts_the_same_account_with_six_parameters_and_no_new_user()
    {
        string login, password, userId;
        using (var first = new SandboxClient(sandbox))
        {
            // Disposing the first client ends its world but not the account, which lives on in the
            // shared server. The credentials are copied out before that, since the next client
            // begins with a fresh model.
            first.StartAsGuest();
            (login, password, userId) = (first.Model.prefsData.Login, first.Model.prefsData.Password, first.Model.prefsData.UserID);
        }

        using var c = new SandboxClient(sandbox);
        c.Model.prefsData.UserID = userId;
        c.Model.prefsData.Login = login;
        c.Model.prefsData.Password = password;
        var answer = c.Start();

        Assert.NotNull(answer);
        Assert.Null(answer!.error);
        Assert.Null(answer.newuser);
        Assert.Equal(userId, answer.userinfo!.user_id!.value.ToString(CultureInfo.InvariantCulture));
        // There were two starts in this test, but creating the second client cleared the recorder,
        // so only the login remains.
        var sent = Assert.Single(sandbox.Control.RequestsOf("start"));
        // The five parameters of a guest start plus password and email, each at its fixed place in
        // the order.
        Assert.Equal(["rnd", "client_id", "password", "client_version", "email", "slotdir", "ck"], Names(sent));
        Assert.Equal(password, sent.Param("password"));
        Assert.Equal(login, sent.Param("email"));
        Assert.StartsWith("lobby_sid=", c.Cookie);
        Assert.DoesNotContain(c.Test.Logs.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases pair a known or unknown login with a wrong, empty or awkward password, and all
    /// must get the same error 8. The last password mixes a space, "+", "&amp;", "=", "%" and
    /// Cyrillic letters, so it arrives intact only if the client escapes the query correctly.
    /// </summary>
    [Theory]
    [InlineData(true, "wrong-password")]
    [InlineData(false, "whatever1")]
    [InlineData(true, "")]
    [InlineData(false, "p w+&=%Жж~")]
    public void A_refused_login_answers_error_8_and_keeps_the_session(bool knownLogin, string password)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        var cookie = c.Cookie;
        var login = knownLogin ? c.Model.prefsData.Login : "nobody-" + Guid.NewGuid().ToString("N") + "@example.com";

        var answer = c.Request(c.Client.dataStartAppSignal, s => s.Auth(login, password), "refused login");

        Assert.NotNull(answer);
        Assert.Equal("8", answer!.error!.text);
        Assert.Null(answer.newuser);
        // A refusal is a readable answer, so it must not count as a connection error, and the
        // guest's cookie must outlive it.
        Assert.Equal(0, c.ConnectionErrors);
        Assert.Equal(cookie, c.Cookie);
        // The guest start was recorded first, so the login is the last entry. An empty password is
        // still sent as a parameter, which keeps the count at seven in every case.
        var sent = sandbox.Control.RequestsOf("start")[^1];
        Assert.Equal(login, sent.Param("email"));
        Assert.Equal(password, sent.Param("password"));
        Assert.Equal(7, sent.Query.Count);
    }

    /// <summary>
    /// The client already has a guest session when it logs in, so the login has to replace that
    /// session. The refresh afterwards shows that the new cookie, and not just the answer, belongs
    /// to the other account.
    /// </summary>
    [Fact]
    public void A_login_with_e_mail_and_password_switches_to_that_account_and_its_session()
    {
        string login, password;
        long owner;
        using (var first = new SandboxClient(sandbox))
        {
            first.StartAsGuest();
            (login, password, owner) = (first.Model.prefsData.Login, first.Model.prefsData.Password, first.AccountId);
        }

        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        var guestCookie = c.Cookie;
        var answer = c.Request(c.Client.dataStartAppSignal, s => s.Auth(login, password), "login");

        Assert.Null(answer!.error);
        Assert.Equal(owner, answer.userinfo!.user_id!.value);
        Assert.NotEqual(guestCookie, c.Cookie);
        var refresh = c.Request(c.Client.dataRefreshSignal, s => s.Refresh(), "refresh after login");
        Assert.Equal(owner, refresh!.userinfo!.user_id!.value);
    }

    /// <summary>
    /// Amounts are in hundredths: 10 is 0.10, 1 is 0.01 and 12345678 is 123456.78, so a lost
    /// leading zero or rounding would show. The last fun amount is the largest signed 32-bit
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(10L, 1L)]
    [InlineData(123456L, 99L)]
    [InlineData(12345678L, 2147483647L)]
    public async Task Balances_arrive_exact_in_hundredths(long realCents, long funCents)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        // The fun amount comes before the real one in this call, the reverse of the test's own
        // parameters. The guest start has to come first because it gives the account id; the
        // second start then reads the changed balances.
        await sandbox.Store.UpdateAccountAsync(c.AccountId, null, false, funCents, realCents, null, null, null);

        var answer = c.Start();

        Assert.Equal(realCents, answer!.userinfo!.cash!.ToHundredths());
        Assert.Equal(funCents, answer.userinfo.cash_fun!.ToHundredths());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task The_account_mode_and_log_switch_come_from_the_account(int mode)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        // The 1 is the log switch and the 7 the rating; both come back in the start answer below
        // along with the mode.
        await sandbox.Store.UpdateAccountAsync(c.AccountId, mode, false, null, null, 1, 7, null);

        var answer = c.Start();

        Assert.Equal(mode, answer!.options!.value);
        Assert.Equal(1, answer.userinfo!.error_log!.value);
        Assert.Equal(7, answer.userinfo.rating!.value);
    }

    /// <summary>
    /// An error status, a garbled or truncated body and a dropped connection must all look the same
    /// to the caller: no record, exactly one connection error and no cookie.
    /// </summary>
    [Theory]
    [InlineData(FaultAction.Status)]
    [InlineData(FaultAction.Garble)]
    [InlineData(FaultAction.Truncate)]
    [InlineData(FaultAction.Drop)]
    public void A_start_that_fails_on_the_wire_gives_no_record_and_a_connection_error(FaultAction action)
    {
        using var c = new SandboxClient(sandbox);
        sandbox.Control.Script("start", new Fault(action));
        // Warnings are allowed but not demanded, so one expectation serves all four faults whether
        // or not a given one logs.
        c.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);

        var answer = c.Start();

        Assert.Null(answer);
        Assert.Equal(1, c.ConnectionErrors);
        Assert.Null(c.Cookie);
    }

    /// <summary>
    /// Unlike the faults on the wire, this answer is well formed and merely carries an error, so
    /// the client gets a record and raises no connection error.
    /// </summary>
    [Fact]
    public void A_server_error_in_a_start_answer_reaches_the_client_with_its_text_and_code()
    {
        using var c = new SandboxClient(sandbox);
        sandbox.Control.Script("start", new Fault(FaultAction.Error, ErrorText: "3", ErrorCode: "5"));

        var answer = c.Start();

        Assert.Equal("3", answer!.error!.text);
        Assert.Equal("5", answer.error.code);
        Assert.Equal(0, c.ConnectionErrors);
    }
}

/// <summary>The whole app's start command applied to what the sandbox answers: the model and the stored login.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class StartIntoModelTests(SandboxLobbyFixture bundles) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>
    /// The app runs against a sandbox of its own; the fixture only supplies the bundle folder. Its
    /// options set a mode, balances and log switch that can be recognised in the model: 12345678
    /// and 10 hundredths must arrive there unchanged.
    /// </summary>
    [Fact]
    public async Task A_real_money_account_with_log_upload_fills_the_model_exactly_and_uploads_on_its_session()
    {
        await using var host = await App.Tests.Scenarios.AppHost.CreateAsync(o =>
        {
            o.DefaultAccountMode = 0;
            o.GuestRealBalance = 12345678;
            o.GuestFunBalance = 10;
            o.DefaultErrorLog = 1;
            o.BundlesDirectory = bundles.BundlesDir;
        });
        var server = host.Sandbox!;
        host.Start();
        host.RunUntilLobby();

        var m = host.Model;
        var account = server.Store.GetAccount(long.Parse(m.prefsData.UserID, CultureInfo.InvariantCulture))!;
        Assert.Equal(0, m.Options);
        Assert.True(m.IsLogin);
        Assert.Equal(12345678, m.Balance);
        Assert.Equal(10, m.FunBalance);
        Assert.Equal(account.Rating, m.Rating);
        Assert.Equal(account.Currency, m.Currency);
        Assert.Equal(account.Nickname, m.prefsData.NickName);
        Assert.Equal(account.Login, m.prefsData.Login);
        Assert.Equal(server.GameServerAddress.ToString(), m.GameServer);
        Assert.True(m.errorLog);
        // With no prizes to claim the model holds null, whereas the start record itself carries an
        // empty list.
        Assert.Null(m.prizes);
        Assert.Equal(SandboxLobbyFixture.Bundles.Length, m.slotFiles!.Count);
        Assert.Equal(server.Options.Currencies.Select(c => c.Name), m.currencyList!.Select(c => c.name));
        Assert.InRange(m.BonusSecondsLeft, 0, App.LobbyCore.Statics.AppStatics.BONUS_ADDED_TIME);

        // The stored password logs in to that very account.
        Assert.Null(Assert.Single(host.Requests("start")).Header("Cookie"));
        Assert.NotNull(server.Store.FindByLogin(m.prefsData.Login));

        // Log upload was switched on by the answer: batches go out with the session cookie and land on the account.
        host.RunUntil(() => host.Requests("error_log").Count > 0 && server.Store.ErrorReports(10).Count > 0, what: "first log batch");
        Assert.StartsWith("lobby_sid=", host.Requests("error_log")[0].Header("Cookie"));
        Assert.All(server.Store.ErrorReports(100), r => Assert.Equal(account.Id, r.AccountId));
    }
}
