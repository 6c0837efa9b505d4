#pragma warning disable IDE1006

namespace Games.Client;

/// <summary>
/// Shape checks of answers, run when an answer is taken and before any of it is indexed. Each returns
/// null for a well-formed answer and a short reason otherwise; a game treats a refused answer like an
/// unusable one (connection lost), so outside input never indexes past a list in the frame loop.
/// </summary>
public static class AnswerChecks
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int PaytableRowLength = 10;

    /// <summary>"init" of a reel slot: session id, paylines of 5 rows 0-2, ascending positive coins, paytable rows of 10, stop_reel 5x3 as symbol id + 1.</summary>
    public static string? StartAnswer(StartSDO a)
    {
        if (string.IsNullOrEmpty(a.lobby_game_session_id)) return "no lobby_game_session_id";
        if (a.lines is not { Count: > 0 } lines) return "no paylines";
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i] is not { Count: Reels } line) return $"payline {i + 1} does not cross {Reels} reels";
            if (line.Any(r => r is < 0 or >= Rows)) return $"payline {i + 1} leaves the rows 0-{Rows - 1}";
        }
        if (a.coins is not { Count: > 0 } coins) return "no coins";
        for (var i = 0; i < coins.Count; i++)
        {
            if (coins[i] <= 0 || coins[i] > int.MaxValue) return $"coin {i} out of range";
            if (i > 0 && coins[i] <= coins[i - 1]) return "coins not ascending";
        }
        if (a.paytable is not { Count: > 0 } paytable) return "no paytable";
        if (paytable.Any(r => r is not { Count: PaytableRowLength })) return $"a paytable row does not hold {PaytableRowLength} values";
        if (paytable.Any(r => r[0] < 0 || r[0] >= 64)) return "a paytable row names no symbol";
        // The start window is drawn at value - 1, so it holds symbol ids plus one.
        var window = Window(a.stop_reel, 1, paytable.Count);
        if (window != null) return window;
        if (a.balance < 0) return "negative balance";
        return null;
    }

    /// <summary>"spin" of a reel slot with <paramref name="lineCount"/> paylines and <paramref name="symbolCount"/> symbols.</summary>
    public static string? SpinAnswer(SpinSDO a, int lineCount, int symbolCount)
    {
        var window = Window(a.stop_reel, 0, symbolCount - 1);
        if (window != null) return window;
        if (a.balance < 0) return "negative balance";
        if (a.win < 0) return "negative win";
        if (a.win_lines is { } wins)
        {
            foreach (var (key, value) in wins)
            {
                if (!IsDigits(key) || !int.TryParse(key, out var line) || line < 1 || line > lineCount) return $"win line \"{key}\" is not a payline 1-{lineCount}";
                if (value is not { Count: >= 3 }) return $"win line {key} holds fewer than 3 values";
                var count = value[1];
                if (count != decimal.Truncate(count) || count == 0 || Math.Abs(count) > Reels) return $"win line {key} counts {count} reels";
                var symbol = value[2];
                if (symbol != decimal.Truncate(symbol) || symbol < 0 || symbol >= symbolCount) return $"win line {key} names symbol {symbol}";
                if (value[0] < 0) return $"win line {key} has a negative win";
            }
        }
        return null;
    }

    /// <summary>"bonus": when the step reveals items, bonus_results[0] must hold a value for each of the <paramref name="itemsCount"/> items.</summary>
    public static string? BonusAnswer(BonusSDO a, int itemsCount, bool needsResults)
    {
        if (a.bonus_win < 0) return "negative bonus win";
        if (!needsResults && a.bonus_results is null) return null;
        if (a.bonus_results is not { Count: > 0 } results || results[0] is not { } items) return "no bonus_results";
        if (items.Count < itemsCount) return $"bonus_results holds {items.Count} items, {itemsCount} expected";
        if (items.Take(itemsCount).Any(i => i is not { Count: > 0 })) return "a bonus result is empty";
        return null;
    }

    /// <summary>"double": the guess result is 0 or 1 and the balance is not negative.</summary>
    public static string? ChanceAnswer(ChanceSDO a)
    {
        if (a.double_up_ok is not (0 or 1)) return "double_up_ok is neither 0 nor 1";
        return a.balance < 0 ? "negative balance" : null;
    }

    private static string? Window(List<List<int>>? reels, int min, int max)
    {
        if (reels is not { Count: Reels }) return $"stop_reel does not hold {Reels} reels";
        foreach (var reel in reels)
        {
            if (reel is not { Count: Rows }) return $"a reel of stop_reel does not hold {Rows} rows";
            if (reel.Any(v => v < min || v > max)) return $"stop_reel names a symbol outside {min}-{max}";
        }
        return null;
    }

    private static bool IsDigits(string s) => s.Length is > 0 and <= 9 && s.All(c => c is >= '0' and <= '9');
}
