/*
 * Turns a slot definition and a title into the bytes of a content bundle. Build first queues named
 * render jobs for pictures and sounds, runs them in parallel, then writes the view template, the
 * win templates, the animator controllers and the rendered assets in a fixed order. Layouts,
 * controllers and jobs are tied together only by name strings, so a sprite or controller renamed
 * in one place must be renamed in the others. The layout methods build the JSON tree from
 * LayoutNodes helpers, and the UI and scene halves of a screen share coordinates through
 * SlotGeometry and tables such as BarBoxes and PaytableEntries.
 */
using System.Text.Json.Nodes;
using Catalogue;
using Content.Icons;
using Engine.Content;
using SkiaSharp;
using G = Content.Bundles.Slots.SlotGeometry;
using static Content.Bundles.Slots.LayoutNodes;

namespace Content.Bundles.Slots;

/// <summary>
/// Builds the game bundle of a reel slot from its definition: the "SlotView" template with every
/// object the reel slot looks up, the symbol and reel art, paylines, paytable pages, state screens,
/// the gamble and free-spin panels, the symbols' win-animation templates "s_k_anim", animator
/// controllers, sounds and the preferences JSON. One template varied per game: title, palette,
/// low-symbol style, key of the sounds, strips, paylines and features. The same key and version
/// give the same bytes (on one machine: the title is drawn with the system's font).
/// </summary>
public static class SlotBundleGenerator
{
    /// <summary>
    /// Serves both as the prefab's asset name and as the name of its root node; SlotBundleValidator
    /// checks the two.
    /// </summary>
    public const string ViewName = "SlotView";
    /// <summary>
    /// Controller names are used twice, by the Animator components that refer to them and by
    /// Controllers, which stores the assets under them.
    /// </summary>
    public const string SymbolController = "symbols";
    public const string ReelController = "reel";
    public const string CardController = "cards";

    /// <summary>
    /// The font is looked up once, on first use, and shared by later builds. When no font file is
    /// found the value stays null, and Paint.Text then draws nothing.
    /// </summary>
    private static readonly Lazy<SKTypeface?> Face = new(() =>
    {
        var path = FontLocator.Find(null);
        return path is null ? null : SKTypeface.FromFile(path);
    });

    /// <summary>The bundle of catalogue key <paramref name="key"/>; throws <see cref="ArgumentException"/> for a key the catalogue has no reel slot for.</summary>
    public static byte[] Build(string key, int version)
    {
        var entry = GameCatalogue.Slots.FirstOrDefault(s => s.BundleKey == key);
        // A search without a match yields the default entry, recognised by its null BundleKey.
        if (entry.BundleKey is null) throw new ArgumentException($"\"{key}\" is not a reel slot of the catalogue", nameof(key));
        return Build(SlotDefinitionGenerator.For(key), entry.Title, version);
    }

    /// <summary>The bundle of <paramref name="definition"/> titled <paramref name="title"/>, named "key_version".</summary>
    public static byte[] Build(SlotGameDefinition definition, string title, int version)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentException.ThrowIfNullOrWhiteSpace(title);
        var palette = SlotPalette.ForKey(definition.Key);
        var face = Face.Value;
        var symbols = new SymbolPainter(palette, face);
        var cabinet = new CabinetPainter(palette, face, symbols);
        var sounds = new SlotSounds(palette);
        var lines = definition.Paylines;
        var bonus = definition.Features.Bonus;
        var bonusArt = new BonusPainter(palette, symbols);

        // Every picture and sound is independent: render them in parallel into fixed slots, add them in a fixed order.
        var jobs = new List<(string Name, AssetKind Kind, Func<byte[]> Render)>();
        // Only queues the job; rendering starts in the Parallel.For below. Inside this method the
        // name hides the Sprite component builder imported from LayoutNodes.
        void Sprite(string name, Func<byte[]> render) => jobs.Add((name, AssetKind.Sprite, render));
        // Queues count sprites that all come from one render call. The list that render returns
        // must hold at least count pictures, since job k reads element k.
        void Frames(string prefix, int count, Func<IReadOnlyList<byte[]>> render)
        {
            // Jobs of one set may run on different threads: the first to ask renders the whole
            // list, the others wait for it and reuse it.
            var shared = new Lazy<IReadOnlyList<byte[]>>(render, LazyThreadSafetyMode.ExecutionAndPublication);
            for (int i = 0; i < count; i++)
            {
                // The loop variable is shared by all iterations and the lambda runs after the
                // loop, so without a copy each job would read index count.
                int k = i;
                Sprite($"{prefix}{k}", () => shared.Value[k]);
            }
        }

        Sprite("background", () => cabinet.Background(title));
        Sprite("window_shade", cabinet.WindowShade);
        for (int id = 0; id < SymbolPainter.Count; id++)
        {
            int k = id;
            Sprite($"sym_{k}", () => { using var b = symbols.Bitmap(k); return Paint.Encode(b); });
            // Sprites count symbols from 0 and pulses from 1: symbol 0 gives sym_0, pulse_1_0 and
            // pulse_1_1.
            Frames($"pulse_{k + 1}_", 2, () => cabinet.WinPulse(k));
        }
        Frames("win_glow_", CabinetPainter.WinGlowFrames, cabinet.WinGlow);
        // The turning frames are drawn from the first strip only; ModeGame gives the same
        // controller to each reel.
        Frames("reel_", CabinetPainter.ReelFrames, () => cabinet.Reel(definition.ReelStrips[0]));
        for (int n = 1; n <= lines.Count; n++)
        {
            int k = n;
            // Line names count from 1 while the list counts from 0, so line_1 draws lines[0].
            Sprite($"line_{k}", () => cabinet.Line(k, lines[k - 1]));
        }
        // The margin of 12 repeats the size of the "bar" rect in GameGui; change both together.
        Sprite("panel_bar", () => cabinet.Panel(G.BarWidth + 12, G.BarHeight + 12, 14));
        // Insets are named by size, so the widths in BarBoxes must stay distinct; two boxes of
        // equal width would queue the same sprite name twice.
        foreach (var box in BarBoxes) Sprite(InsetName(box.Width, 46), () => cabinet.Inset(box.Width, 46));
        Sprite(InsetName(180, 52), () => cabinet.Inset(180, 52));
        Sprite("lights", () => cabinet.Lights(288, 16));
        // The strength falls evenly with the frame: 1, 0.75, 0.5 and 0.25 for four frames.
        Frames("flash_", FlashFrames, () => Enumerable.Range(0, FlashFrames).Select(k => cabinet.Flash(292, 20, 1f - k / (float)FlashFrames)).ToList());
        Sprite("btn_red", () => CabinetPainter.Button(150, 56, new SKColor(0xD8, 0x22, 0x32)));
        Sprite("btn_black", () => CabinetPainter.Button(150, 56, new SKColor(0x30, 0x30, 0x3A)));
        Frames("card_", 6, cabinet.Cards);
        foreach (var badge in new[] { "CHOOSE", "WIN", "FAIL" }) Sprite($"badge_{badge}", () => cabinet.Badge(badge));
        Sprite("panel_wide", () => cabinet.Panel(G.WindowWidth + 20, G.WindowHeight + 16, 12, 255));
        Sprite("panel_free", () => cabinet.FeatureField(452, 212));
        Sprite("panel_free_frame", () => cabinet.FeatureFrame(452, 212));
        // FreeSpinGui refers to this sprite under the same FreeType condition.
        if (definition.Features.FreeType == 1) Sprite("frame_symbol", () => cabinet.SymbolFrame(104));
        Sprite("pt_lines", () => cabinet.LineMaps(lines, 580, lines.Count > 10 ? 120 : 64));
        // The bonus painter queues its own pictures through the two local functions, so they join
        // the same parallel run.
        if (bonus != SlotBonusKind.None) bonusArt.AddSprites(definition, Sprite, Frames);
        foreach (var (name, render) in sounds.All(bonus)) jobs.Add((name, AssetKind.Audio, render));

        // Each job writes only the slot of its own index, so the workers need no lock and the
        // order in which they finish has no effect on the bundle.
        var bytes = new byte[jobs.Count][];
        // Half the cores: the embedded server builds while the window's frame loop runs.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => bytes[i] = jobs[i].Render());

        var writer = new BundleWriter($"{definition.Key}_{version}");
        // The JSON added here refers to sprites and controllers by name, so each name must match a
        // queued job or an added animator.
        writer.AddPrefab(ViewName, SlotView(definition, title).ToJsonString());
        for (int id = 0; id < SymbolPainter.Count; id++)
            writer.AddPrefab(AnimTemplate(id), WinTemplate(id).ToJsonString());
        foreach (var (name, json) in Controllers(definition)) writer.AddAnimator(name, json.ToJsonString());
        if (bonus != SlotBonusKind.None)
            foreach (var (name, json) in bonusArt.Controllers(definition)) writer.AddAnimator(name, json.ToJsonString());
        for (int i = 0; i < jobs.Count; i++) writer.Add(jobs[i].Name, jobs[i].Kind, bytes[i]);
        return writer.ToBytes();
    }

    /// <summary>"s_" + (id + 1) + "_anim": the template the win-line presentation copies onto a winning cell.</summary>
    public static string AnimTemplate(int id) => $"s_{id + 1}_anim";

    /// <summary>
    /// Used by the render jobs and by the layout, so both arrive at the same name: 180 by 46 gives
    /// inset_180x46.
    /// </summary>
    internal static string InsetName(int width, int height) => $"inset_{width}x{height}";

    /// <summary>The boxes of the bar: caption object, value object, centre x (from the bar's centre), width.</summary>
    private static readonly (string Caption, string Value, float X, int Width)[] BarBoxes =
    [
        ("txtBalanceCaption", "txtBalance", -286, 180),
        ("", "txtInfo", -28, 316),
        ("txtLinesCaption", "txtLines", 166, 52),
        ("txtLineBetCaption1", "txtLineBet1", 238, 80),
        ("txtBetCaption", "txtBet", 330, 92),
    ];

    private static readonly string GoldText = SlotPalette.Hex(SlotPalette.Gold);
    private static readonly string WhiteText = SlotPalette.Hex(SlotPalette.White);
    private static readonly string MutedText = SlotPalette.Hex(SlotPalette.Muted);

    /// <summary>
    /// Assembles the whole template: the root with the preferences, then the UI and scene objects
    /// of each screen. Bonus objects are added only for games that have a bonus, matching the
    /// sprites and controllers queued in Build.
    /// </summary>
    private static JsonObject SlotView(SlotGameDefinition definition, string title)
    {
        // The preferences travel as the string of a Text component on the root, where
        // SlotBundleValidator reads them back. It is disabled and transparent because it is data
        // and must not be drawn.
        var prefs = Text(SlotPrefs.Json(definition), 1, "#00000000");
        prefs["enabled"] = false;
        var view = Ui(ViewName, 0, 0, G.Width, G.Height, prefs);
        view.With(
            World("background", 0, 0, Sprite("background", -100)),
            GameGui(), DoubleGui(), PaytableGui(definition), FreeSpinGui(definition),
            ModeGame(definition), ModeDouble());
        // PaytableGui loops to the same page count, so each scene page has its UI page.
        // PaytableEntries places symbols on pages 1 and 2 only.
        for (int page = 1; page <= SlotPrefs.PaytablePages; page++) view.With(ModePaytable(definition, page));
        if (definition.Features.Bonus != SlotBonusKind.None)
            view.With(BonusPainter.Gui(definition), BonusPainter.Mode(definition));
        return view;
    }

    /// <summary>
    /// Lays out the bottom bar from BarBoxes, one inset per row with its texts on top, and adds the
    /// state screen last.
    /// </summary>
    private static JsonObject GameGui()
    {
        var gui = Ui("GUIGame", 0, 0, G.Width, G.Height);
        gui.With(Ui("bar", 0, G.BarY + 2, G.BarWidth + 12, G.BarHeight + 12, Image("panel_bar")));
        foreach (var (caption, value, x, width) in BarBoxes)
        {
            gui.With(Ui($"box_{value}", x, G.BarY, width, 46, Image(InsetName(width, 46))));
            // The info box has no caption. Its value takes the upper half, centred 9 above the
            // bar's centre, and leaves the lower half to StateScreen, centred 10 below it.
            if (caption.Length == 0)
            {
                gui.With(Ui(value, x, G.BarY + 9, width - 10, 22, Text("", 15, WhiteText)));
                continue;
            }
            gui.With(Ui(caption, x, G.BarY + 12, width - 6, 16, Text("", 11, MutedText)));
            gui.With(Ui(value, x, G.BarY - 8, width - 6, 24, Text("", 18, GoldText)));
        }
        gui.With(StateScreen());
        return gui;
    }

    /// <summary>
    /// The state screen: the lower line of the info box, one child per state name, each shown alone
    /// by the game (the info text is the upper line).
    /// </summary>
    private static JsonObject StateScreen()
    {
        // The line is 12 narrower than its box: a box of 316 gives 304.
        var (x, width) = (InfoBox.X, InfoBox.Width - 12);
        var screen = Ui("StateScreen", x, G.BarY - 10, width, 20);
        // Builds each state twice, under the plain name and with "_P". Both sets have the same
        // objects and differ only in the tint of txtBetInfo and txtWin.
        foreach (var suffix in new[] { "", "_P" })
        {
            string tint = suffix.Length == 0 ? GoldText : "#7FE0FFFF";
            // The WIN image names flash_3, the weakest of the flash frames, and its animator is
            // created with speed 0.
            screen.With(
                Ui("READY" + suffix, 0, 0, width, 20).With(Ui("txtBetInfo", 0, 0, width, 20, Text("", 13, tint))),
                Ui("WIN" + suffix, 0, 0, width, 20, Image("flash_3"), Animator(FlashController, 0)).With(
                    Ui("txtLineCaption", -100, 0, 90, 20, Text("", 13, MutedText, "MiddleRight")),
                    Ui("txtLine", -36, 0, 36, 20, Text("", 15, WhiteText, "MiddleLeft")),
                    Ui("txtWinCaption", 30, 0, 90, 20, Text("", 13, MutedText, "MiddleRight")),
                    Ui("txtWin", 112, 0, 70, 20, Text("", 15, tint, "MiddleLeft"))),
                Ui("SPIN" + suffix, 0, 0, 288, 16, Image("lights")),
                Ui("BONUS" + suffix, 0, 0, 288, 16, Image("lights")));
        }
        return screen;
    }

    /// <summary>
    /// Picks the row by position, so the txtInfo row must stay second in BarBoxes or the state
    /// screen moves to another box.
    /// </summary>
    private static (string Caption, string Value, float X, int Width) InfoBox => BarBoxes[1];

    /// <summary>
    /// The gamble screen is symmetrical: red button and bet box at x = -200, black button and win
    /// box at x = 200, with the result text between them.
    /// </summary>
    private static JsonObject DoubleGui()
    {
        // The label must be a direct child named "Text", which SlotBundleValidator looks for. The
        // image turns raycasting on, unlike the purely decorative ones, whose default is off.
        static JsonObject ColourButton(string name, float x, string sprite) =>
            Ui(name, x, G.WindowY, 150, 56, Image(sprite, raycast: true), Button())
                .With(Ui("Text", 0, 2, 140, 40, Text("", 20, "#FFFFFFFF")));
        return Ui("GUIDouble", 0, 0, G.Width, G.Height).With(
            ColourButton("btnRed", -200, "btn_red"),
            ColourButton("btnBlack", 200, "btn_black"),
            Ui("box_bet", -200, -52, 180, 52, Image(InsetName(180, 52))),
            Ui("txtDoubleBetCaption", -200, -38, 170, 16, Text("", 12, MutedText)),
            Ui("txtDoubleBet", -200, -60, 170, 26, Text("", 20, GoldText)),
            Ui("box_win", 200, -52, 180, 52, Image(InsetName(180, 52))),
            Ui("txtDoubleWinCaption", 200, -38, 170, 16, Text("", 12, MutedText)),
            Ui("txtDoubleWin", 200, -60, 170, 26, Text("", 20, GoldText)),
            Ui("txtResult", 0, -74, 220, 30, Text("", 22, WhiteText)));
    }

    /// <summary>The places of the paytable entries: page, symbol id, centre of the entry.</summary>
    private static IEnumerable<(int Page, int Id, float X, float Y)> PaytableEntries()
    {
        // Four columns, 140 apart.
        float[] xs = [-208, -68, 72, 212];
        // Ids run downwards: 7, 6, 5, 4 in the upper row, then 3, 2, 1, 0 in the lower one.
        for (int i = 0; i < 4; i++) yield return (1, 7 - i, xs[i], 124);
        for (int i = 0; i < 4; i++) yield return (1, 3 - i, xs[i], 16);
        yield return (2, SymbolPainter.ScatterId, -170, 120);
        yield return (2, SymbolPainter.BonusId, 150, 120);
    }

    /// <summary>
    /// The text half of the paytable pages. Positions come from PaytableEntries, which ModePaytable
    /// uses as well, so texts and symbol pictures line up.
    /// </summary>
    private static JsonObject PaytableGui(SlotGameDefinition definition)
    {
        var root = Ui("GUIPaytable", 0, 0, G.Width, G.Height); // no graphic on the root itself
        for (int page = 1; page <= SlotPrefs.PaytablePages; page++)
        {
            var p = Ui($"GUIPaytable{page}", 0, 0, G.Width, G.Height);
            foreach (var (_, id, x, y) in PaytableEntries().Where(e => e.Page == page))
            {
                // Text names count from 1: symbol 7 has PT_8 and t_8.
                int k = id + 1;
                // The scatter's text is 150 wide instead of 56. Its centre moves from 48 to 98,
                // which keeps the left edges close: x + 23 against x + 20.
                bool wide = id == SymbolPainter.ScatterId;
                p.With(
                    Ui($"PT_{k}", x + 6, y, 24, 66, Text("", 14, MutedText, "MiddleRight")),
                    Ui($"t_{k}", x + (wide ? 98 : 48), y, wide ? 150 : 56, 66, Text("", 15, GoldText, "MiddleLeft")));
            }
            // This text has no horizontal overflow, unlike the others on the page, so it is held
            // to its 570 wide rect.
            if (page == 1) p.With(Ui("t_wild", 0, -70, 570, 40, Text("", 13, WhiteText, "MiddleLeft", overflow: false)));
            root.With(p);
        }
        return root;
    }

    /// <summary>
    /// The picture half of a page: each symbol at three quarters of its size, 36 left of the
    /// entry's centre, beside the texts PaytableGui puts to the right.
    /// </summary>
    private static JsonObject ModePaytable(SlotGameDefinition definition, int page)
    {
        var mode = World($"ModePaytable{page}", 0, 0).With(World("panel", 0, G.WindowY + 2, Sprite("panel_wide", 40)));
        // The bonus chest is shown only in games whose strips carry it.
        foreach (var (_, id, x, y) in PaytableEntries().Where(e => e.Page == page && (e.Id != SymbolPainter.BonusId || definition.Features.Bonus != SlotBonusKind.None)))
            mode.With(World($"pt_sym_{id}", x - 36, y, Sprite($"sym_{id}", 41)).Scaled(0.75f));
        // The limit of 10 lines is the one Build uses for the height of the picture: 120 with y =
        // -26 above it, 64 with y = -14 otherwise. Change them together.
        if (page == 2) mode.With(World("pt_lines", 0, definition.Paylines.Count > 10 ? -26 : -14, Sprite("pt_lines", 41)));
        return mode;
    }

    /// <summary>
    /// The free-spin screen. Only games with the expanding symbol get "Expand": the simple type never
    /// touches it, so it would show with the screen.
    /// </summary>
    private static JsonObject FreeSpinGui(SlotGameDefinition definition)
    {
        // The rect equals the size at which Build renders panel_free and its frame, 452 by 212.
        var gui = Ui("GUIFreeSpin", 0, G.WindowY, 452, 212, Image("panel_free")).With(FeatureFrame());
        if (definition.Features.FreeType != 1)
            return gui.With(Ui("txtInfo", 0, 4, 416, 150, Bold(Text("", 24, GoldText, overflow: false))));
        // The text gives way to the expanding symbol: it spans y 26 to 86, and Expand spans -80 to
        // 24, so they do not overlap.
        return gui.With(
            Ui("txtInfo", 0, 56, 400, 60, Bold(Text("", 22, GoldText, overflow: false))),
            Ui("Expand", 0, -28, 420, 104).With(
                Ui("frame", -80, 0, 104, 104, Image("frame_symbol")),
                Ui("symbol", -80, 0, 84, 84, Image("sym_0"), Animator(SymbolController, 0)),
                Ui("txtPay", 66, 0, 180, 96, Bold(Text("", 18, WhiteText, "MiddleLeft")))));
    }

    /// <summary>The crisp frame over the feature panel's field ("panel_free").</summary>
    internal static JsonObject FeatureFrame() => Ui("frame", 0, 0, 452, 212, Image("panel_free_frame"));

    /// <summary>
    /// Sets the flag on the object it receives and returns that same object, so it can wrap a Text
    /// call.
    /// </summary>
    private static JsonObject Bold(JsonObject text)
    {
        text["bold"] = true;
        return text;
    }

    /// <summary>
    /// The reel scene. Sorting orders stack it: reels 10, symbols 11, shade 20, paylines 25. Win
    /// templates use 30 and 31, the paytable and gamble scenes 40 and up.
    /// </summary>
    private static JsonObject ModeGame(SlotGameDefinition definition)
    {
        var reels = World("reels", 0, 0);
        for (int r = 0; r < G.Reels; r++)
            reels.With(World($"reel_{r}", G.ReelX(r), G.WindowY, Sprite("reel_0", 10), Animator(ReelController)));
        var cells = World("symbols", 0, 0);
        // Cells are numbered reel by reel, top index first: s_4 is reel 1, row 1. The literal 3
        // has to agree with G.Rows. The animator has speed 0, so the strip does not run by itself.
        for (int i = 0; i < G.Reels * G.Rows; i++)
            cells.With(World($"s_{i}", G.ReelX(i / 3), G.RowY(i % 3), Sprite($"sym_{i % SymbolPainter.Count}", 11), Animator(SymbolController, 0)));
        var lines = World("lines", 0, 0);
        for (int n = 1; n <= definition.Paylines.Count; n++)
            lines.With(World($"line_{n}", G.WindowX, G.WindowY, Sprite($"line_{n}", 25)));
        return World("ModeGame", 0, 0).With(
            reels, cells,
            World("shade", G.WindowX, G.WindowY, Sprite("window_shade", 20)),
            lines);
    }

    private static JsonObject ModeDouble()
    {
        var states = World("STATES", 0, 172);
        // The badges are leaves on purpose: SlotBundleValidator reports any child below them.
        foreach (var s in new[] { "CHOOSE", "WIN", "FAIL" }) states.With(World(s, 0, 0, Sprite($"badge_{s}", 43)));
        return World("ModeDouble", 0, 0).With(
            World("panel", 0, G.WindowY + 2, Sprite("panel_wide", 40)),
            World("cards_big", 0, G.WindowY, Sprite("card_0", 42), Animator(CardController, 0)),
            states);
    }

    /// <summary>
    /// A winning symbol: the lit frame (its animator comes first, so its one-second clip sets the
    /// step's time) with the symbol swelling on top.
    /// </summary>
    private static JsonObject WinTemplate(int id)
        => World(AnimTemplate(id), 0, 0, Sprite("win_glow_0", 30), Animator(WinGlowController))
            .With(World("symbol", 0, 0, Sprite($"sym_{id}", 31), Animator($"s_{id + 1}_win")));

    /// <summary>
    /// One glow controller serves the win templates of all symbols; only the inner symbol has a
    /// controller of its own.
    /// </summary>
    public const string WinGlowController = "win_glow";

    /// <summary>The win line of the state screen lights up once when shown (the game plays its first clip once).</summary>
    public const string FlashController = "state_flash";
    /// <summary>
    /// Sets the number of flash sprites, their fading steps and the clip's length. StateScreen
    /// names flash_3 literally, so fewer than four frames would leave that name without a sprite.
    /// </summary>
    private const int FlashFrames = 4;

    /// <summary>
    /// Yields the animator controllers apart from the bonus ones, which BonusPainter supplies. Each
    /// frame name must be a sprite queued in Build.
    /// </summary>
    private static IEnumerable<(string Name, JsonObject Json)> Controllers(SlotGameDefinition definition)
    {
        // Frame i shows symbol i, so a cell can pick its symbol by the frame. The validator
        // therefore compares the frame count with the paytable rows.
        yield return (SymbolController, Controller(SymbolController,
            Clip("symbols", Enumerable.Range(0, SymbolPainter.Count).Select(i => $"sym_{i}"), 10, loop: true)));
        yield return (ReelController, Controller(ReelController,
            Clip("turning", Enumerable.Range(0, CabinetPainter.ReelFrames).Select(i => $"reel_{i}"), 24, loop: true)));
        // Four frames at 8 per second last half a second and play once.
        yield return (FlashController, Controller(FlashController,
            Clip("flash", Enumerable.Range(0, FlashFrames).Select(k => $"flash_{k}"), 8, loop: false)));
        // The order list holds frame indices and so must stay below WinGlowFrames, the number of
        // sprites queued.
        yield return (WinGlowController, Controller(WinGlowController,
            Clip("win", CabinetPainter.WinGlowOrder.Select(f => $"win_glow_{f}"), CabinetPainter.WinFps, loop: true)));
        for (int id = 0; id < SymbolPainter.Count; id++)
        {
            var name = $"s_{id + 1}_win";
            int symbol = id;
            // In the order list 0 means the plain symbol and f above 0 means pulse frame f - 1:
            // for symbol 3, the values 0, 1, 2 give sym_3, pulse_4_0, pulse_4_1. Build queues two
            // pulse frames, so values above 2 have no sprite.
            yield return (name, Controller(name,
                Clip("win", CabinetPainter.WinPulseOrder.Select(f => f == 0 ? $"sym_{symbol}" : $"pulse_{symbol + 1}_{f - 1}"), CabinetPainter.WinFps, loop: true)));
        }
        // Gamble type 0 gets a single clip with all six cards; any other type gets separate clips
        // switched by a parameter.
        if (definition.Features.GambleType == 0)
        {
            // The game shows each face by normalised time with the animator frozen: 0, 0.17 backs, 0.34 black, 0.51/0.68 red, 0.85 black.
            yield return (CardController, Controller(CardController,
                Clip("double_cards_", Enumerable.Range(0, 6).Select(i => $"card_{i}"), 6, loop: true)));
        }
        else
        {
            // Cards 0 and 1 alternate while choosing, card 3 is the red face and card 2 the black
            // one.
            var json = Controller(CardController,
                Clip("choosing", ["card_0", "card_1"], 3, loop: true),
                Clip("red", ["card_3"], 1, loop: true),
                Clip("black", ["card_2"], 1, loop: true));
            // State selects the clip: 0 choosing, 1 red, 2 black. It starts at 0, in line with the
            // default state below.
            json["parameters"] = new JsonArray(new JsonObject { ["name"] = "State", ["type"] = "int", ["default"] = 0 });
            var transitions = new JsonArray();
            // Lists all six ordered pairs of the three states, so a change of State leads directly
            // to its clip from either of the others.
            foreach (var (from, to, value) in new[] { ("choosing", "red", 1), ("choosing", "black", 2), ("red", "choosing", 0), ("black", "choosing", 0), ("red", "black", 2), ("black", "red", 1) })
                transitions.Add(Transition(from, to, "State", value));
            json["transitions"] = transitions;
            json["defaultState"] = "choosing";
            yield return (CardController, json);
        }
    }

    /// <summary>
    /// Writes only the name and the clips; parameters, transitions and the default state are added
    /// by the caller. Clip order counts, because the validator measures the first clip of a win
    /// template.
    /// </summary>
    internal static JsonObject Controller(string name, params JsonObject[] clips)
        => new() { ["name"] = name, ["clips"] = new JsonArray(clips.Select(c => (JsonNode)c).ToArray()) };

    /// <summary>
    /// Events are written only when some are given, so a plain clip has no "events" member.
    /// </summary>
    internal static JsonObject Clip(string name, IEnumerable<string> frames, float fps, bool loop, params JsonObject[] events)
    {
        var clip = new JsonObject
        {
            ["name"] = name, ["fps"] = fps, ["loop"] = loop,
            ["frames"] = new JsonArray(frames.Select(f => (JsonNode)JsonValue.Create(f)).ToArray()),
        };
        if (events.Length > 0) clip["events"] = new JsonArray(events.Select(e => (JsonNode)e).ToArray());
        return clip;
    }

    /// <summary>
    /// A null source is written as "*". The transition carries exactly one condition, that the
    /// parameter equals the value.
    /// </summary>
    internal static JsonObject Transition(string? from, string to, string parameter, int value, bool atEnd = false)
        => new()
        {
            ["from"] = from ?? "*", ["to"] = to, ["atEnd"] = atEnd,
            ["conditions"] = new JsonArray(new JsonObject { ["param"] = parameter, ["equals"] = value }),
        };
}
