/*
 * Draws a small interactive scene on an 800 by 480 reference screen from a JSON layout and reacts
 * to pointer and keyboard. Load fills the item list, and until it has run Draw paints just the
 * background. On each run ShowcaseInput drains the input source, maps window positions to
 * reference units and passes the events to Handle, which updates the pressed item, the focused
 * item, the typed text and the click count. Draw reads that same state, so a change shows the next
 * time the view is drawn.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace App.Desktop.Showcase;

/// <summary>
/// A small engine showcase drawn on the screen canvas from a layout file: texts in both languages, an
/// image, a button that changes a text, and an input field. It stands in for the app's start scene.
/// </summary>
/// <remarks>Reads pointer and keyboard events from the world's input source itself (see
/// <see cref="ShowcaseInput"/>). Items are addressed by name so tests can find them.</remarks>
public sealed class ShowcaseView : Behaviour, IRenderable
{
    private readonly List<Item> _items = new();
    /// <summary>
    /// One buffer for the whole view: a layout with two inputs would show the same typed text in
    /// both.
    /// </summary>
    private readonly StringBuilder _typed = new();
    private Item? _pressed;
    private Item? _focused;
    private int _clicks;

    public DrawSpace Space => DrawSpace.Screen;
    public int SortingOrder => 0;
    public bool DrawsSubtree => true;

    public Color Background { get; private set; } = new(27, 36, 51);

    /// <summary>Number of clicks the button took.</summary>
    public int Clicks => _clicks;

    /// <summary>The current text of a text item, the label of a button or the typed value of an input.</summary>
    public string? GetText(string name) => FindItem(name) is { } i ? (i.Kind == "input" ? _typed.ToString() : i.Text) : null;

    /// <summary>The reference-space rectangle of an item.</summary>
    public Rect? GetRect(string name) => FindItem(name)?.Rect;

    /// <summary>
    /// Builds the items from layout JSON. Sprites are loaded through <paramref name="loadSprite"/>; one that is
    /// missing draws as a plain rectangle in the item's colour.
    /// </summary>
    /// <exception cref="InvalidDataException">The JSON is not a showcase layout; the message names the item.</exception>
    public void Load(string json, Func<string, Sprite?> loadSprite)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.TryGetProperty("background", out var bg)) Background = Color.Parse(bg.GetString()!);
        if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("showcase layout has no \"items\" array");
        // Cleared after the array check, so a layout without "items" keeps the earlier list. An
        // item that fails to parse ends the load with the items before it in place.
        _items.Clear();
        foreach (var e in items.EnumerateArray())
        {
            // Read before the item is parsed, so that the error below can name it.
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            try { _items.Add(Item.Parse(e, name, loadSprite)); }
            catch (Exception ex) when (ex is KeyNotFoundException or FormatException or InvalidOperationException)
            {
                throw new InvalidDataException($"showcase item \"{name}\": {ex.Message}", ex);
            }
        }
    }

    /// <summary>Handles one input event already mapped into reference space (pointer) or as it came (text, keys).</summary>
    public void Handle(in InputEvent e, Vector2 reference)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.Button == PointerButton.Primary:
                _pressed = HitTest(reference);
                break;
            case InputEventKind.PointerUp when e.Button == PointerButton.Primary:
                var up = HitTest(reference);
                // A click needs press and release on the same item. Otherwise a release on empty
                // space or on a button drops the focus, while one on an input leaves it as it was.
                if (up != null && up == _pressed) Click(up);
                else if (up == null || up.Kind != "input") _focused = null;
                _pressed = null;
                break;
            case InputEventKind.Text when _focused != null:
                // The limit counts UTF-16 units and is tested before appending, so a surrogate
                // pair added at 63 ends at 65.
                if (_typed.Length < 64) _typed.Append(char.ConvertFromUtf32(e.CodePoint));
                break;
            case InputEventKind.Key when _focused != null:
                // A surrogate pair goes as a whole, since half of one is not valid text: "a" plus
                // an emoji is 3 units long and becomes 1.
                if (e.Key == InputKey.Backspace && _typed.Length > 0)
                    _typed.Length -= _typed.Length >= 2 && char.IsLowSurrogate(_typed[^1]) ? 2 : 1;
                else if (e.Key is InputKey.Enter or InputKey.Tab or InputKey.Escape) _focused = null;
                break;
        }
    }

    private void Click(Item item)
    {
        if (item.Kind == "input") { _focused = item; return; }
        _focused = null;
        // A button without texts takes the focus away but does not count as clicked.
        if (item.Kind != "button" || item.Texts.Length == 0) return;
        _clicks++;
        // The count is already raised, hence the minus one: with 3 texts, click 1 shows index 0
        // and click 4 is back at 0. All buttons advance the same count.
        if (FindItem(item.Target) is { } target) target.Text = item.Texts[(_clicks - 1) % item.Texts.Length];
    }

    private Item? HitTest(Vector2 p)
    {
        // Draw paints in list order, so searching from the end finds the topmost item. Texts and
        // images are passed over and do not block a button beneath them.
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Kind is "button" or "input" && _items[i].Rect.Contains(p)) return _items[i];
        return null;
    }

    private Item? FindItem(string name)
    {
        foreach (var i in _items) if (i.Name == name) return i;
        return null;
    }

    public void Draw(DrawList list, in RenderContext ctx)
    {
        var id = Matrix3x2.Identity;
        list.AddRect(DrawSpace.Screen, id, new Rect(0, 0, 800, 480), Background);
        foreach (var i in _items)
        {
            // Without a sprite, images, buttons and inputs get a plain box; a text gets none.
            if (i.Sprite != null) list.AddSprite(DrawSpace.Screen, id, i.Rect, i.Sprite, i.Color, nineSlice: true);
            else if (i.Kind != "text") list.AddRect(DrawSpace.Screen, id, i.Rect, i.Color);
            switch (i.Kind)
            {
                case "text":
                    list.AddText(DrawSpace.Screen, id, i.Rect, i.Text, i.Size, i.TextColor, i.Bold, i.Anchor);
                    break;
                case "button":
                    var pressed = _pressed == i;
                    // The label stays shifted until the button is released, even if the pointer
                    // has slid off the item.
                    var r = pressed ? i.Rect with { Y = i.Rect.Y - 2 } : i.Rect;
                    list.AddText(DrawSpace.Screen, id, r, i.Text, i.Size, i.TextColor, true, TextAnchor.MiddleCenter);
                    break;
                case "input":
                    // 16 units of padding on each side, hence 32 off the width.
                    var pad = new Rect(i.Rect.X + 16, i.Rect.Y, i.Rect.Width - 32, i.Rect.Height);
                    var empty = _typed.Length == 0;
                    var shown = empty ? i.Placeholder : _typed.ToString();
                    list.AddText(DrawSpace.Screen, id, pad, shown, i.Size, empty ? i.PlaceholderColor : i.TextColor, false, TextAnchor.MiddleLeft, clip: i.Rect);
                    // The caret blinks once a second: at 1.2 s the product truncates to 2 (even,
                    // shown), at 1.7 s to 3 (hidden).
                    if (_focused == i && (long)(World.Clock.Time * 2) % 2 == 0)
                    {
                        // With nothing typed the caret stands at the left edge, not after the
                        // placeholder.
                        var x = pad.X + (empty ? 0 : ctx.Fonts.MeasureWidth(shown, i.Size)) + 1;
                        list.AddRect(DrawSpace.Screen, id, new Rect(x, i.Rect.Center.Y - i.Size * 0.6f, 2, i.Size * 1.2f), i.TextColor);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Must stay a reference type without value equality: the view compares items by identity, and
    /// a click changes a target's text in place.
    /// </summary>
    private sealed class Item
    {
        public string Kind = "", Name = "", Text = "", Target = "", Placeholder = "";
        public string[] Texts = [];
        public Rect Rect;
        public Sprite? Sprite;
        public Color Color = Color.White, TextColor = Color.White, PlaceholderColor = Color.Gray;
        public float Size = 24;
        public bool Bold;
        public TextAnchor Anchor = TextAnchor.MiddleCenter;

        public static Item Parse(JsonElement e, string name, Func<string, Sprite?> loadSprite)
        {
            var it = new Item { Name = name, Kind = e.GetProperty("type").GetString() ?? "" };
            // Rejecting other types here lets Draw switch over four kinds without a default.
            if (it.Kind is not ("text" or "image" or "button" or "input")) throw new FormatException($"unknown item type \"{it.Kind}\"");
            var r = e.GetProperty("rect");
            if (r.GetArrayLength() != 4) throw new FormatException("\"rect\" must be [x, y, width, height]");
            it.Rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            // A missing key and a JSON null both give null, so either selects the fallback; a
            // number or other non-string throws, and Load reports it with the item's name.
            string? S(string key) => e.TryGetProperty(key, out var v) ? v.GetString() : null;
            if (S("color") is { } c) it.Color = Color.Parse(c);
            if (S("sprite") is { } sp)
            {
                var sprite = loadSprite(sp);
                // The border needs a new Sprite over the same texture, which leaves the loaded one
                // unchanged. A border without exactly four numbers is ignored.
                if (sprite != null && e.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    sprite = new Sprite(sprite.Texture, sprite.Rect, sprite.Name, new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()));
                it.Sprite = sprite;
            }
            it.Text = S("text") ?? S("label") ?? "";
            it.Target = S("target") ?? "";
            it.Placeholder = S("placeholder") ?? "";
            if (e.TryGetProperty("texts", out var texts)) it.Texts = texts.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            if (e.TryGetProperty("size", out var size)) it.Size = size.GetSingle();
            // Read after "size", so "labelSize" wins when both are given.
            if (e.TryGetProperty("labelSize", out var ls)) it.Size = ls.GetSingle();
            if (e.TryGetProperty("bold", out var bold)) it.Bold = bold.GetBoolean();
            // For a text item "color" is the last choice for its letters; for the other types it
            // colours just the box or sprite.
            if ((S("textColor") ?? S("labelColor") ?? (it.Kind == "text" ? S("color") : null)) is { } tc) it.TextColor = Color.Parse(tc);
            if (S("placeholderColor") is { } pc) it.PlaceholderColor = Color.Parse(pc);
            if (S("anchor") is { } a) it.Anchor = Enum.Parse<TextAnchor>(a);
            return it;
        }
    }
}

/// <summary>Feeds the world's input source to the showcase in the Input phase, mapping window pixels to the reference screen.</summary>
public sealed class ShowcaseInput(IInputSource source, ShowcaseView view) : IFrameSystem
{
    private readonly List<InputEvent> _events = new(32);

    public void Run(FramePhase phase, World world)
    {
        _events.Clear();
        // Drained even while the view is inactive, so input from that time is dropped instead of
        // being handled later.
        source.Drain(_events);
        var (w, h) = source.WindowSize;
        // Built anew on each run, so a resized window maps correctly.
        var mapping = new ScreenMapping(w, h);
        foreach (var e in _events)
        {
            var p = e.Space == PointerSpace.Window ? mapping.WindowToReference(new Vector2(e.X, e.Y)) : new Vector2(e.X, e.Y);
            if (view.IsActiveAndEnabled) view.Handle(e, p);
        }
    }
}
