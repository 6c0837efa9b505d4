using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Content.Bundles.Slots;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;

namespace Games.Slots.Tests;

/// <summary>
/// A fake game host that keeps the host contract: a real generated bundle's slot view cloned at (400, 240, 1),
/// the host's button panels, the creating frame (attach, host fields, StartSlot, the preferences answered inside
/// the STATE_PREFLOADED report with langID and applyPrefs), every report recorded, and the game server scripted
/// on the engine's fake transport, all on the manual clock.
/// </summary>
public sealed class SlotRig : IDisposable
{
    public const string Key = "amber_orchard";
    public const string Server = "http://127.0.0.1:9/gs";
    public const string Session = "gs-session-1";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<byte[]>> Archives = new(StringComparer.Ordinal);

    private static byte[] Archive(string key) => Archives.GetOrAdd(key, k => new Lazy<byte[]>(() => SlotBundleGenerator.Build(k, 120))).Value;

    public static readonly SlotGameDefinition Definition = SlotDefinitionGenerator.For(Key);

    public static readonly string[] HostButtonNames =
        ["btnHelp", "btnLines", "btnBet", "btnSpin", "btnAuto", "btnCollect", "btnDouble", "btnPagePrev", "btnPageNext", "btnClose", "btnHome"];

    public SlotRig(double frameStep = 0.05, string key = Key, Func<EngineProfile, EngineProfile>? profile = null)
    {
        GameKey = key;
        var registry = new ComponentRegistry();
        PresentationSetup.RegisterTypes(registry);
        World = new TestWorld(frameStep, components: registry);
        Services = TestServices.Install(World.World, World.TempDirectory, profile);
        Camera = World.Create("Main Camera");
        Camera.AddComponent<JSONProcessor>();
        Canvas = World.Create("Canvas");
        Bundle = ContentBundle.Load(Archive(key), AssetDecoders.ForWorld(World.World));
        View = World.World.Instantiate(Bundle.LoadAsset<GameObject>(SlotBundleGenerator.ViewName)!);
        View.Transform.LocalPosition = new System.Numerics.Vector3(400, 240, 1);
        Screen = World.Create("GameView");
        var panels = new Dictionary<string, string[]>
        {
            ["GUIGameButtons"] = ["btnHelp", "btnLines", "btnBet", "btnSpin", "btnAuto"],
            ["GUIDoubleButtons"] = ["btnCollect", "btnDouble"],
            ["GUIPaytableButtons"] = ["btnPagePrev", "btnPageNext", "btnClose"],
        };
        foreach (var (panel, names) in panels)
        {
            var p = World.Create(panel, Canvas.Transform);
            foreach (var n in names) Buttons[n] = Button(n, p);
        }
        Buttons["btnHome"] = Button("btnHome", Canvas);
        World.Step(); // time 0
    }

    private GameObject Button(string name, GameObject parent)
    {
        var b = World.Create(name, parent.Transform);
        b.AddComponent<Text>().Value = name;
        return b;
    }

    public string GameKey { get; }
    public TestWorld World { get; }
    public TestServices Services { get; }
    public FakeHttpTransport Transport => Services.Transport;
    public GameObject Camera { get; }
    public GameObject Canvas { get; }
    public GameObject Screen { get; }
    public GameObject View { get; }
    public ContentBundle Bundle { get; }
    public Dictionary<string, GameObject> Buttons { get; } = new(StringComparer.Ordinal);
    public SlotModern Game { get; private set; } = null!;
    public double Time => World.Time;

    /// <summary>Every report of the game, in order, with the frame-clock time it came at.</summary>
    public List<(int Code, object? Value, double Time)> Reports { get; } = [];

    public IEnumerable<int> Codes => Reports.Select(r => r.Code);

    /// <summary>Runs the creating frame's host side: attach, host fields, StartSlot (and inside it the preferences and "init").</summary>
    public SlotModern Start(long balance = 100_000, long minBet = 0, long lastSessionBet = 0, string server = Server,
        Dictionary<string, string>? headers = null)
    {
        Game = (SlotModern)GameHost.Attach(Screen, go => go.AddComponent<SlotModern>(), new GameHostSettings
        {
            Buttons = Buttons,
            CurrencyName = "FUN",
            GameName = "Amber Orchard",
            SlotBundle = Bundle,
            Callback = OnReport,
            CanvasGO = Canvas,
            Headers = headers ?? new Dictionary<string, string> { ["Cookie"] = "session=abc" },
            SlotName = GameKey,
            GameType = "fun",
            Balance = balance,
            GameServer = server,
            MinBet = minBet,
            LastSessionBet = lastSessionBet,
        });
        return Game;
    }

    private void OnReport(int code, object? value)
    {
        Reports.Add((code, value, World.Time));
        if (code == SlotController.STATE_PREFLOADED)
        {
            Game ??= (SlotModern)Screen.GetComponent<SlotModern>()!;
            var g = Screen.GetComponent<SlotModern>()!;
            g.langID = "EN";
            g.applyPrefs(ParsePrefs((string)value!));
        }
    }

    /// <summary>The preferences text as a host reads it: "lang" as texts, "params" as JSON values.</summary>
    public static Dictionary<string, object?> ParsePrefs(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("lang", out var lang))
            map["lang"] = lang.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("params", out var ps))
            map["params"] = ps.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value.Clone(), StringComparer.Ordinal);
        return map;
    }

    /// <summary>Starts the game and answers "init" with <see cref="InitAnswer"/>; runs until the game is ready.</summary>
    public SlotModern StartReady(long balance = 100_000, long serverBalance = 100_000, long minBet = 0, long lastSessionBet = 0)
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(InitAnswer(serverBalance)));
        Start(balance, minBet, lastSessionBet);
        World.RunUntil(() => Game.state == SlotController.STATE_READY, 200, "the start answer is applied");
        return Game;
    }

    /// <summary>An "init" answer drawn from the game's definition, the start window holding symbol ids + 1.</summary>
    public static string InitAnswer(long balance, int rid = 1, JsonObject? extra = null)
    {
        var d = Definition;
        var o = new JsonObject
        {
            ["rid"] = rid,
            ["command"] = "init",
            ["status"] = "ok",
            ["error"] = 0,
            ["lobby_game_session_id"] = Session,
            ["balance"] = balance,
            ["lines"] = new JsonArray([.. d.Paylines.Select(l => (JsonNode)new JsonArray([.. l.Select(r => (JsonNode)r)]))]),
            ["coins"] = new JsonArray([.. d.Coins.Select(c => (JsonNode)c)]),
            ["paytable"] = new JsonArray([.. d.Paytable.Select(row => (JsonNode)new JsonArray([.. row.Select(v => (JsonNode)v)]))]),
            ["stop_reel"] = Window(StartWindow.Select(r => r.Select(v => v + 1).ToArray()).ToArray()),
            ["bonus_symbols"] = new JsonArray(d.BonusSymbol),
            ["scatter_symbol"] = d.ScatterSymbol,
            ["wild_symbol"] = -1,
        };
        if (extra != null) foreach (var (k, v) in extra) o[k] = v?.DeepClone();
        return o.ToJsonString();
    }

    /// <summary>The start window the scripted init answer shows (symbol ids per reel and row).</summary>
    public static readonly int[][] StartWindow = [[0, 1, 2], [3, 4, 5], [6, 7, 0], [1, 2, 3], [4, 5, 6]];

    public static JsonArray Window(int[][] reels) => new([.. reels.Select(r => (JsonNode)new JsonArray([.. r.Select(v => (JsonNode)v)]))]);

    /// <summary>A "spin" answer: the window, the win lines in the given order (payline, win, count, symbol), and the rest.</summary>
    public static string SpinAnswer(int rid, long balance, int[][] window, (int Line, long Win, int Count, int Symbol)[]? wins = null,
        int bonusId = -1, int freespin = -1, int error = 0)
    {
        var o = new JsonObject
        {
            ["rid"] = rid,
            ["command"] = "spin",
            ["status"] = "ok",
            ["error"] = error,
            ["balance"] = balance,
            ["win"] = wins?.Sum(w => w.Win) ?? 0,
            ["stop_reel"] = Window(window),
            ["bonus_id"] = bonusId,
            ["freespin"] = freespin,
            ["freespin_flag"] = false,
        };
        if (wins != null)
        {
            var map = new JsonObject();
            foreach (var w in wins) map[w.Line.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonArray(w.Win, w.Count, w.Symbol);
            o["win_lines"] = map;
        }
        return o.ToJsonString();
    }

    public static readonly int[][] NoWinWindow = [[0, 1, 2], [3, 4, 5], [6, 7, 0], [1, 2, 3], [4, 5, 6]];

    public void Click(string name) => Game.onClick(Buttons.TryGetValue(name, out var b) ? b : World.Create(name));

    public List<(int Code, object? Value, double Time)> ReportsFrom(int index) => Reports.Skip(index).ToList();

    public IReadOnlyList<AudioEvent> AudioEvents => ((SimulatedAudioBackend)AudioSystem.For(World.World).Backend).Events;

    /// <summary>The request text of every game-server request sent so far.</summary>
    public List<JsonElement> Requests => Transport.Requests
        .Select(r => JsonDocument.Parse(Encoding.UTF8.GetString(r.Body ?? [])).RootElement.Clone()).ToList();

    public GameObject Cell(int i) => View.Transform.Find("ModeGame/symbols/s_" + i)!.GameObject;

    public GameObject Strip(int i) => View.Transform.Find("ModeGame/reels/reel_" + i)!.GameObject;

    /// <summary>The symbol id a cell shows: the sprite its frozen animation frame put on it.</summary>
    public int SymbolOf(int cell)
    {
        var sprite = Cell(cell).GetComponent<SpriteRenderer>()!.Sprite;
        for (var v = 0; v < Definition.Paytable.Count; v++)
            if (ReferenceEquals(Bundle.LoadAsset<Sprite>("sym_" + v), sprite)) return v;
        return -1;
    }

    public static long Money(object? value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        GameData.ResetForTests();
        World.Dispose();
    }
}
