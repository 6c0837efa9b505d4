/*
 * Fixes the contract between the game records and the JSON on the wire, in both directions.
 * Writing puts out all fields in a set order, with null for missing values. Reading is tolerant
 * inside an object, where bad or absent members leave defaults in place, but strict about the
 * whole text, which gives no record unless it is one complete JSON object. The last test covers
 * two small ShiftDO helpers.
 */
namespace Games.Client.Tests;

public class JsonBinderTests
{
    [Fact]
    public void Requests_carry_every_field_by_name_with_null_for_no_value()
    {
        var json = JsonBinder.Write(new StartSRO { cmd = "init", gid = 3, game_type = "fun", slot_name = "amber_orchard" });
        // The texts are compared literally, so field order counts: the shared fields come first,
        // then those of the request type. rid was not set and shows its default of 1.
        Assert.Equal("""{"cmd":"init","gid":3,"lobby_game_session_id":null,"rid":1,"game_type":"fun","slot_name":"amber_orchard","game_cat":null}""", json);
        Assert.Equal("""{"cmd":"spin","gid":3,"lobby_game_session_id":"S1","rid":2,"coin":1,"lines":9}""",
            JsonBinder.Write(new SpinSRO { cmd = "spin", gid = 3, lobby_game_session_id = "S1", rid = 2, coin = 1, lines = 9 }));
        Assert.Equal("""{"cmd":"bonus","gid":3,"lobby_game_session_id":null,"rid":1,"choice":0}""", JsonBinder.Write(new BonusSRO { cmd = "bonus", gid = 3 }));
        // An unset map is written as an empty object, not as null.
        Assert.Equal("""{"cmd":null,"gid":0,"lobby_game_session_id":null,"rid":1,"bets":{}}""", JsonBinder.Write(new RouletteSpinSRO()));
    }

    [Fact]
    public void Absent_and_null_members_keep_the_defaults()
    {
        // An explicit null is treated like a missing member, so freespin keeps its default of -1.
        var spin = JsonBinder.Read<SpinSDO>("""{"rid":4,"freespin":null,"balance":1000}""")!;
        Assert.Equal(4, spin.rid);
        Assert.Equal(-1, spin.freespin);
        Assert.Equal(-1, spin.freespins_pay);
        Assert.False(spin.freespin_flag);
        Assert.Equal(0, spin.bonus_id); // absent means "bonus won"; the server always sends it
        Assert.Empty(spin.wins);
        Assert.Equal(1000m, spin.balance);
        // The default balance differs by record: -1 here, but 0 in SpinSDO, as the next test
        // shows.
        Assert.Equal(-1m, JsonBinder.Read<BonusSDO>("{}")!.balance);
        var start = JsonBinder.Read<StartSDO>("""{"slot":{}}""")!;
        Assert.Empty(start.slot!.combinations);
        Assert.Null(start.shift);
    }

    [Fact]
    public void A_member_that_does_not_convert_is_skipped_and_reading_goes_on()
    {
        // No conversion is attempted between kinds: "5" is not a number, and 2.5 is not an
        // integer. One bad element drops its whole list, so stop_reel is null because of "3", and
        // wins is empty because of 7. win and bonus_id come after bad members and are still read.
        var spin = JsonBinder.Read<SpinSDO>("""
            {"error":"x","rid":"5","balance":"lots","stop_reel":[[1,2,"3"],[4,5,6]],"freespin":2.5,
             "win":250,"unknown":{"deep":[1,2]},"bonus_id":-1,"game":[1],"wins":[{"line":1},7]}
            """)!;
        Assert.Equal(0, spin.error);
        Assert.Equal(0, spin.rid);
        Assert.Equal(0m, spin.balance);
        Assert.Null(spin.stop_reel);
        Assert.Equal(-1, spin.freespin);
        Assert.Null(spin.game);
        Assert.Empty(spin.wins);
        Assert.Equal(250m, spin.win);
        Assert.Equal(-1, spin.bonus_id);
    }

    [Fact]
    public void Win_lines_keep_the_answer_order()
    {
        var spin = JsonBinder.Read<SpinSDO>("""{"win_lines":{"7":[100,3,2],"1":[50,-3,0],"12":[20.5,5,7]}}""")!;
        // The keys are compared as a sequence, so sorting them as "1", "12", "7" would fail.
        Assert.Equal(["7", "1", "12"], spin.win_lines!.Keys);
        Assert.Equal([20.5m, 5m, 7m], spin.win_lines["12"]);
    }

    /// <summary>
    /// The array and the string are valid JSON but not objects; the last text is an object cut off
    /// before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"rid\":1")]
    public void Text_that_is_no_json_object_gives_no_record(string text) => Assert.Null(JsonBinder.Read<SDO>(text));

    /// <summary>
    /// A high surrogate without its partner has no valid UTF-8 form, so the text cannot be encoded
    /// for parsing.
    /// </summary>
    [Fact]
    public void Text_with_a_lone_surrogate_gives_no_record()
        => Assert.Null(JsonBinder.Read<SDO>("{\"status\":\"" + '\ud800' + "\"}"));

    [Fact]
    public void Nesting_deeper_than_the_limit_gives_no_record()
    {
        // The brackets balance, so only the depth, 200 arrays inside one object, can be the reason
        // for the refusal.
        var deep = "{\"a\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.Null(JsonBinder.Read<SDO>(deep));
    }

    [Fact]
    public void UpdateReels_copies_five_reels_of_three_and_IntParseFast_refuses_non_digits()
    {
        // The old content has a different shape, so the check shows that it is replaced and not
        // filled in.
        var shift = new ShiftDO { reels = [[9]] };
        shift.updateReels([[1, 2, 3], [4, 5, 6], [7, 8, 9], [10, 11, 12], [13, 14, 15]]);
        Assert.Equal([[1, 2, 3], [4, 5, 6], [7, 8, 9], [10, 11, 12], [13, 14, 15]], shift.reels);
        Assert.Equal(123, ShiftDO.IntParseFast("123"));
        Assert.Null(ShiftDO.IntParseFast("1a"));
        // 99999999999 consists of digits only but exceeds the int maximum of 2147483647, and
        // overflow gives null too.
        Assert.Null(ShiftDO.IntParseFast("99999999999"));
    }
}
