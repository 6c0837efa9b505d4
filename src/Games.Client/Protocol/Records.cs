// Field names are the members' names on the wire, so they keep the server's spelling.
#pragma warning disable IDE1006
using System.Text.Json;
using static Games.Client.JsonValues;

namespace Games.Client;

/// <summary>Base of every game-server answer: the id of the request it answers.</summary>
public class DataObject : JsonRecord
{
    /// <summary>
    /// Stays 0 when the answer carries no rid or one that does not convert: 7 and 7.0 both give 7,
    /// while 7.5 and "7" leave 0.
    /// </summary>
    public int rid;

    /// <summary>
    /// The answer classes below add no WriteMembers of their own, so JsonBinder.Write on a SpinSDO
    /// with rid 5 gives {"rid":5} and leaves out the other fields.
    /// </summary>
    public override void WriteMembers(Utf8JsonWriter w) => w.WriteNumber(nameof(rid), rid);

    /// <summary>
    /// The result tells whether the name is known, not whether the value converted. Names are
    /// compared with case, so "RID" gives false. JsonBinder.Fill ignores the result and goes on to
    /// the next member.
    /// </summary>
    public override bool ReadMember(string name, JsonElement v)
    {
        if (name != nameof(rid)) return false;
        // Set takes the field by ref and the compiler picks the conversion from the field's type.
        // Members must therefore stay fields, since a property cannot be passed by ref, and
        // changing a field's type also changes which JSON values it accepts.
        Set(ref rid, v);
        return true;
    }
}

// ---- requests ----------------------------------------------------------------------------------

/// <summary>A request: the command, the game id, the game session of the start answer and the request id.</summary>
public class SRO : JsonRecord
{
    /// <summary>
    /// No request class here fills this in, so the sender must set it before serializing; left
    /// unset it goes out as "cmd":null.
    /// </summary>
    public string? cmd;
    public int gid;
    public string? lobby_game_session_id;
    /// <summary>
    /// Starts at 1 whereas DataObject.rid starts at 0, so an untouched request and an answer
    /// without a rid hold different ids.
    /// </summary>
    public int rid = 1;

    /// <summary>
    /// Adds members to an object that is already open: JsonBinder.Write starts and ends it. Called
    /// with no open object, the validating writer throws. A plain SRO with cmd "init" and gid 3
    /// becomes {"cmd":"init","gid":3,"lobby_game_session_id":null,"rid":1}.
    /// </summary>
    public override void WriteMembers(Utf8JsonWriter w)
    {
        // Write and Set come from JsonValues through the static using. A method with either name
        // in a record class or its base would hide the imported ones and break these calls.
        Write(w, nameof(cmd), cmd);
        w.WriteNumber(nameof(gid), gid);
        Write(w, nameof(lobby_game_session_id), lobby_game_session_id);
        w.WriteNumber(nameof(rid), rid);
    }

    /// <summary>
    /// The request classes below do not override this, so reading a StartSRO from JSON fills these
    /// four fields and skips game_type, slot_name and game_cat.
    /// </summary>
    public override bool ReadMember(string name, JsonElement v)
    {
        // A field added to a record needs its own case here, and a line in WriteMembers if it is
        // to be sent. Nothing reports a forgotten one: the member is just skipped or left out.
        switch (name)
        {
            case nameof(cmd): Set(ref cmd, v); return true;
            case nameof(gid): Set(ref gid, v); return true;
            case nameof(lobby_game_session_id): Set(ref lobby_game_session_id, v); return true;
            case nameof(rid): Set(ref rid, v); return true;
            default: return false;
        }
    }
}

/// <summary>"init".</summary>
public class StartSRO : SRO
{
    public string? game_type;
    public string? slot_name;
    public string? game_cat;

    public override void WriteMembers(Utf8JsonWriter w)
    {
        // Without this call the request would lack cmd, gid, lobby_game_session_id and rid,
        // because the override replaces the base method.
        base.WriteMembers(w);
        Write(w, nameof(game_type), game_type);
        Write(w, nameof(slot_name), slot_name);
        Write(w, nameof(game_cat), game_cat);
    }
}

/// <summary>"spin" of the reel slot: the coin's index in the coin list and the lines played.</summary>
public class SpinSRO : SRO
{
    /// <summary>
    /// Both numbers are written even if the sender has not set them, and then go out as 0.
    /// </summary>
    public int coin;
    public int lines;

    public override void WriteMembers(Utf8JsonWriter w)
    {
        base.WriteMembers(w);
        w.WriteNumber(nameof(coin), coin);
        w.WriteNumber(nameof(lines), lines);
    }
}

/// <summary>"bonus" with the picked item or round.</summary>
public class BonusSRO : SRO
{
    public int choice;

    public override void WriteMembers(Utf8JsonWriter w)
    {
        base.WriteMembers(w);
        w.WriteNumber(nameof(choice), choice);
    }
}

/// <summary>"double": 1 red, 2 black.</summary>
public class ChanceSRO : SRO
{
    /// <summary>
    /// Starts at 0, which is neither colour, and is written unchecked, so the sender has to choose
    /// 1 or 2 first.
    /// </summary>
    public int bet_2;

    public override void WriteMembers(Utf8JsonWriter w)
    {
        base.WriteMembers(w);
        w.WriteNumber(nameof(bet_2), bet_2);
    }
}

/// <summary>The roulette "spin": stake in hundredths per bet spot id.</summary>
public class RouletteSpinSRO : SRO
{
    /// <summary>
    /// Starts as an empty map, so a request without bets sends {} and not null. A stake of 2.50 on
    /// spot "a" is stored as 250 and goes out as "bets":{"a":250}. Keys differ by case.
    /// </summary>
    public Dictionary<string, int> bets = new(StringComparer.Ordinal);

    public override void WriteMembers(Utf8JsonWriter w)
    {
        base.WriteMembers(w);
        Write(w, nameof(bets), bets);
    }
}

/// <summary>Declared for completeness; nothing sends it.</summary>
public class SyncSRO : SRO { }

// ---- answers -----------------------------------------------------------------------------------

/// <summary>Common part of every answer. <see cref="error"/> 0 is success; 100 means the balance does not cover the stake.</summary>
public class SDO : DataObject
{
    public string? command;
    public string? rnd;
    public string? status;
    /// <summary>
    /// As with the other text fields, a bare number or boolean is accepted and kept as its JSON
    /// text, so 12 becomes "12"; an object or array leaves null.
    /// </summary>
    public string? session;
    /// <summary>
    /// Also stays 0 when the member is absent or is not a number, so such an answer looks the same
    /// here as one that sent 0.
    /// </summary>
    public int error;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(command): Set(ref command, v); return true;
            case nameof(rnd): Set(ref rnd, v); return true;
            case nameof(status): Set(ref status, v); return true;
            case nameof(session): Set(ref session, v); return true;
            case nameof(error): Set(ref error, v); return true;
            // Passes unknown names up the chain. For a SpinSDO, "rid" misses the switch there and
            // this one, and is matched in DataObject. Returning false here instead would lose the
            // request id of the answers.
            default: return base.ReadMember(name, v);
        }
    }
}

/// <summary>Answer to "init".</summary>
public class StartSDO : SDO
{
    /// <summary>
    /// Nested records stay null when the member is absent, null or not an object, so users must
    /// check them. A value that is read builds a new record and replaces the old one whole, without
    /// merging.
    /// </summary>
    public UserNewDO? user_new;
    public UserDO? user;
    public ShiftDO? shift;
    public SlotDO? slot;
    public HelmetDO? helmet;
    /// <summary>
    /// Lists convert as a whole: [[1,2],[3,"x"]] leaves this null and does not keep the first line.
    /// </summary>
    public List<List<int>>? lines;
    public List<decimal>? coins;
    /// <summary>
    /// Holds 0 when the member is missing too, so the field alone does not tell that from a sent 0.
    /// </summary>
    public int wild_symbol;
    public List<int>? bonus_symbols;
    public int scatter_symbol;
    public List<List<int>>? paytable;
    public decimal balance;
    public decimal win;
    /// <summary>
    /// Takes an array with items of any kind. Each item is cloned by JsonValues, because
    /// JsonBinder.Read disposes the document before the record is used. SpinSDO reads the member of
    /// the same name as an object instead.
    /// </summary>
    public List<JsonElement>? win_lines;
    public List<List<int>>? stop_reel;
    public List<JsonElement>? reelspos;
    public int bonus_id;
    public int bonus_pay;
    public string? lobby_game_session_id;
    /// <summary>
    /// Each value must be a list of numbers, as in {"a":[1,50.5]}; one entry of another shape
    /// leaves the whole map null. The order of the members is not kept as a rule to rely on.
    /// </summary>
    public Dictionary<string, List<decimal>>? min_max;
    public Dictionary<string, int>? payouts;
    /// <summary>
    /// Whole numbers are required: [1,5.0] gives 1 and 5, while [1,2.5] leaves the list null.
    /// </summary>
    public List<int>? chips;

    public override bool ReadMember(string name, JsonElement v)
    {
        // When an answer repeats a member, each occurrence comes through here in turn, so the last
        // one that converts wins.
        switch (name)
        {
            case nameof(user_new): Set(ref user_new, v); return true;
            case nameof(user): Set(ref user, v); return true;
            case nameof(shift): Set(ref shift, v); return true;
            case nameof(slot): Set(ref slot, v); return true;
            case nameof(helmet): Set(ref helmet, v); return true;
            case nameof(lines): Set(ref lines, v); return true;
            case nameof(coins): Set(ref coins, v); return true;
            case nameof(wild_symbol): Set(ref wild_symbol, v); return true;
            case nameof(bonus_symbols): Set(ref bonus_symbols, v); return true;
            case nameof(scatter_symbol): Set(ref scatter_symbol, v); return true;
            case nameof(paytable): Set(ref paytable, v); return true;
            case nameof(balance): Set(ref balance, v); return true;
            case nameof(win): Set(ref win, v); return true;
            case nameof(win_lines): Set(ref win_lines, v); return true;
            case nameof(stop_reel): Set(ref stop_reel, v); return true;
            case nameof(reelspos): Set(ref reelspos, v); return true;
            case nameof(bonus_id): Set(ref bonus_id, v); return true;
            case nameof(bonus_pay): Set(ref bonus_pay, v); return true;
            case nameof(lobby_game_session_id): Set(ref lobby_game_session_id, v); return true;
            case nameof(min_max): Set(ref min_max, v); return true;
            case nameof(payouts): Set(ref payouts, v); return true;
            case nameof(chips): Set(ref chips, v); return true;
            default: return base.ReadMember(name, v);
        }
    }
}

/// <summary>Answer to the reel slot's "spin".</summary>
public class SpinSDO : SDO
{
    public UserNewDO? user_new;
    public UserDO? user;
    public WindowDO? window;
    public GameDO? game;
    /// <summary>
    /// Starts empty and is not set to null by reading, so it can be looped over without a check.
    /// </summary>
    public List<WinBaseDO> wins = [];
    public ShiftDO? shift;
    public decimal balance;
    public decimal win;
    /// <summary>Winning paylines in answer order: "line number" to [win, signed count, symbol].</summary>
    public OrderedDictionary<string, List<decimal>>? win_lines;
    /// <summary>
    /// Reading does not check the shape, so [[1,2]] is accepted. Check for five reels with three
    /// rows each before handing it to ShiftDO.updateReels, which indexes them directly.
    /// </summary>
    public List<List<int>>? stop_reel;
    public List<JsonElement>? reelspos;
    public int bonus_id;
    public int bonus_pay;
    /// <summary>
    /// Starts at -1 so that a sent 0 can be told from a member that is absent or did not convert;
    /// freespins_pay works the same way.
    /// </summary>
    public int freespin = -1;
    public int freespins_pay = -1;
    /// <summary>
    /// Becomes true just for the JSON literal true; 1 or "true" leaves it false.
    /// </summary>
    public bool freespin_flag;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(user_new): Set(ref user_new, v); return true;
            case nameof(user): Set(ref user, v); return true;
            case nameof(window): Set(ref window, v); return true;
            case nameof(game): Set(ref game, v); return true;
            // Set's ref parameter is a nullable list while wins is not, so the value goes through
            // a local. It replaces wins once all items have converted; a single item that is not
            // an object keeps the previous list.
            case nameof(wins): { List<WinBaseDO>? x = null; Set(ref x, v); if (x != null) wins = x; return true; }
            case nameof(shift): Set(ref shift, v); return true;
            case nameof(balance): Set(ref balance, v); return true;
            case nameof(win): Set(ref win, v); return true;
            case nameof(win_lines): Set(ref win_lines, v); return true;
            case nameof(stop_reel): Set(ref stop_reel, v); return true;
            case nameof(reelspos): Set(ref reelspos, v); return true;
            case nameof(bonus_id): Set(ref bonus_id, v); return true;
            case nameof(bonus_pay): Set(ref bonus_pay, v); return true;
            case nameof(freespin): Set(ref freespin, v); return true;
            case nameof(freespins_pay): Set(ref freespins_pay, v); return true;
            case nameof(freespin_flag): Set(ref freespin_flag, v); return true;
            default: return base.ReadMember(name, v);
        }
    }
}

/// <summary>Answer to "bonus". <see cref="balance"/> below 0 means the answer carries no balance.</summary>
public class BonusSDO : SDO
{
    public int bonus_round;
    public int bonus_end;
    public int bonus_choice;
    public int bonus_win;
    /// <summary>
    /// Three levels of arrays with whole numbers at the bottom; a wrong value at any level leaves
    /// the entire field null.
    /// </summary>
    public List<List<List<int>>>? bonus_results;
    /// <summary>
    /// A sent 0 therefore stays a real balance, distinct from none sent.
    /// </summary>
    public decimal balance = -1;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(bonus_round): Set(ref bonus_round, v); return true;
            case nameof(bonus_end): Set(ref bonus_end, v); return true;
            case nameof(bonus_choice): Set(ref bonus_choice, v); return true;
            case nameof(bonus_win): Set(ref bonus_win, v); return true;
            case nameof(bonus_results): Set(ref bonus_results, v); return true;
            case nameof(balance): Set(ref balance, v); return true;
            default: return base.ReadMember(name, v);
        }
    }
}

/// <summary>Answer to "double": 1 the guess won, 0 it lost; the balance after the round.</summary>
public class ChanceSDO : SDO
{
    public int double_up_ok;
    public int win_money;
    public int card;
    /// <summary>
    /// An int here, unlike the decimal balance of the other answers: 1250 and 1250.0 are read as
    /// 1250, and a fraction such as 12.5 does not convert.
    /// </summary>
    public int balance;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(double_up_ok): Set(ref double_up_ok, v); return true;
            case nameof(win_money): Set(ref win_money, v); return true;
            case nameof(card): Set(ref card, v); return true;
            case nameof(balance): Set(ref balance, v); return true;
            default: return base.ReadMember(name, v);
        }
    }
}

/// <summary>Answer to the roulette "spin".</summary>
public class RouletteSpinSDO : SDO
{
    public decimal balance;
    public decimal win;
    /// <summary>
    /// An object from name to whole number, whereas SpinSDO reads "wins" as a list of records. Null
    /// when absent or when one value is not a whole number.
    /// </summary>
    public Dictionary<string, int>? wins;
    /// <summary>
    /// Starts at 0, so the field alone does not show whether a 0 was sent.
    /// </summary>
    public int number;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(balance): Set(ref balance, v); return true;
            case nameof(win): Set(ref win, v); return true;
            case nameof(wins): Set(ref wins, v); return true;
            case nameof(number): Set(ref number, v); return true;
            default: return base.ReadMember(name, v);
        }
    }
}

/// <summary>Answer to "sync"; nothing sends it.</summary>
public class SyncSDO : SDO
{
    public UserNewDO? user_new;

    public override bool ReadMember(string name, JsonElement v)
    {
        if (name == nameof(user_new)) { Set(ref user_new, v); return true; }
        // Still needed with a single own field, since command, error, rid and the rest are read by
        // the base classes.
        return base.ReadMember(name, v);
    }
}

/// <summary>Answer to "connect"; nothing sends it.</summary>
public class ConnectSDO : SDO
{
    public UserNewDO? user_new;
    public UserDO? user;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(user_new): Set(ref user_new, v); return true;
            case nameof(user): Set(ref user, v); return true;
            default: return base.ReadMember(name, v);
        }
    }
}

// ---- nested records ----------------------------------------------------------------------------

/// <summary>The reel window; <see cref="reels"/> is filled from a stop_reel list by <see cref="updateReels"/>.</summary>
public class ShiftDO : JsonRecord
{
    /// <summary>
    /// Kept as the text received. updateReels neither reads nor changes these, so they and reels
    /// can describe different windows.
    /// </summary>
    public string? reel1, reel2, reel3, reel4, reel5;
    public List<List<int>>? reels;

    /// <summary>Replaces <see cref="reels"/> with the five reels of three rows of <paramref name="data"/>. Throws on another shape (check first).</summary>
    public void updateReels(List<List<int>> data)
    {
        // The new window is built in a local and assigned at the end, so if data is too small and
        // indexing throws, reels keeps its old value.
        var r = new List<List<int>>(5);
        // Copies the numbers into new lists, so later changes to data do not reach reels. A sixth
        // reel or a fourth row is ignored; four reels, or a reel of two rows, throw.
        for (var i = 0; i < 5; i++) r.Add([data[i][0], data[i][1], data[i][2]]);
        reels = r;
    }

    /// <summary>Decimal digits to an int; null when the text is not digits only or overflows (unused by the games).</summary>
    public static int? IntParseFast(string? text)
    {
        // Nine digits reach at most 999999999, below int.MaxValue, so the loop cannot overflow.
        // The limit counts characters, so "2000000000" and "0000000012" give null although their
        // values would fit.
        if (string.IsNullOrEmpty(text) || text.Length > 9) return null;
        var v = 0;
        foreach (var c in text)
        {
            // Signs, spaces and digits outside ASCII are refused too, so "-5" and " 5" give null.
            if (c is < '0' or > '9') return null;
            // Shifts the digits so far one place left and adds the next: "407" goes 4, 40, 407.
            v = v * 10 + (c - '0');
        }
        return v;
    }

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(reel1): Set(ref reel1, v); return true;
            case nameof(reel2): Set(ref reel2, v); return true;
            case nameof(reel3): Set(ref reel3, v); return true;
            case nameof(reel4): Set(ref reel4, v); return true;
            case nameof(reel5): Set(ref reel5, v); return true;
            case nameof(reels): Set(ref reels, v); return true;
            default: return false;
        }
    }
}

/// <summary>
/// A wrapper holding one nested window: {"window":{"shift":{"reel1":"x"}}} ends up in
/// SpinSDO.window.shift.reel1. SpinSDO.shift is filled from its own top-level member, and neither
/// is copied to the other.
/// </summary>
public class WindowDO : JsonRecord
{
    public ShiftDO? shift;

    public override bool ReadMember(string name, JsonElement v)
    {
        if (name != nameof(shift)) return false;
        Set(ref shift, v);
        return true;
    }
}

/// <summary>Free-spin details of a spin answer.</summary>
public class GameDO : JsonRecord
{
    public int lineBet;
    public int specSymbolID;
    public string? specSymbolLayout;
    /// <summary>
    /// All whole numbers that start at 0, so a details object that names just some of them leaves
    /// the others at 0.
    /// </summary>
    public int freeWin, cashBet, cashBetGame, cashWin, bonusGames, originalBonusGames, prizeGames, miniprizeGames;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(lineBet): Set(ref lineBet, v); return true;
            case nameof(specSymbolID): Set(ref specSymbolID, v); return true;
            case nameof(specSymbolLayout): Set(ref specSymbolLayout, v); return true;
            case nameof(freeWin): Set(ref freeWin, v); return true;
            case nameof(cashBet): Set(ref cashBet, v); return true;
            case nameof(cashBetGame): Set(ref cashBetGame, v); return true;
            case nameof(cashWin): Set(ref cashWin, v); return true;
            case nameof(bonusGames): Set(ref bonusGames, v); return true;
            case nameof(originalBonusGames): Set(ref originalBonusGames, v); return true;
            case nameof(prizeGames): Set(ref prizeGames, v); return true;
            case nameof(miniprizeGames): Set(ref miniprizeGames, v); return true;
            default: return false;
        }
    }
}

/// <summary>The slot description of a start answer.</summary>
public class SlotDO : JsonRecord
{
    /// <summary>
    /// The three lists start empty and stay non-null through reading, so users need to check the
    /// slot itself for null but not these.
    /// </summary>
    public List<CombinationDO> combinations = [];
    public List<PaylineDO> paylines = [];
    public List<SymbolDO> symbols = [];

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            // An empty object is a valid item: [{}] gives one combination with zeros and a null
            // name. An item such as 5 makes the conversion fail, and the list keeps what it had.
            case nameof(combinations): { List<CombinationDO>? x = null; Set(ref x, v); if (x != null) combinations = x; return true; }
            case nameof(paylines): { List<PaylineDO>? x = null; Set(ref x, v); if (x != null) paylines = x; return true; }
            case nameof(symbols): { List<SymbolDO>? x = null; Set(ref x, v); if (x != null) symbols = x; return true; }
            default: return false;
        }
    }
}

/// <summary><see cref="count"/> symbols of <see cref="symbol"/> pay <see cref="coef"/>.</summary>
public class CombinationDO : JsonRecord
{
    public int symbol, count, coef;
    public string? name;

    /// <summary>
    /// The parameter is called member because this class has a field called name. With a parameter
    /// of that name, the last case would set the parameter and leave the field null.
    /// </summary>
    public override bool ReadMember(string member, JsonElement v)
    {
        switch (member)
        {
            case nameof(symbol): Set(ref symbol, v); return true;
            case nameof(count): Set(ref count, v); return true;
            case nameof(coef): Set(ref coef, v); return true;
            case nameof(name): Set(ref name, v); return true;
            default: return false;
        }
    }
}

/// <summary>
/// The path is stored as received, without being parsed or checked here. A missing id reads as 0.
/// </summary>
public class PaylineDO : JsonRecord
{
    public int id;
    public string? path;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(id): Set(ref id, v); return true;
            case nameof(path): Set(ref path, v); return true;
            default: return false;
        }
    }
}

/// <summary>
/// An item of SlotDO.symbols. A title sent as a bare number is kept as its text, and a missing one
/// stays null.
/// </summary>
public class SymbolDO : JsonRecord
{
    public int id;
    public string? title;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(id): Set(ref id, v); return true;
            case nameof(title): Set(ref title, v); return true;
            default: return false;
        }
    }
}

/// <summary>The bet threshold of protect mode.</summary>
public class HelmetDO : JsonRecord
{
    /// <summary>
    /// Is 0 if the object came without it; if the whole object is absent, StartSDO.helmet is null
    /// instead.
    /// </summary>
    public int minBet;

    public override bool ReadMember(string name, JsonElement v)
    {
        if (name != nameof(minBet)) return false;
        Set(ref minBet, v);
        return true;
    }
}

/// <summary>
/// Every member is optional. A currency_id sent as the number 7 is kept as "7", whereas cash must
/// be a JSON number and ignores "7".
/// </summary>
public class UserDO : JsonRecord
{
    public int cash;
    public string? type, currency_id, playerGUID;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(cash): Set(ref cash, v); return true;
            case nameof(type): Set(ref type, v); return true;
            case nameof(currency_id): Set(ref currency_id, v); return true;
            case nameof(playerGUID): Set(ref playerGUID, v); return true;
            default: return false;
        }
    }
}

/// <summary>
/// Carries a cash value apart from UserDO's. Answers that have both fields fill each from its own
/// member, so one can be null or differ from the other.
/// </summary>
public class UserNewDO : JsonRecord
{
    public int cash;

    public override bool ReadMember(string name, JsonElement v)
    {
        if (name != nameof(cash)) return false;
        Set(ref cash, v);
        return true;
    }
}

public class WinBaseDO : JsonRecord
{
    public int line;
    public string? layout;
    public int cash;

    public override bool ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(line): Set(ref line, v); return true;
            case nameof(layout): Set(ref layout, v); return true;
            case nameof(cash): Set(ref cash, v); return true;
            default: return false;
        }
    }
}
