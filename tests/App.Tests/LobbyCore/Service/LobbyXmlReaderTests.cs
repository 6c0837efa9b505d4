/*
 * Passes XML text straight to LobbyXmlReader.Read, with no client or transport, and checks the
 * records that come back. A read either returns a whole record or throws LobbyXmlException; there
 * is no partly filled result for a malformed value. Elements that are absent or unknown are
 * tolerated, whereas a wrong number form, a wrong root, a DTD, or too much depth or size refuses
 * the whole answer. The tests go from the start answer through amounts, refusals and limits to the
 * other answer kinds.
 */
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;

namespace App.Tests.LobbyCore.Service;

public class LobbyXmlReaderTests
{
    /// <summary>
    /// Besides ordinary values this holds several special cases: spaces around time, an escaped
    /// ampersand, a bogus element among the prizes, an unknown element, and rid given as element
    /// text instead of a value attribute. The name currency appears twice, as a value inside
    /// userinfo and as a list under the root.
    /// </summary>
    private const string FullStart = """
        <xml>
          <key value="k1"/><gameserver value="http://gs.old/"/><sfgameserver value="http://127.0.0.1:8081/gs"/>
          <options value="2"/><language value="ru"/><time value=" 1700000000 "/>
          <newuser><userid value="42"/><nickname value="guest42"/><email value="g42@x.test"/><pass value="s3cret"/></newuser>
          <userinfo><cash value="1234.56"/><cash_fun value="123456.78"/><currency value="USD"/><rating value="3"/>
            <nickname value="Иван &amp; Co"/><user_id value="42"/><error_log value="1"/></userinfo>
          <cash_fun_time_left value="3600"/><need_update value="1"/>
          <currency><item name="RUB" id="1"/><item name="USD" id="2"/></currency>
          <prizes><prize id="7" amount="100"/><bogus id="9"/><prize id="8" amount="200"/></prizes>
          <files><file name="http://127.0.0.1/b/amber_orchard_120.bin" time="5" size="10" game_id="81" rating="4.5" cat_nm="slots"/></files>
          <unknown value="ignored"/>
          <rid>5</rid>
        </xml>
        """;

    [Fact]
    public void Start_answer_reads_every_element_list_and_attribute()
    {
        var a = LobbyXmlReader.Read<StartAppLDO>(FullStart);
        Assert.Equal("http://127.0.0.1:8081/gs", a.sfgameserver!.value);
        Assert.Equal(2, a.options!.value);
        Assert.Equal(1700000000, a.time!.value);
        Assert.Equal(("42", "guest42", "g42@x.test", "s3cret"), (a.newuser!.userid!.value, a.newuser.nickname!.value, a.newuser.email!.value, a.newuser.pass!.value));
        Assert.Equal("Иван & Co", a.userinfo!.nickname!.value);
        Assert.Equal(123456, a.userinfo.cash!.ToHundredths());
        Assert.Equal(12345678, a.userinfo.cash_fun!.ToHundredths());
        Assert.Equal((3, 42, 1), (a.userinfo.rating!.value, a.userinfo.user_id!.value, a.userinfo.error_log!.value));
        Assert.Equal(["RUB", "USD"], a.currency.Select(c => c.name));
        // The bogus element with id 9 between the two prizes is passed over without ending the
        // list.
        Assert.Equal([(7, 100), (8, 200)], a.prizes.Select(p => (p.id, p.amount)));
        var file = Assert.Single(a.files);
        Assert.Equal(("http://127.0.0.1/b/amber_orchard_120.bin", 5, 10, 81, 4.5f, "slots"), (file.name, file.time, file.size, file.game_id, file.rating, file.cat_nm));
        Assert.Null(a.error);
        Assert.Equal(5, a.rid);
        // An empty list means that userinfo, sfgameserver and options were all present.
        Assert.Empty(a.MissingForStart());
    }

    [Fact]
    public void Order_of_children_does_not_matter_and_missing_parts_keep_their_defaults()
    {
        var a = LobbyXmlReader.Read<StartAppLDO>("""<xml><options/><error text="8" code="3"/><sfgameserver value="x"/></xml>""");
        Assert.Equal(0, a.options!.value);     // present but empty: a record with defaults
        Assert.Null(a.newuser);                // absent: no record
        Assert.Empty(a.files);
        Assert.Empty(a.prizes);
        Assert.Equal(("8", "3"), (a.error!.text, a.error.code));
        // The empty options element counts as present, so userinfo is the only name reported.
        Assert.Equal(["userinfo"], a.MissingForStart());

        var bare = LobbyXmlReader.Read<StartAppLDO>("<xml/>");
        // The names come back in a fixed order, which the comparison relies on.
        Assert.Equal(["userinfo", "sfgameserver", "options"], bare.MissingForStart());
    }

    /// <summary>
    /// Digits past the hundredth are cut toward zero, not rounded: 0.019 gives 1.9 and then 1, and
    /// -5.555 gives -555.5 and then -555. 21474836.47 is exactly int.MaxValue hundredths; anything
    /// beyond the int range stops at its nearest end, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData("1234.56", 123456)]
    [InlineData("123456.78", 12345678)]
    [InlineData("0.1", 10)]
    [InlineData("0.019", 1)]
    [InlineData("-5.555", -555)]
    [InlineData("1e2", 10000)]
    [InlineData(" 12.5 ", 1250)]
    [InlineData("21474836.47", int.MaxValue)]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    [InlineData("INF", int.MaxValue)]
    [InlineData("-INF", int.MinValue)]
    [InlineData("NaN", 0)]
    [InlineData("7.9e26", int.MaxValue)]   // a hundredfold of these is beyond decimal's range
    [InlineData("1e28", int.MaxValue)]
    [InlineData("-79228162514264337593543950335", int.MinValue)]
    [InlineData("1e39", int.MaxValue)]      // beyond float's range: read as infinity
    public void Amounts_convert_to_hundredths_exactly(string value, int hundredths)
    {
        var a = LobbyXmlReader.Read<BonusLDO>($"""<xml><cash_fun value="{value}"/></xml>""");
        Assert.Equal(hundredths, a.cash_fun!.ToHundredths());
    }

    /// <summary>
    /// A row must name a record type that declares the faulty element, because unknown elements are
    /// ignored and the text would then be read. An empty value attribute is refused, whereas
    /// leaving the attribute out gives the default.
    /// </summary>
    public static TheoryData<Type, string> Unreadable => new()
    {
        { typeof(StartAppLDO), "" },
        { typeof(StartAppLDO), "<xml><options value=\"2\"/>" },                       // truncated
        { typeof(StartAppLDO), "not xml at all" },
        { typeof(StartAppLDO), "<Xml/>" },                                             // root name is case-sensitive
        { typeof(StartAppLDO), "<answer><options value=\"2\"/></answer>" },
        { typeof(StartAppLDO), "<xml xmlns=\"urn:x\"/>" },
        { typeof(StartAppLDO), "<xml><options value=\"\"/></xml>" },                   // empty integer
        { typeof(StartAppLDO), "<xml><options value=\"1.5\"/></xml>" },
        { typeof(StartAppLDO), "<xml><options value=\"99999999999\"/></xml>" },        // beyond 32 bits
        { typeof(RefreshLDO), "<xml><messages><message notice_timeout=\"30s\"/></messages></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"12,5\"/></xml>" },
        // The float parser's own spellings of the special values are not the answer's forms.
        { typeof(BonusLDO), "<xml><cash_fun value=\"Infinity\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"infinity\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"-Infinity\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"nan\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"inf\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"∞\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"0x10\"/></xml>" },
        { typeof(BonusLDO), "<xml><cash_fun value=\"1e\"/></xml>" },
        { typeof(StartAppLDO), "<xml><files><file rating=\"NAN\"/></files></xml>" },
        { typeof(StartAppLDO), "<xml><files><file rating=\"\"/></files></xml>" },
        { typeof(StartAppLDO), "<xml><rid>x</rid></xml>" },
        // A DTD is refused outright, so entity expansion never starts.
        { typeof(StartAppLDO), "<!DOCTYPE xml [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;\">]><xml><key value=\"&b;\"/></xml>" },
        { typeof(StartAppLDO), "<!DOCTYPE xml SYSTEM \"file:///etc/passwd\"><xml/>" },
        { typeof(StartAppLDO), "<xml><key value=\"&undefined;\"/></xml>" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Wrong_forms_make_the_whole_answer_unreadable(Type type, string text)
    {
        // The Type overload is used because the record type comes from the row. Assert.Throws
        // accepts this exact exception type only, so an XML or format exception escaping from
        // below would fail the test.
        Assert.Throws<LobbyXmlException>(() => LobbyXmlReader.Read(type, text));
    }

    [Fact]
    public void Nesting_deeper_than_the_answers_need_is_refused_before_a_tree_is_built()
    {
        static string Nested(int levels) => "<xml>" + string.Concat(Enumerable.Repeat("<a>", levels)) + string.Concat(Enumerable.Repeat("</a>", levels)) + "</xml>";
        // The root is not counted, so MaxDepth levels inside it are still accepted. The a elements
        // are unknown to the record and ignored, which leaves depth as the only thing tested.
        Assert.NotNull(LobbyXmlReader.Read<StartAppLDO>(Nested(LobbyXmlReader.MaxDepth)));
        Assert.Contains("nested", Assert.Throws<LobbyXmlException>(() => LobbyXmlReader.Read<StartAppLDO>(Nested(LobbyXmlReader.MaxDepth + 1))).Message);
        // 100,000 levels inside the size limit: built as a tree this took seconds; refused at level 17.
        var deep = Nested(100_000);
        // Each level takes 7 characters, so the text is about 700,000 long. It has to stay below
        // the size limit, or the size check could refuse it before depth matters.
        Assert.True(deep.Length < LobbyXmlReader.MaxBodyBytes);
        Assert.Contains("nested", Assert.Throws<LobbyXmlException>(() => LobbyXmlReader.Read<StartAppLDO>(deep)).Message);
    }

    [Fact]
    public void Bodies_over_one_mebibyte_are_refused_and_just_under_is_read()
    {
        // Pads the key so that the whole text has exactly the requested length; all characters are
        // ASCII, so characters and bytes agree.
        string Body(int bytes)
        {
            const string head = "<xml><key value=\"", tail = "\"/></xml>";
            return head + new string('a', bytes - head.Length - tail.Length) + tail;
        }
        Assert.Equal(LobbyXmlReader.MaxBodyBytes, Body(LobbyXmlReader.MaxBodyBytes).Length);
        // A body of exactly the limit is accepted; one more byte, below, is refused.
        Assert.NotNull(LobbyXmlReader.Read<StartAppLDO>(Body(LobbyXmlReader.MaxBodyBytes)).key);
        var ex = Assert.Throws<LobbyXmlException>(() => LobbyXmlReader.Read<StartAppLDO>(Body(LobbyXmlReader.MaxBodyBytes + 1)));
        Assert.Contains("larger", ex.Message);
        // The limit counts UTF-8 bytes: half as many Cyrillic letters already exceed it.
        var cyr = "<xml><key value=\"" + new string('ж', LobbyXmlReader.MaxBodyBytes / 2) + "\"/></xml>";
        // Each letter takes two bytes, so the letters alone fill the limit and the markup around
        // them goes past it, although the string has only about half that many characters.
        Assert.Throws<LobbyXmlException>(() => LobbyXmlReader.Read<StartAppLDO>(cyr));
    }

    [Fact]
    public void Refresh_answer_reads_messages_in_order_and_its_error()
    {
        var a = LobbyXmlReader.Read<RefreshLDO>("""
            <xml><error text="9"/><userinfo><cash value="10"/><cash_fun value="20.5"/><rating value="4"/></userinfo>
            <messages><message type="INFO" notice_type="t" notice_timeout=" 30 " notice_msg="Hello"/><message type="B"/></messages></xml>
            """);
        Assert.Equal("9", a.error!.text);
        Assert.Null(a.error.code);
        Assert.Equal((1000, 2050, 4), (a.userinfo!.cash!.ToHundredths(), a.userinfo.cash_fun!.ToHundredths(), a.userinfo.rating!.value));
        // Attributes missing from the second message leave null strings and a timeout of 0, and
        // the spaces around 30 are accepted.
        Assert.Equal([("INFO", "t", 30, "Hello"), ("B", null, 0, null)], a.messages.Select(m => (m.type, m.noticeType, m.timeout, m.message)));
    }

    [Fact]
    public void Every_other_answer_kind_reads_its_elements()
    {
        var bonus = LobbyXmlReader.Read<BonusLDO>("""<xml><cash_fun value="150.25"/><bonus value="50"/><time_left value="14400"/><error text="2" code="4"/></xml>""");
        Assert.Equal((15025, 50, 14400, "4"), (bonus.cash_fun!.ToHundredths(), bonus.bonus!.value, bonus.time_left!.value, bonus.error!.code));

        var version = LobbyXmlReader.Read<CashierVersionFunLDO>("""<xml><cashier><cash_version value="3"/><cash_fun_version value="7"/></cashier></xml>""");
        Assert.Equal(7, version.cashier!.cash_fun_version!.value);

        var buy = LobbyXmlReader.Read<CashierFunLDO>("""<xml><cash_fun value="7500"/><userinfo><cash_fun value="75.00"/></userinfo></xml>""");
        // In this record the outer cash_fun is a whole number used as it stands, while the one in
        // userinfo is a decimal amount: 75.00 becomes 7500 through ToHundredths. BonusLDO reads
        // its outer cash_fun as an amount, so the same element name has two meanings.
        Assert.Equal((7500, 7500), (buy.cash_fun!.value, buy.userinfo!.cash_fun!.ToHundredths()));

        Assert.Equal("https://pay.test/t?token=abc", LobbyXmlReader.Read<AuthTokenLDO>("""<xml><url value="https://pay.test/t?token=abc"/></xml>""").url!.value);
        Assert.Equal("https://pay.test/p", LobbyXmlReader.Read<PayURLLDO>("""<xml><url value="https://pay.test/p"/></xml>""").url!.value);
        Assert.Equal("0a1b", LobbyXmlReader.Read<PrizeLDO>("""<xml><sig value="0a1b"/></xml>""").sig!.value);

        var reg = LobbyXmlReader.Read<RegisterLDO>("""<xml><error text="1" code="5"/><result ok="0"/></xml>""");
        Assert.Equal(("5", "0"), (reg.error!.code, reg.result!.ok));
        var store = LobbyXmlReader.Read<StoreEMailLDO>("""<xml><result ok="1"/></xml>""");
        Assert.Equal(("1", null), (store.result!.ok, store.error));
        var restore = LobbyXmlReader.Read<RestoreLDO>("""<xml><result ok="1"/><msg type="T" notice_msg="sent"/></xml>""");
        Assert.Equal("sent", restore.msg!.message);

        var wins = LobbyXmlReader.Read<WinningsLDO>("""<xml><winnings><winner amount="10.50" currency="USD" user="ann"/><winner amount="3" user="bob"/></winnings></xml>""");
        // Amounts of winners stay text, so 10.50 keeps its final zero; a missing currency is null.
        Assert.Equal([("10.50", "USD", "ann"), ("3", null, "bob")], wins.winnings.Select(w => (w.amount, w.currency, w.user)));
        // Without a winnings element the list is empty, not null, so callers can loop over it
        // directly.
        Assert.Empty(LobbyXmlReader.Read<WinningsLDO>("<xml/>").winnings);

        var auth = LobbyXmlReader.Read<AuthLDO>("""<xml><balance amount="5"/><currency name="USD" id="2"/><cookie value="c=1"/></xml>""");
        // Here currency is a single record, unlike the list of items in the start answer.
        Assert.Equal((5, "USD", "c=1"), (auth.balance!.amount, auth.currency!.name, auth.cookie!.value));
    }
}
