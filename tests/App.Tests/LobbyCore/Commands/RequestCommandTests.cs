/*
 * Checks what the lobby's commands send or show when their signals are dispatched. The theory
 * picks a case by name from one static table, dispatches it in a world wired to the sandbox server
 * from the class fixture, and reads the requests that server recorded. The other two tests build a
 * world without the sandbox and look at its fake request count or its event list.
 */
using App.LobbyCore.Commands;
using App.LobbyCore.Signals;
using Sandbox.TestControl;

namespace App.Tests.LobbyCore.Commands;

/// <summary>The forwarding commands send their one request with the payload's fields; add-funds routes by account mode.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class RequestCommandTests(CommandSandbox sandbox) : IClassFixture<CommandSandbox>
{
    /// <summary>
    /// Cases are looked up by name because attribute arguments must be constants and cannot carry
    /// delegates. Each pair is "key=value", and only the listed pairs are compared, so an extra
    /// parameter in the request does not fail a case.
    /// </summary>
    private static readonly Dictionary<string, (Action<CommandWorld> Dispatch, string Kind, string[] Pairs)> Forwarded = new()
    {
        ["auth"] = (w => w.Get<GetDataAuthSignal>().Dispatch(new AuthRequestData("ann@x.test", "pw123456")),
            "start", ["password=pw123456", "email=ann@x.test"]),
        ["register"] = (w => w.Get<GetDataRegisterSignal>().Dispatch(new RegisterRequestData("bob@x.test", "pw654321", "USD")),
            "register", ["password=pw654321", "email=bob@x.test", "currency=USD"]),
        // The record's constructor order differs from its field order; each value must reach its own parameter.
        ["storeemail"] = (w => w.Get<GetDataStoreEMailSignal>().Dispatch(new StoreEMailRequestData("cat@x.test", "secret12", "Cat", 2)),
            "storeemail", ["password=secret12", "currency=2", "email=cat@x.test", "nickname=Cat"]),
        ["restore"] = (w => w.Get<GetDataRestoreSignal>().Dispatch("dan@x.test"), "restore_password", ["email=dan@x.test"]),
        ["leaders"] = (w => w.Get<GetDataLeadersSignal>().Dispatch(), "get_winnings", ["tracker=777", "device=1234567"]),
        ["authtoken"] = (w => w.Get<GetDataAuthTokenSignal>().Dispatch(), "get_auth_token", []),
        ["playerguid"] = (w => w.Get<GetDataPlayerGUIDSignal>().Dispatch(new PlayerGUIDRequestData("g7", true, 5)),
            "game", ["demo=1", "native_id=5", "game_id=g7"]),
        ["initslot"] = (w => w.Get<GetDataInitSlotSignal>().Dispatch(new InitSlotRequestData("s1", "slot9")),
            "init", ["session=s1", "game=slot9"]),
    };

    [Theory]
    [InlineData("auth")]
    [InlineData("register")]
    [InlineData("storeemail")]
    [InlineData("restore")]
    [InlineData("leaders")]
    [InlineData("authtoken")]
    [InlineData("playerguid")]
    [InlineData("initslot")]
    public void Each_request_signal_sends_one_request_with_its_payload(string name)
    {
        var (dispatch, kind, pairs) = Forwarded[name];
        using var w = new CommandWorld(sandbox.Server, sandbox.Transport);
        // The server outlives a single case, so its record is emptied before the dispatch;
        // otherwise the single-request check would also count earlier traffic.
        sandbox.Server.Control!.ClearRequests();

        dispatch(w);
        w.Settle();

        var sent = Assert.Single(sandbox.Server.Control.Requests);
        Assert.Equal(kind, sent.Kind);
        // With no pairs, as for "authtoken", the loop is skipped and only the count and the kind
        // are checked.
        foreach (var pair in pairs)
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            Assert.Equal(value, sent.Param(key));
        }
        if (name == "leaders") Assert.True(w.Test.Logs.Contains(Engine.Diagnostics.LogKind.Log, "GetLeadersCommand.OnGetData()"));
    }

    [Fact]
    public void A_payload_of_the_wrong_type_sends_nothing()
    {
        using var w = new CommandWorld();
        w.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "GetAuthCommand: no login data");
        w.Get<GetDataAuthSignal>().Dispatch("not a login");
        w.Test.Step();
        Assert.Equal(0, w.Fake.RequestCount);
    }

    /// <summary>
    /// Only 0 and 1 have routes of their own; 2, 3 and -1 all end at the bank dialog.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "GetDataPayURL" })]
    [InlineData(1, new[] { "ShowLobbyView", "ShowStoreEMailModal" })]
    [InlineData(2, new[] { "ShowBankModal" })]
    [InlineData(3, new[] { "ShowBankModal" })]
    [InlineData(-1, new[] { "ShowBankModal" })]
    public void Add_funds_goes_by_account_mode(int options, string[] expected)
    {
        using var w = new CommandWorld();
        w.Model.Options = options;

        w.Get<AddBalanceCommand>().Execute();

        // Spinner events are left out because they are not part of the route. The rest is compared
        // in order, so for mode 1 the lobby must be shown before the e-mail dialog.
        Assert.Equal(expected, w.Events.Where(e => !e.StartsWith("Spinner")));
    }
}
