/*
 * Checks how PrefsData loads, converts and saves the player's settings across a plain preference
 * store and a credential store that holds the password. Creating a PrefsData reads the stores,
 * sets the current language and compares the saved server address with the current one, so stored
 * values and AppStatics.Settings must be in place before Create is called. A second Create over
 * the same stores plays the part of the next run of the app.
 */
using App.LobbyCore.Prefs;
using App.LobbyCore.Statics;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Prefs;

[Collection(LobbyStaticsCollection.Name)]
public sealed class PrefsDataTests : IDisposable
{
    private readonly InMemoryPreferenceStore _store = new();
    private readonly InMemoryCredentialStore _secrets = new();

    /// <summary>
    /// Creating a PrefsData changes LangStatics, and one test replaces AppStatics.Settings; both
    /// would leak into later tests without these resets.
    /// </summary>
    public void Dispose()
    {
        AppStatics.ResetForTests();
        LangStatics.ResetForTests();
    }

    private PrefsData Create() => new(_store, _secrets, new LogStream());

    [Fact]
    public void First_run_gives_the_defaults_and_stores_only_the_server_address()
    {
        var p = Create();
        Assert.Equal((true, true, 1, 100000, 0f, 0), (p.Sound, p.Music, p.Lang, p.Balance, p.Exp, p.LastBonusTime));
        Assert.Equal((0, 0, 0, 0, 2, false, false), (p.Page, p.LastFunBet, p.LastRealBet, p.SelfPromoStepper, p.SelfPromoNextStepper, p.Debug, p.IsLogin));
        Assert.Equal(("", "", "", ""), (p.UserID, p.NickName, p.Login, p.Password));
        // Defaults are returned without being saved; only the server address is written, ready for
        // comparison on the next run.
        Assert.Equal(["serverURL"], _store.Keys);
        Assert.Equal(AppStatics.API_URL, _store.GetString("serverURL"));
        Assert.Equal(LangStatics.EN, LangStatics.CurrentLang);
    }

    [Fact]
    public void Values_round_trip_through_the_stores_and_the_password_never_touches_the_plain_store()
    {
        var p = Create();
        p.Sound = false; p.Music = true; p.Lang = 0; p.Exp = 12.5f; p.LastBonusTime = -7; p.UserID = "42"; p.Page = 3;
        p.LastFunBet = 100; p.LastRealBet = 250; p.SelfPromoStepper = 4; p.SelfPromoNextStepper = 6; p.Debug = true;
        p.NickName = "Ёжик"; p.Login = "a@b.test"; p.Password = "pa&ss=word"; p.IsLogin = true;

        // Switches are stored as the integers 0 and 1.
        Assert.Equal(0, _store.GetInt("sound"));
        Assert.Equal(1, _store.GetInt("isLogin"));
        Assert.False(_store.HasKey("password"));
        // Looks under every key, so the password would be found even if it were saved under
        // another name.
        Assert.DoesNotContain(_store.Keys, k => _store.GetString(k, "") == "pa&ss=word");
        Assert.Equal("pa&ss=word", _secrets.Get("password"));

        // Reads everything afresh from the stores, which shows that the setters saved the values
        // and did not only keep them in memory.
        var again = Create();
        Assert.Equal((false, true, 0, 12.5f, -7, "42", 3), (again.Sound, again.Music, again.Lang, again.Exp, again.LastBonusTime, again.UserID, again.Page));
        Assert.Equal((100, 250, 4, 6, true), (again.LastFunBet, again.LastRealBet, again.SelfPromoStepper, again.SelfPromoNextStepper, again.Debug));
        Assert.Equal(("Ёжик", "a@b.test", "pa&ss=word", true), (again.NickName, again.Login, again.Password, again.IsLogin));
        Assert.Equal(LangStatics.RU, LangStatics.CurrentLang);
    }

    /// <summary>
    /// The switches do not decode alike: a stored 2 reads as off for sound but as on for debug, and
    /// -1 reads as on for isLogin.
    /// </summary>
    [Theory]
    [InlineData("sound", 2, false)]
    [InlineData("sound", 1, true)]
    [InlineData("music", 0, false)]
    [InlineData("debug", 2, true)]
    [InlineData("isLogin", -1, true)]
    public void Stored_integers_decode_to_switches(string key, int stored, bool expected)
    {
        // The current address is stored first so that the login flag is not deleted as belonging
        // to another server before it is read.
        _store.SetString("serverURL", AppStatics.API_URL);
        _store.SetInt(key, stored);
        var p = Create();
        var actual = key switch { "sound" => p.Sound, "music" => p.Music, "debug" => p.Debug, _ => p.IsLogin };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Only 0 selects Russian; 2 and -3 fall back to 1, English. The constructor applies the result
    /// to LangStatics, so the text lookup follows it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(-3, 1)]
    public void A_stored_language_outside_the_two_reads_as_English(int stored, int expected)
    {
        _store.SetInt("lang", stored);
        var p = Create();
        Assert.Equal(expected, p.Lang);
        Assert.Equal(expected, LangStatics.CurrentLang);
        Assert.Equal(expected == 0 ? "ВЫЙТИ" : "EXIT", LangStatics.getString("Buttons.exit"));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Setting_the_language_keeps_only_zero_or_one(int set, int kept)
    {
        var p = Create();
        p.Lang = set;
        Assert.Equal(kept, p.Lang);
        // The fallback -9 is neither allowed value, so a setter that wrote nothing would fail
        // here.
        Assert.Equal(kept, _store.GetInt("lang", -9));
    }

    /// <summary>
    /// Leaves the stores as an earlier logged-in run would: the password in the credential store,
    /// the rest in the plain one.
    /// </summary>
    private void StoreOldAccount(string serverUrl)
    {
        _store.SetString("serverURL", serverUrl);
        _store.SetString("login", "old@x.test");
        _store.SetInt("isLogin", 1);
        _store.SetString("userID", "77");
        _secrets.Set("password", "oldpw");
    }

    [Fact]
    public void A_changed_server_address_deletes_the_stored_login_password_and_login_flag()
    {
        StoreOldAccount("https://old.example/api/");
        // Must come before Create, because the saved address is compared with the one in force
        // while the object is being built.
        AppStatics.Settings = LobbySettings.ForApi("http://127.0.0.1:5000/api/");

        var p = Create();
        Assert.Equal(("", "", false), (p.Login, p.Password, p.IsLogin));
        Assert.False(_store.HasKey("login"));
        Assert.False(_store.HasKey("isLogin"));
        Assert.Equal("", _secrets.Get("password"));
        Assert.Equal("http://127.0.0.1:5000/api/", _store.GetString("serverURL"));
        // The user id is not part of the clean-up and survives the change of server.
        Assert.Equal("77", p.UserID);

        // The next run against the same server finds nothing of the old account to send.
        var next = Create();
        Assert.Equal(("", ""), (next.Login, next.Password));
    }

    [Fact]
    public void The_same_server_address_keeps_the_stored_login()
    {
        StoreOldAccount(AppStatics.API_URL);
        var p = Create();
        Assert.Equal(("old@x.test", "oldpw", true), (p.Login, p.Password, p.IsLogin));
    }

    [Fact]
    public void Every_set_writes_again_even_when_unchanged()
    {
        var p = Create();
        p.NickName = "same";
        // Counted after the first set, so the difference of 1 belongs to the repeated value alone.
        var writes = _store.WriteCount;
        p.NickName = "same";
        Assert.Equal(writes + 1, _store.WriteCount);
    }

    [Fact]
    public void Bonus_deadline_uses_the_wrapped_local_clock()
    {
        var at = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local);
        // The value is the seconds since the start of year 1, wrapped to a signed 32-bit integer:
        // 738885 days give 63839664000 seconds, and taking away 15 times 2^32 leaves -584845440.
        // Sums with it have to be unchecked for the same reason.
        Assert.Equal(-584845440, PrefsData.ClockValue(at));
        var p = Create();
        p.LastBonusTime = unchecked(3600 + PrefsData.ClockValue(at));
        Assert.Equal(-584841840, p.LastBonusTime);
        Assert.Equal(1800, p.BonusSecondsLeft(at.AddMinutes(30)));
        // A deadline that has passed gives a negative count, 3600 - 3660 = -60, and is not held at
        // zero.
        Assert.Equal(-60, p.BonusSecondsLeft(at.AddMinutes(61)));
        // Zero stands for no deadline and gives 0 seconds; subtracting the negative clock value
        // from it would give a huge wait instead.
        p.LastBonusTime = 0;
        Assert.Equal(0, p.BonusSecondsLeft(at));
    }
}
