using System.Reflection;
using System.Xml.Linq;
using App.LobbyCore.Protocol;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.Tests.LobbyCore;

namespace App.Tests.Integration;

/// <summary>
/// Every element and attribute the server writes is one the client reads: a name the reader
/// would skip (a misspelt element, a value in the wrong place) would leave a field at its default
/// without any failure, so the answers of a whole session are walked against the records.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class AnswerShapeTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>Names the server writes on purpose for people, which the client skips by design.</summary>
    private static readonly HashSet<string> ForPeople = ["error@message"];

    private static IEnumerable<string> Unread(Type type, XElement element, bool isRoot)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && f.GetCustomAttribute<XmlSkipAttribute>() == null).ToList();
        string NameOf(FieldInfo f) => f.GetCustomAttribute<XmlNameAttribute>()?.Name ?? f.Name;
        bool IsPlain(FieldInfo f) => f.FieldType == typeof(string) || f.FieldType.IsValueType || f.FieldType == typeof(decimal?);

        if (!isRoot)
            foreach (var a in element.Attributes())
                if (!fields.Any(f => IsPlain(f) && NameOf(f) == a.Name.LocalName))
                    yield return $"{element.Name}@{a.Name}";

        foreach (var child in element.Elements())
        {
            var list = fields.FirstOrDefault(f => f.GetCustomAttribute<XmlListAttribute>()?.Container == child.Name.LocalName);
            if (list != null)
            {
                var names = list.GetCustomAttribute<XmlListAttribute>()!;
                foreach (var item in child.Elements())
                {
                    if (item.Name.LocalName != names.Item) { yield return $"{child.Name}/{item.Name}"; continue; }
                    foreach (var u in Unread(list.FieldType.GetGenericArguments()[0], item, false)) yield return u;
                }
                continue;
            }
            var record = fields.FirstOrDefault(f => !IsPlain(f) && f.GetCustomAttribute<XmlListAttribute>() == null && NameOf(f) == child.Name.LocalName);
            if (record != null)
            {
                foreach (var u in Unread(record.FieldType, child, false)) yield return u;
                continue;
            }
            if (isRoot && fields.Any(f => IsPlain(f) && NameOf(f) == child.Name.LocalName)) continue;
            // Answers without an error element of their own (prize, page addresses, winnings) fail by
            // lacking their value; the server adds its reason anyway, which the client need not read.
            if (isRoot && child.Name.LocalName == "error") continue;
            yield return $"{element.Name}/{child.Name}";
        }
    }

    [Fact]
    public async Task The_answers_of_a_whole_session_hold_only_names_the_records_read()
    {
        using var c = new SandboxClient(sandbox);
        var start = c.StartAsGuest();
        await sandbox.Store.AddMessageAsync(c.AccountId, new Sandbox.Storage.ServerMessage("t", "n", 3, "m"));
        await sandbox.Store.AddPrizeAsync(c.AccountId, 5000);
        await sandbox.Store.AddWinningAsync(new Sandbox.Storage.Winning("w", 100, "USD"), 1);
        var seen = new List<(Type Type, string Text)>();

        // Successes and the server's refusals of every request the client sends.
        var prize = c.Start()!.prizes[0];
        c.Request(c.Client.dataRefreshSignal, s => s.Refresh(), "refresh");
        c.Request(c.Client.dataBonusSignal, s => s.GetBonus(), "bonus");
        c.Request(c.Client.dataBonusSignal, s => s.GetBonus(), "bonus refused");
        c.Client.Buy(7500);
        c.Settle("purchase");
        c.Request(c.Client.dataPrizeSignal, s => s.GetPrize(prize.id, c.Model.prefsData.UserID, null), "prize");
        c.Request(c.Client.dataPrizeSignal, s => s.GetPrize(prize.id, c.Model.prefsData.UserID, null), "prize refused");
        c.Request(c.Client.dataAuthTokenSignal, s => s.GetAuthToken(), "auth token");
        c.Request(c.Client.dataPayURLSignal, s => s.GetPayURL(), "pay page");
        c.Request(c.Client.dataLeadersSignal, s => s.GetWinnings(), "winnings");
        c.Request(c.Client.dataStoreEMailSignal, s => s.StoreEMail("bad", "x", "y", 1), "store refused");
        var email = "s" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        c.Request(c.Client.dataStoreEMailSignal, s => s.StoreEMail(email, c.Model.prefsData.Password, "s" + Guid.NewGuid().ToString("N")[..8], start.currency[0].id), "store");
        c.Request(c.Client.dataStartAppSignal, s => s.Auth(email, "wrong1"), "login refused");
        c.Request(c.Client.dataStartAppSignal, s => s.Auth(email, c.Model.prefsData.Password), "login");
        c.Request(c.Client.dataRegisterSignal, s => s.Register(email, "secret77", "USD"), "register refused");
        c.Request(c.Client.dataRegisterSignal, s => s.Register("r" + email, "secret77", "USD"), "register");
        c.Request(c.Client.dataRestoreSignal, s => s.Restore(email), "restore");
        c.Client.Logout();
        c.Settle("logout");
        c.Client.Refresh();
        c.Settle("refresh without a session");

        // Each answer text follows its "dataString for <name> = " line; the record type is the one the client logged for it.
        var entries = c.Test.Logs.Entries.Select(e => e.Message).ToList();
        var types = typeof(LDO).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(LDO))).ToDictionary(t => t.Name);
        for (var i = 0; i + 1 < entries.Count; i++)
        {
            if (!entries[i].StartsWith("dataString for ", StringComparison.Ordinal)) continue;
            var typeLine = entries.Skip(i + 2).First(e => e.EndsWith(" in LobbyService", StringComparison.Ordinal));
            seen.Add((types[typeLine[..typeLine.IndexOf(' ')]], entries[i + 1]));
        }
        Assert.Equal(21, seen.Count);
        var unread = seen.SelectMany(s => Unread(s.Type, XElement.Parse(s.Text), isRoot: true).Select(u => $"{s.Type.Name}: {u}"))
            .Where(u => !ForPeople.Contains(u[(u.IndexOf(' ') + 1)..])).Distinct().ToList();
        Assert.Empty(unread);
        Assert.Contains(seen, s => s.Type == typeof(StartAppLDO) && s.Text.Contains("<error ", StringComparison.Ordinal));
    }
}
