using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Content.Bundles.Slots;

/// <summary>
/// The preferences JSON a reel slot reads from its slot view: the language table (text key + "_EN"
/// or "_RU") and the game parameters (pages, free-spin, gamble and bonus set-up).
/// </summary>
public static class SlotPrefs
{
    public const int PaytablePages = 2;

    /// <summary>Every text key with its English and Russian text. {0} and {1} are filled in by the game.</summary>
    public static readonly IReadOnlyList<(string Key, string En, string Ru)> Texts =
    [
        ("BET_TEXT", "BET", "СТАВКА"),
        ("LINES_TEXT", "LINES", "ЛИНИИ"),
        ("BALANCE_TEXT", "BALANCE", "БАЛАНС"),
        ("BET_PER_LINE_TEXT", "LINE BET", "НА ЛИНИЮ"),
        ("READY", "PLACE YOUR BET AND SPIN", "СДЕЛАЙТЕ СТАВКУ И КРУТИТЕ"),
        // The game shows this on one line (overflow allowed): keep it short in both languages.
        ("t_wild", "Line wins pay left to right on the selected lines.", "Выигрыши по выбранным линиям слева направо."),
        ("BETS", "BETS FROM {0} TO {1}", "СТАВКИ ОТ {0} ДО {1}"),
        ("WIN", "WIN {0}", "ВЫИГРЫШ {0}"),
        ("FREE", "FREE SPINS LEFT: {0} OF {1}", "БЕСПЛАТНЫХ ВРАЩЕНИЙ: {0} ИЗ {1}"),
        ("WIN_LINE_TEXT", "LINE", "ЛИНИЯ"),
        ("WIN_CASH_TEXT", "WIN", "ВЫИГРЫШ"),
        ("WIN_FREE", "YOU WON {0} FREE SPINS!", "ВЫ ВЫИГРАЛИ {0} БЕСПЛАТНЫХ ВРАЩЕНИЙ!"),
        ("FREE_FINISH", "FREE SPINS WON {0} IN {1} SPINS", "ВЫИГРЫШ {0} ЗА {1} БЕСПЛАТНЫХ ВРАЩЕНИЙ"),
        ("BONUS_INIT", "BONUS GAME! MAKE YOUR CHOICE", "БОНУСНАЯ ИГРА! СДЕЛАЙТЕ ВЫБОР"),
        ("BONUS_WIN", "BONUS WIN", "ВЫИГРЫШ БОНУСА"),
        ("BONUS_TOTAL_WIN", "BONUS WIN {0}", "ВЫИГРЫШ БОНУСА {0}"),
        ("BONUS_TOTAL_FAIL", "THE BONUS GAME IS OVER", "БОНУСНАЯ ИГРА ОКОНЧЕНА"),
        ("DOUBLE_RED", "RED", "КРАСНАЯ"),
        ("DOUBLE_BLACK", "BLACK", "ЧЁРНАЯ"),
        ("DOUBLE_BET_TEXT", "STAKE", "СТАВКА"),
        ("DOUBLE_WIN_TEXT", "TO WIN", "ВЫИГРЫШ"),
        ("DOUBLE_WIN", "YOU WIN!", "ВЫ ВЫИГРАЛИ!"),
        ("DOUBLE_FAIL", "YOU LOSE", "ВЫ ПРОИГРАЛИ"),
    ];

    /// <summary>Texts a wheel game says in place of the pick games' (the wheel has nothing to choose).</summary>
    private static readonly IReadOnlyList<(string Key, string En, string Ru)> WheelTexts =
    [
        ("BONUS_INIT", "BONUS WHEEL! SPIN TO WIN", "БОНУСНОЕ КОЛЕСО! КРУТИТЕ И ВЫИГРЫВАЙТЕ"),
    ];

    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Json(SlotGameDefinition definition)
    {
        var lang = new JsonObject();
        foreach (var (key, en, ru) in Texts)
        {
            lang[key + "_EN"] = en;
            lang[key + "_RU"] = ru;
        }
        var features = definition.Features;
        if (features.Bonus == SlotBonusKind.Wheel)
            foreach (var (key, en, ru) in WheelTexts)
            {
                lang[key + "_EN"] = en;
                lang[key + "_RU"] = ru;
            }
        var parameters = new JsonObject
        {
            ["soundWinType"] = 0,
            ["paytablePages"] = PaytablePages,
            ["double"] = new JsonObject { ["type"] = features.GambleType },
            ["free"] = new JsonObject { ["type"] = features.FreeType },
        };
        if (features.Bonus != SlotBonusKind.None && features.BonusSetup is { } b)
            parameters["bonus"] = new JsonObject
            {
                ["type"] = (int)features.Bonus,
                ["itemsCount"] = b.ItemsCount,
                ["reuseItems"] = b.ReuseItems,
                ["maxStepCount"] = b.MaxStepCount,
                ["minStepCount"] = b.MinStepCount,
                ["itemWinAnimCount"] = b.ItemWinAnimCount,
                ["itemFailAnimCount"] = b.ItemFailAnimCount,
                ["setCurrentItemOnTop"] = b.SetCurrentItemOnTop,
                ["failItem"] = b.FailItem,
            };
        return new JsonObject { ["lang"] = lang, ["params"] = parameters }.ToJsonString(Options);
    }
}
