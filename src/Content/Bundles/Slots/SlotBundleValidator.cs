/*
 * Loads a bundle and collects, as readable messages, the ways it departs from a game definition.
 * Check creates one Checker, whose Run parses the view template into a Node tree and passes it
 * through a series of checks that append to one shared list. A missing object normally costs one
 * message and the checks that depend on it, while the rest go on. CheckPrefs runs before the
 * paytable check because it returns the parameters that check needs. Controllers are parsed on
 * demand and cached for the whole run.
 */
using System.Text.Json;
using Engine.Animation;
using Engine.Content;
using Engine.Rendering;

namespace Content.Bundles.Slots;

/// <summary>
/// Checks a reel-slot bundle against what the game and the host look up in it, and against the game
/// definition the server plays: paytable rows = symbol-strip frames = symbols, paylines = line
/// objects, paytable pages = "paytablePages", bonus items = "itemsCount", the bonus and scatter ids
/// carry the "s9win"/"s10win" sounds; every required object, sound, template and controller is there,
/// every name looked up globally is unique and none clashes with the host's; every sprite or
/// controller a template or controller names exists.
/// </summary>
public static class SlotBundleValidator
{
    /// <summary>Names of the host's own scene and screen objects, which the bundle must not reuse.</summary>
    public static readonly IReadOnlyList<string> HostNames =
    [
        "Main Camera", "Canvas", "EventSystem", "GUIGameButtons", "GUIDoubleButtons", "GUIPaytableButtons",
        "btnHelp", "btnLines", "btnBet", "btnSpin", "btnAuto", "btnCollect", "btnDouble", "btnPagePrev", "btnPageNext",
        "btnClose", "btnHome",
    ];

    /// <summary>
    /// Names that may occur at most once in the template. This list does not make them required: a
    /// missing one is left to the checks of its screen.
    /// </summary>
    private static readonly string[] GlobalNames =
    [
        "GUIGame", "GUIDouble", "GUIPaytable", "ModeGame", "ModeDouble", "lines", "txtBetCaption", "txtLinesCaption",
        "txtBalanceCaption", "btnRed", "btnBlack", "txtDoubleBet", "txtDoubleWin", "txtDoubleBetCaption", "txtDoubleWinCaption",
        "txtResult", "cards_big", "GUIFreeSpin", "GUIBonus", "ModeBonus", "t_wild",
    ];

    /// <summary>The problems found; an empty list means the bundle keeps the contract.</summary>
    public static IReadOnlyList<string> Check(byte[] archive, SlotGameDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentNullException.ThrowIfNull(definition);
        var problems = new List<string>();
        ContentBundle bundle;
        // An archive that cannot be loaded becomes a single message instead of an exception, since
        // nothing further can be examined.
        try { bundle = ContentBundle.Load(archive); }
        catch (BundleFormatException ex) { return [$"the archive is refused: {ex.Message}"]; }
        // Malformed JSON or a member of an unexpected kind ends the run here. Problems found
        // before that stay in the list, and exceptions of other types go to the caller.
        try
        {
            new Checker(bundle, definition, problems).Run();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            problems.Add($"the bundle cannot be read: {ex.Message}");
        }
        return problems;
    }

    /// <summary>
    /// One layout object with links to its parent and children. It keeps JsonElements of the parsed
    /// document, so it may be used only until that JsonDocument is disposed.
    /// </summary>
    private sealed class Node(JsonElement json, Node? parent)
    {
        /// <summary>
        /// A missing or null name becomes an empty string. A name of another kind makes GetString
        /// throw, which Check reports as an unreadable bundle.
        /// </summary>
        public string Name { get; } = json.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        public Node? Parent { get; } = parent;
        public JsonElement Json { get; } = json;
        public List<Node> Children { get; } = [];

        /// <summary>
        /// Names from the root down, for messages, such as SlotView/GUIGame/bar.
        /// </summary>
        public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

        /// <summary>
        /// Walks depth first, parents before children and in document order, without the node
        /// itself; callers that need the root prepend it.
        /// </summary>
        public IEnumerable<Node> Descendants()
        {
            foreach (var c in Children)
            {
                yield return c;
                foreach (var d in c.Descendants()) yield return d;
            }
        }

        /// <summary>
        /// Looks at direct children only and returns the first match, or null.
        /// </summary>
        public Node? Child(string name) => Children.FirstOrDefault(c => c.Name == name);

        /// <summary>
        /// Follows one child name per part: "Expand/symbol" is the child symbol of the child
        /// Expand. Once a part is missing, null carries through to the end.
        /// </summary>
        public Node? Find(string slashPath)
        {
            Node? at = this;
            foreach (var part in slashPath.Split('/')) at = at?.Child(part);
            return at;
        }

        /// <summary>
        /// A missing "components" member, or one that is not an array, counts as no components.
        /// </summary>
        public IEnumerable<JsonElement> Components(string type)
        {
            if (!Json.TryGetProperty("components", out var list) || list.ValueKind != JsonValueKind.Array) yield break;
            foreach (var c in list.EnumerateArray())
                if (c.TryGetProperty("type", out var t) && t.GetString() == type) yield return c;
        }

        public bool Has(string type) => Components(type).Any();

        /// <summary>
        /// Returns the first string value found among the components of that type. Components
        /// without the property, or with a value of another kind, are passed over.
        /// </summary>
        public string? Property(string type, string property)
            => Components(type).Select(c => c.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null)
                .FirstOrDefault(v => v is not null);

        /// <summary>
        /// Builds the tree recursively and hands each child its parent, which Path relies on.
        /// </summary>
        public static Node Build(JsonElement json, Node? parent = null)
        {
            var node = new Node(json, parent);
            if (json.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray()) node.Children.Add(Build(c, node));
            return node;
        }
    }

    /// <summary>
    /// Holds the state of one Check call: the bundle, the definition and the caller's problem list,
    /// to which Fail appends.
    /// </summary>
    private sealed class Checker(ContentBundle bundle, SlotGameDefinition definition, List<string> problems)
    {
        /// <summary>
        /// Also remembers null for a missing or unreadable controller, so a faulty one is parsed
        /// and its format error reported only once, however many nodes use it.
        /// </summary>
        private readonly Dictionary<string, AnimatorController?> _controllers = new(StringComparer.Ordinal);
        /// <summary>
        /// One 1 by 1 sprite answers for each frame that exists in the bundle; the checks need
        /// frame counts and names, not pictures.
        /// </summary>
        private static readonly Sprite Dummy = Sprite.Create(Texture.Solid(1, 1, Color.White));

        private void Fail(string problem) => problems.Add(problem);

        public void Run()
        {
            var text = Text(SlotBundleGenerator.ViewName, AssetKind.Prefab);
            // Everything else is looked up inside this template, so its absence ends the run.
            if (text is null)
            {
                Fail("the template \"SlotView\" is missing");
                return;
            }
            // The document must outlive the checks below, because the nodes still read from it.
            using var doc = JsonDocument.Parse(text);
            var view = Node.Build(doc.RootElement);
            if (view.Name != SlotBundleGenerator.ViewName) Fail($"the template's root is \"{view.Name}\", not \"SlotView\"");
            // The root is included, so its own name and references are examined too.
            var all = view.Descendants().Prepend(view).ToList();

            CheckReferences(all);
            // When the preferences cannot be used this is a default element of kind Undefined,
            // which CheckPaytable allows for.
            var prefs = CheckPrefs(view);
            CheckNames(all);
            CheckGame(view, all);
            CheckPaytable(view, all, prefs);
            CheckDouble(view, prefs);
            CheckFree(view);
            CheckBonus(view, all, prefs);
            CheckTemplates();
            CheckSounds();
        }

        /// <summary>
        /// Verifies that sprites and controllers named by the nodes exist. Run applies it to the
        /// view, CheckTemplates to each win template. Nodes that name neither are passed over.
        /// </summary>
        private void CheckReferences(IEnumerable<Node> all)
        {
            foreach (var node in all)
            {
                foreach (var type in new[] { "SpriteRenderer", "Image" })
                    if (node.Property(type, "sprite") is { } sprite && !bundle.Contains(sprite, AssetKind.Sprite))
                        Fail($"{node.Path}: sprite \"{sprite}\" is not in the bundle");
                if (node.Property("Animator", "controller") is { } controller && Controller(controller) is null)
                    Fail($"{node.Path}: animator controller \"{controller}\" is missing or unreadable");
            }
        }

        /// <summary>
        /// Reads the preferences from the root's Text component and compares them with the
        /// definition. Returns the "params" object, or a default element if there is no text or no
        /// such object.
        /// </summary>
        private JsonElement CheckPrefs(Node view)
        {
            var prefsText = view.Property("Text", "text");
            var component = view.Components("Text").FirstOrDefault();
            if (prefsText is null)
            {
                Fail("SlotView has no text holding the preferences");
                return default;
            }
            // The member has to be present and false: a component without "enabled" is reported
            // just like one set to true.
            if (component.TryGetProperty("enabled", out var enabled) && enabled.ValueKind != JsonValueKind.False
                || !component.TryGetProperty("enabled", out _))
                Fail("SlotView's preferences text is not disabled (it would be drawn)");
            // Clone makes the element independent of its document, so a part of it can be returned
            // to the caller.
            var prefs = JsonDocument.Parse(prefsText).RootElement.Clone();
            // Each text key needs a non-empty string in both languages: a key "x" needs "x_EN" and
            // "x_RU".
            if (!prefs.TryGetProperty("lang", out var lang) || lang.ValueKind != JsonValueKind.Object) Fail("preferences: no \"lang\" table");
            else
                foreach (var (key, _, _) in SlotPrefs.Texts)
                    foreach (var suffix in new[] { "_EN", "_RU" })
                        if (!lang.TryGetProperty(key + suffix, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                            Fail($"preferences: text \"{key}{suffix}\" is missing");
            if (!prefs.TryGetProperty("params", out var p) || p.ValueKind != JsonValueKind.Object)
            {
                Fail("preferences: no \"params\"");
                return default;
            }
            if (!p.TryGetProperty("paytablePages", out var pages) || pages.ValueKind != JsonValueKind.Number || pages.GetInt32() < 1)
                Fail("preferences: \"paytablePages\" is not a whole number of at least 1");
            var features = definition.Features;
            // An absent member reads as -1 and is therefore reported as a mismatch as well.
            if (Int(p, "double") != features.GambleType) Fail($"preferences: gamble type {Int(p, "double")}, the game plays {features.GambleType}");
            if (Int(p, "free") != features.FreeType) Fail($"preferences: free-spin type {Int(p, "free")}, the game plays {features.FreeType}");
            // Presence must agree both ways: a bonus in the preferences only, or in the game only,
            // is a problem. The details are compared only when both have one.
            bool hasBonus = p.TryGetProperty("bonus", out var bonus);
            if (hasBonus != (features.Bonus != SlotBonusKind.None))
                Fail(hasBonus ? "preferences: a bonus the game does not have" : "preferences: no \"bonus\" although the game has one");
            else if (hasBonus)
            {
                if (Int(bonus, "type") != (int)features.Bonus) Fail($"preferences: bonus type {Int(bonus, "type")}, the game plays {(int)features.Bonus}");
                if (Int(bonus, "itemsCount") != features.BonusSetup!.ItemsCount) Fail("preferences: \"itemsCount\" differs from the game's");
                // Segments count from 0, so with 12 items 11 is accepted and 12 is reported. An
                // absent "failItem" reads as -1 and passes.
                if (features.Bonus == SlotBonusKind.Wheel && Int(bonus, "failItem") >= features.BonusSetup.ItemsCount) Fail("preferences: \"failItem\" is not a segment");
            }
            return p;
        }

        /// <summary>
        /// Reads a number given directly or as the "type" member of an object: both 1 and {"type":
        /// 1} give 1. A missing member, or a number that is no 32-bit integer, gives -1.
        /// </summary>
        private static int Int(JsonElement obj, string member)
        {
            if (!obj.TryGetProperty(member, out var v)) return -1;
            if (v.ValueKind == JsonValueKind.Object) return v.TryGetProperty("type", out var t) && t.TryGetInt32(out var ti) ? ti : -1;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : -1;
        }

        /// <summary>
        /// Guards lookups by name across the whole scene: host names must not occur at all, and the
        /// bundle's global names at most once.
        /// </summary>
        private void CheckNames(List<Node> all)
        {
            foreach (var host in HostNames)
                if (all.Any(n => n.Name == host)) Fail($"the bundle uses the host's name \"{host}\"");
            // Adds the numbered names: t_1 to t_10, PT_1 to PT_10, and one line_n for each payline
            // of the definition.
            var global = GlobalNames.Concat(Enumerable.Range(1, 10).SelectMany(k => new[] { $"t_{k}", $"PT_{k}" }))
                .Concat(Enumerable.Range(1, definition.Paylines.Count).Select(n => $"line_{n}"));
            foreach (var name in global)
            {
                int count = all.Count(n => n.Name == name);
                if (count > 1) Fail($"\"{name}\" is looked up by name but appears {count} times");
            }
        }

        /// <summary>
        /// Finds a node by path and reports it if absent, returning null so that the caller can
        /// skip what depends on it. A missing component is reported too, but the node is still
        /// returned for further checks.
        /// </summary>
        private Node? Require(Node root, string path, params string[] components)
        {
            var node = root.Find(path);
            if (node is null)
            {
                Fail($"{root.Path}/{path} is missing");
                return null;
            }
            foreach (var c in components)
                if (!node.Has(c)) Fail($"{node.Path} has no {c}");
            return node;
        }

        /// <summary>
        /// Checks the main screen: the bar texts, the reels, the symbol cells, the paytable rows
        /// and the payline objects.
        /// </summary>
        private void CheckGame(Node view, List<Node> all)
        {
            var gui = Require(view, "GUIGame");
            if (gui is not null)
            {
                // These four must lie somewhere below GUIGame, whereas the captions that follow
                // may be anywhere in the template.
                foreach (var name in new[] { "txtBalance", "txtBet", "txtLines", "txtInfo" })
                    if (!gui.Descendants().Any(n => n.Name == name && n.Has("Text"))) Fail($"GUIGame has no text \"{name}\"");
                foreach (var name in new[] { "txtBetCaption", "txtLinesCaption", "txtBalanceCaption" })
                    if (!all.Any(n => n.Name == name && n.Has("Text"))) Fail($"the caption text \"{name}\" is missing");
                // A screen counts if its name starts with StateScreen and it sits directly under
                // GUIGame. Its WIN and WIN_P states need the four texts as direct children; a
                // template without such a screen passes.
                foreach (var screen in gui.Children.Where(c => c.Name.StartsWith("StateScreen", StringComparison.Ordinal)))
                    foreach (var child in screen.Children.Where(c => c.Name is "WIN" or "WIN_P"))
                        foreach (var text in new[] { "txtLineCaption", "txtWinCaption", "txtLine", "txtWin" })
                            if (child.Child(text) is null) Fail($"{child.Path} lacks \"{text}\"");
            }
            var mode = Require(view, "ModeGame");
            // Without ModeGame the remaining checks here, including those of the paytable rows and
            // paylines, are skipped.
            if (mode is null) return;
            var reels = Require(mode, "reels");
            for (int r = 0; r < SlotSymbols.Reels && reels is not null; r++)
            {
                // Only a reel whose controller loads is tested for looping; one that does not has
                // already been reported by CheckReferences.
                var reel = Require(reels, $"reel_{r}", "SpriteRenderer", "Animator");
                if (reel?.Property("Animator", "controller") is { } c && Controller(c) is { } rc && !rc.DefaultState.Clip.IsLooping)
                    Fail($"{reel.Path}: the turning clip does not loop");
            }
            var cells = Require(mode, "symbols");
            int rows = definition.Paytable.Count;
            for (int i = 0; i < SlotSymbols.Reels * SlotSymbols.Rows && cells is not null; i++)
            {
                var cell = Require(cells, $"s_{i}", "SpriteRenderer", "Animator");
                // Skipped without a message, since a missing component or a controller that does
                // not load is reported elsewhere.
                if (cell?.Property("Animator", "controller") is not { } name || Controller(name) is not { } controller) continue;
                int frames = controller.DefaultState.Clip.Frames.Count;
                // Strip frames stand for symbols by index, so a strip of 9 frames with 10 paytable
                // rows would leave one symbol without a picture.
                if (frames != rows) Fail($"{cell.Path}: the symbol strip has {frames} frames, the paytable {rows} rows");
            }
            // Probes ids 0 to 63 rather than just the expected rows, so surplus symbol sprites are
            // noticed as well as missing ones.
            var symbolSprites = Enumerable.Range(0, 64).Count(id => bundle.Contains($"sym_{id}", AssetKind.Sprite));
            if (symbolSprites != rows) Fail($"the bundle draws {symbolSprites} symbols, the paytable has {rows} rows");
            // Each row holds ten numbers, the symbol id first, and row n must describe symbol n.
            for (int row = 0; row < rows; row++)
                if (definition.Paytable[row].Count != 10 || definition.Paytable[row][0] != row)
                    Fail($"paytable row {row} is not [id, 9 values] in id order");

            var lines = all.FirstOrDefault(n => n.Name == "lines");
            if (lines is null)
            {
                Fail("the object \"lines\" is missing");
                return;
            }
            // The count finds surplus lines and the loop below finds gaps: with three paylines,
            // line_1, line_2 and line_4 pass the count, but line_3 is reported.
            int count = lines.Children.Count(c => c.Name.StartsWith("line_", StringComparison.Ordinal));
            if (count != definition.Paylines.Count) Fail($"{count} line objects, the game has {definition.Paylines.Count} paylines");
            // A line that exists needs a SpriteRenderer or an Image; the second branch handles one
            // that does not exist.
            for (int n = 1; n <= definition.Paylines.Count; n++)
                if (lines.Child($"line_{n}") is { } line && !line.Has("SpriteRenderer") && !line.Has("Image")) Fail($"{line.Path} draws nothing");
                else if (lines.Child($"line_{n}") is null) Fail($"line_{n} is missing");
        }

        private void CheckPaytable(Node view, List<Node> all, JsonElement prefs)
        {
            // Falls back to 0 when the preferences gave no usable page count. The loop then does
            // nothing, and an existing first page is reported as lying beyond the count.
            int pages = prefs.ValueKind == JsonValueKind.Object && prefs.TryGetProperty("paytablePages", out var p) && p.TryGetInt32(out var n) ? n : 0;
            var gui = Require(view, "GUIPaytable");
            if (gui is null) return;
            if (gui.Has("Image") || gui.Has("Text")) Fail("GUIPaytable has a graphic on its root");
            // A page consists of two objects, the UI one below GUIPaytable and the scene one,
            // which may be anywhere in the template.
            for (int page = 1; page <= pages; page++)
            {
                if (!gui.Descendants().Any(d => d.Name == $"GUIPaytable{page}")) Fail($"paytable page GUIPaytable{page} is missing");
                if (!all.Any(d => d.Name == $"ModePaytable{page}")) Fail($"paytable page ModePaytable{page} is missing");
            }
            // Probes just the next number: with two pages it looks for a third.
            if (all.Any(d => d.Name == $"GUIPaytable{pages + 1}" || d.Name == $"ModePaytable{pages + 1}"))
                Fail($"a paytable page beyond \"paytablePages\" ({pages})");
            // Every row the paytable shows needs its two texts (the bonus symbol's row is never shown).
            foreach (var row in definition.Paytable.Where(r => r[0] != definition.BonusSymbol))
                foreach (var prefix in new[] { "t_", "PT_" })
                    if (!all.Any(d => d.Name == $"{prefix}{row[0] + 1}" && d.Has("Text"))) Fail($"paytable text \"{prefix}{row[0] + 1}\" is missing");
        }

        /// <summary>
        /// Checks the gamble screen: the two colour buttons, its four texts, the card animator that
        /// fits the gamble type, and the result badges.
        /// </summary>
        private void CheckDouble(Node view, JsonElement prefs)
        {
            var gui = Require(view, "GUIDouble");
            if (gui is not null)
            {
                foreach (var button in new[] { "btnRed", "btnBlack" })
                {
                    // The button may sit at any depth below GUIDouble, but its label has to be a
                    // direct child named "Text" with a Text component.
                    var b = gui.Descendants().FirstOrDefault(d => d.Name == button);
                    if (b is null || !b.Has("Button") || b.Child("Text") is not { } t || !t.Has("Text")) Fail($"GUIDouble: \"{button}\" is not a button with a child \"Text\"");
                }
                foreach (var name in new[] { "txtDoubleBet", "txtDoubleWin", "txtDoubleBetCaption", "txtDoubleWinCaption" })
                    if (!gui.Descendants().Any(d => d.Name == name && d.Has("Text"))) Fail($"GUIDouble: text \"{name}\" is missing");
            }
            var mode = Require(view, "ModeDouble");
            var card = mode is null ? null : Require(mode, "cards_big", "Animator");
            if (card?.Property("Animator", "controller") is { } c && Controller(c) is { } controller)
            {
                // Matches the two forms the generator writes: type 0 needs one state of six
                // frames, other types are steered through the State parameter.
                if (definition.Features.GambleType == 0)
                {
                    var state = controller.FindState("double_cards_");
                    if (state is null || state.Clip.Frames.Count != 6) Fail("cards_big: no state \"double_cards_\" of 6 frames (gamble type 0)");
                }
                else if (controller.FindParameter("State") is null) Fail("cards_big: no int parameter \"State\" (gamble type 1)");
            }
            // STATES itself is optional. Once it exists, all three badges must be there, and none
            // may have children.
            if (mode?.Child("STATES") is { } states)
                foreach (var leaf in new[] { "CHOOSE", "WIN", "FAIL" })
                    if (states.Child(leaf) is not { } s) Fail($"ModeDouble/STATES/{leaf} is missing");
                    else if (s.Children.Count > 0) Fail($"ModeDouble/STATES/{leaf} has children (they would be hidden)");
        }

        private void CheckFree(Node view)
        {
            var free = Require(view, "GUIFreeSpin");
            if (free is null) return;
            Require(free, "txtInfo", "Text");
            // Type 1 needs the Expand group with its symbol and pay text; for the other types its
            // presence is the problem.
            if (definition.Features.FreeType == 1)
            {
                var symbol = Require(free, "Expand/symbol", "Animator");
                Require(free, "Expand/txtPay", "Text");
                // The count is fixed at 10 here, while CheckGame compares the reel cells with the
                // number of paytable rows.
                if (symbol?.Property("Animator", "controller") is { } c && Controller(c) is { } controller && controller.DefaultState.Clip.Frames.Count != 10)
                    Fail("GUIFreeSpin/Expand/symbol: the symbol strip must have 10 frames");
            }
            else if (free.Child("Expand") is not null)
                Fail("GUIFreeSpin/Expand in a game of simple free spins (nothing hides it, it would show with the screen)");
        }

        private void CheckBonus(Node view, List<Node> all, JsonElement prefs)
        {
            var kind = definition.Features.Bonus;
            // A game without a bonus needs none of these objects, and stray ones are not looked
            // for here.
            if (kind == SlotBonusKind.None) return;
            // Relies on the definition carrying a BonusSetup whenever its bonus kind is not None.
            int n = definition.Features.BonusSetup!.ItemsCount;
            var gui = Require(view, "GUIBonus");
            var mode = Require(view, "ModeBonus");
            if (gui is null || mode is null) return;
            foreach (var name in new[] { "txtBonusWin", "txtBonusWinCaption" })
                if (gui.Find(name) is not { } t || !t.Has("Text")) Fail($"GUIBonus/{name} is missing");
            Require(gui, "initScreen/txtInfo", "Text");
            var items = mode.Descendants().FirstOrDefault(d => d.Name == "items");
            // Without an "items" object the count is 0, so its absence shows up as a wrong number
            // of items. The prefix count finds surplus items; the loop below checks each index.
            int inScene = items?.Children.Count(c => c.Name.StartsWith("item", StringComparison.Ordinal)) ?? 0;
            if (inScene != n) Fail($"{inScene} bonus items in the scene, \"itemsCount\" is {n}");
            for (int i = 0; i < n; i++)
            {
                // Each item has counterparts with the same index in the UI: a text for every kind,
                // and a button as well for the two pick kinds.
                Require(gui, $"itemsText/item{i}", "Text");
                var item = items?.Child($"item{i}");
                if (item is null) continue;
                if (!item.Has("Animator")) Fail($"{item.Path} has no animator");
                if (kind is SlotBonusKind.Pick or SlotBonusKind.PickOnTop)
                {
                    Require(gui, $"itemsButton/item{i}", "Button");
                    if (!item.Has("SpriteRenderer")) Fail($"{item.Path} has no sprite renderer");
                }
            }
            // Only the controller of the first item is examined for parameters and clips.
            if (items?.Children.FirstOrDefault()?.Property("Animator", "controller") is { } c && Controller(c) is { } controller)
            {
                if (controller.FindParameter("State") is null) Fail("bonus items: no int parameter \"State\"");
                // Removes digits and then joins the doubled underscore left behind:
                // "bonus_item_3_win" becomes "bonus_item__win" and then "bonus_item_win". A wheel
                // can thus have numbered win clips.
                string Normal(string clip) => new string(clip.Where(ch => !char.IsDigit(ch)).ToArray()).Replace("__", "_");
                if (kind == SlotBonusKind.Wheel)
                {
                    if (!controller.Clips.Any(k => Normal(k.Name) == "bonus_item_win")) Fail("wheel segments: no clip reading \"bonus_item_win\"");
                }
                else
                {
                    // These two clips must have exactly these names, whereas the outcomes below
                    // match by prefix, so "bonus_item_win2" counts as long as it does not loop.
                    foreach (var clip in new[] { "bonus_item_init", "bonus_item_choose" })
                        if (!controller.Clips.Any(k => k.Name == clip)) Fail($"bonus items: clip \"{clip}\" is missing");
                    foreach (var outcome in new[] { "win", "fail" })
                        if (!controller.Clips.Any(k => k.Name.StartsWith($"bonus_item_{outcome}", StringComparison.Ordinal) && !k.IsLooping))
                            Fail($"bonus items: no play-once \"bonus_item_{outcome}\" clip");
                    // The ID parameter is demanded for Pick only, not for PickOnTop.
                    if (kind == SlotBonusKind.Pick && controller.FindParameter("ID") is null) Fail("bonus items: no int parameter \"ID\" (type 1)");
                }
            }
            // A wheel also needs the turning part in the scene and a spin button directly under
            // GUIBonus.
            if (kind == SlotBonusKind.Wheel)
            {
                if (!mode.Descendants().Any(d => d.Name == "rotor")) Fail("ModeBonus/rotor is missing");
                if (gui.Find("spinButton") is not { } spin || !spin.Has("Button")) Fail("GUIBonus/spinButton is missing");
                if (n > 32) Fail("a wheel of more than 32 segments cannot stop reliably");
            }
        }

        /// <summary>
        /// Checks the win template of each paytable row; rows and templates are matched by symbol
        /// id through AnimTemplate.
        /// </summary>
        private void CheckTemplates()
        {
            for (int id = 0; id < definition.Paytable.Count; id++)
            {
                var name = SlotBundleGenerator.AnimTemplate(id);
                var json = Text(name, AssetKind.Prefab);
                if (json is null) continue; // optional: the cell then stays static
                // Lives for one iteration, and the nodes built from it are not kept any longer.
                using var doc = JsonDocument.Parse(json);
                var root = Node.Build(doc.RootElement);
                // Takes the first animator with the root before its descendants, which in the
                // generator's templates is the glow frame that sets the step's time.
                var first = root.Descendants().Prepend(root).FirstOrDefault(n => n.Has("Animator"));
                // The first clip must last at least half a second: 12 frames at 24 per second just
                // pass, 11 do not.
                if (first?.Property("Animator", "controller") is not { } c || Controller(c) is not { } controller || controller.Clips.Count == 0)
                    Fail($"template \"{name}\" has no animator with a clip");
                else if (controller.Clips[0].Length < 0.5f) Fail($"template \"{name}\": its first clip is shorter than half a second");
                // The pass in Run covers only the view, so the names used by templates are
                // verified here.
                CheckReferences(root.Descendants().Prepend(root));
            }
        }

        /// <summary>
        /// Checks the sounds needed by every game, those of the bonus kinds, and the win sounds of
        /// the bonus and scatter symbols.
        /// </summary>
        private void CheckSounds()
        {
            // A name ending in .mp3 is also satisfied by the same name with .wav; one ending in
            // .wav is looked up only as it stands.
            bool Has(string name) => bundle.Contains(name, AssetKind.Audio) || bundle.Contains(name.Replace(".mp3", ".wav"), AssetKind.Audio);
            var required = new List<string> { "spin.mp3", "stopSpin.mp3", "win.mp3", "wins.mp3", "doubleChoose.mp3", "doubleWin.mp3", "doubleFail.mp3" };
            if (definition.Features.Bonus != SlotBonusKind.None) required.AddRange(["bonusInit.mp3", "bonusLoop.mp3", "bonusWin.mp3", "bonusFail.mp3"]);
            // The wheel needs these in addition to the general bonus sounds above.
            if (definition.Features.Bonus == SlotBonusKind.Wheel) required.AddRange(["bonusWheelStartSpin.wav", "bonusWheelLoop.wav", "bonusWheelStop.wav"]);
            foreach (var sound in required)
                if (!Has(sound)) Fail($"sound \"{sound}\" is missing");
            // The bonus and scatter steps play s9win/s10win: those must be the sounds of the game's bonus and scatter ids.
            if (definition.BonusSymbol != SlotSymbols.Bonus || definition.ScatterSymbol != SlotSymbols.Scatter)
                Fail($"bonus/scatter ids {definition.BonusSymbol}/{definition.ScatterSymbol} do not match the bundle's symbols 8/9 with s9win/s10win");
            // Sound names count from 1, so ids 8 and 9 need s9win and s10win.
            foreach (var id in new[] { SlotSymbols.Bonus, SlotSymbols.Scatter })
                if (!Has($"s{id + 1}win.mp3")) Fail($"sound \"s{id + 1}win\" of symbol {id} is missing");
        }

        /// <summary>
        /// Decodes an asset as UTF-8 text; null means the bundle has no asset of that name and
        /// kind.
        /// </summary>
        private string? Text(string name, AssetKind kind)
            => bundle.GetBytes(name, kind) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

        /// <summary>
        /// Returns the parsed controller, or null if it is missing or malformed. A missing asset is
        /// not reported here, so the caller decides whether that is a problem.
        /// </summary>
        private AnimatorController? Controller(string name)
        {
            if (_controllers.TryGetValue(name, out var known)) return known;
            AnimatorController? controller = null;
            var json = Text(name, AssetKind.Animator);
            if (json is not null)
            {
                try
                {
                    // The callback answers each frame name from the bundle: the shared sprite if
                    // the picture exists, null if not.
                    controller = AnimatorController.Parse(json, frame => bundle.Contains(frame, AssetKind.Sprite) ? Dummy : null, name);
                }
                catch (ControllerFormatException ex)
                {
                    // The parser's own message is recorded here; CheckReferences then adds the
                    // path of the node that uses the controller.
                    Fail($"controller \"{name}\": {ex.Message}");
                }
            }
            // Stored even when null, so later lookups neither parse again nor repeat the message.
            _controllers[name] = controller;
            return controller;
        }
    }
}
