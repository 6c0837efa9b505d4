using Engine.Diagnostics;

namespace App.LobbyCore.Statics;

/// <summary>
/// The lobby's string table (Russian and English) and the current language. Built once on first
/// use; after that only the current language changes. Lookups never throw: a key the current table
/// lacks is logged as a warning and shown in English, or as the key itself when English lacks it too.
/// </summary>
public sealed partial class LangStatics
{
    public const int RU = 0;
    public const int EN = 1;

    private static LangStatics? _instance;
    private static int _currentLang = RU;
    private static LogStream? _log;

    /// <summary>Index 0 the Russian table, index 1 the English table.</summary>
    public readonly List<Dictionary<string, string>> words;

    private LangStatics()
    {
        var ru = new Dictionary<string, string>(StringComparer.Ordinal);
        var en = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, russian, english) in Rows)
        {
            if (russian != null) ru.Add(key, russian);
            en.Add(key, english);
        }
        words = [ru, en];
    }

    /// <summary>The single table; the first call builds it.</summary>
    public static LangStatics GetInstance() => _instance ??= new LangStatics();

    /// <summary>The current language index. Set stores the value as given; lookups treat anything but 0 as English.</summary>
    public static int CurrentLang
    {
        get => _currentLang;
        set => _currentLang = value;
    }

    /// <summary>"RU" when the current language is Russian, "EN" otherwise: the suffix of a game's own text keys.</summary>
    public static string CurrentLangSufix => _currentLang == RU ? "RU" : "EN";

    /// <summary>Where lookup misses are reported; set by the app at start-up (none: misses are not logged).</summary>
    public static LogStream? Log
    {
        get => _log;
        set => _log = value;
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the current language. A missing key logs a warning and
    /// gives the English text, else the key itself.
    /// </summary>
    public static string getString(string id)
    {
        var table = GetInstance().words;
        var lang = _currentLang == RU ? RU : EN;
        if (table[lang].TryGetValue(id, out var text)) return text;
        _log?.Warning($"LangStatics: no text for key '{id}' in language {_currentLang}");
        return table[EN].TryGetValue(id, out var english) ? english : id;
    }

    /// <summary>True when the current language's table holds <paramref name="id"/> (screens that compose keys from server codes test it first).</summary>
    public static bool HasString(string id) => GetInstance().words[_currentLang == RU ? RU : EN].ContainsKey(id);

    /// <summary>Back to the state before first use: current language Russian, no log, the table built again on next use.</summary>
    public static void ResetForTests()
    {
        _instance = null;
        _currentLang = RU;
        _log = null;
    }
}
