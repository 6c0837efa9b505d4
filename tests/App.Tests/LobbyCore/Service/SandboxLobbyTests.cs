/*
 * Runs the lobby client over real HTTP against a sandbox server that is started for the test and
 * keeps its database in a temporary folder. Three requests go out in turn, start, refresh and
 * purchase, and each builds on the one before: the start answer supplies the cookie, the user id
 * and the balance that the later steps use. Answers arrive through signals, so each request is
 * followed by Settle before its result is read.
 */
using App.LobbyCore.Service.Records;
using Engine.Net;
using Sandbox;

namespace App.Tests.LobbyCore.Service;

/// <summary>The lobby client against the real sandbox server on loopback: forms, cookie and signatures agree end to end.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class SandboxLobbyTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each run its own folder, so no database carries over from an earlier run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lobby-sandbox-tests", Guid.NewGuid().ToString("N"));
    private SandboxServer _server = null!;
    private readonly HttpClientTransport _transport = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(_dir, "sandbox.db"),
            BundlesDirectory = null,
            PasswordIterations = 1000,
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted, because its database file lives there.
        await _server.DisposeAsync();
        _transport.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Guest_start_then_refresh_on_the_session_cookie_then_a_signed_purchase_is_credited()
    {
        using var h = new LobbyHarness(transport: _transport, apiUrl: _server.ApiAddress.ToString());
        StartAppLDO? start = null;
        RefreshLDO? refresh = null;
        CashierFunLDO? bought = null;
        // Listeners are attached before the first request so that no answer is missed.
        h.Client.dataStartAppSignal.AddListener(r => start = r);
        h.Client.dataRefreshSignal.AddListener(r => refresh = r);
        h.Client.dataCashierFunSignal.AddListener(r => bought = r);
        var lost = 0;
        h.ConnectionError.AddListener(() => lost++);

        Assert.True(h.Client.StartApp());
        h.Settle();
        Assert.NotNull(start);
        Assert.Null(start!.error);
        Assert.Empty(start.MissingForStart());
        Assert.True(h.Client.getCurrentHeaders()!.ContainsKey("Cookie"));
        var funBefore = start.userinfo!.cash_fun!.ToHundredths();
        h.Model.prefsData.UserID = start.userinfo.user_id!.value.ToString();

        Assert.True(h.Client.Refresh());
        h.Settle();
        Assert.Equal(0, lost);
        Assert.Null(refresh!.error);
        Assert.Equal(funBefore, refresh.userinfo!.cash_fun!.ToHundredths());

        Assert.True(h.Client.Buy(7500));
        h.Settle();
        Assert.NotNull(bought);
        Assert.Null(bought!.error);
        // The balance is compared in hundredths, so 7500 bought must add 750000.
        Assert.Equal(funBefore + 7500 * 100, bought.userinfo!.cash_fun!.ToHundredths());
    }
}
