/*
 * Produces the parts of a slot bundle's bonus game: PNG sprites, animator controllers as JSON, the
 * GUI tree and the scene tree. AddSprites, Controllers, Gui and Mode each take a wheel branch or a
 * chest branch, and they are tied together by name: the sprite names handed over in AddSprites
 * reappear in the clips and nodes. AddSprites itself draws nothing; it passes on factories, and
 * the private drawing methods run when the receiver calls them. Positions must agree too, so
 * chests share ItemX, while the painted wedges and the glow nodes over them share Step and the
 * same angle formula.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using G = Content.Bundles.Slots.SlotGeometry;
using static Content.Bundles.Slots.LayoutNodes;

namespace Content.Bundles.Slots;

/// <summary>
/// The bonus game of a bundle: for the pick games a row of chests whose animator plays init, choose,
/// win and fail clips driven by "State" (and "ID" for the variants); for the wheel a rotor of N
/// segments, each segment an animator whose "State" 1 plays "bonus_item_win", and a lamp in "STATES".
/// </summary>
internal sealed class BonusPainter(SlotPalette palette, SymbolPainter symbols)
{
    /// <summary>
    /// Controllers returns its JSON under this name and Mode attaches it to each item node, for
    /// wheel and chests alike, so the two must use the same constant.
    /// </summary>
    public const string ItemController = "bonus_item";
    public const string LampController = "bonus_lamp";
    private const int ItemSize = 112;
    /// <summary>
    /// The rotor's disc has radius 128 + 6 = 134, which leaves 6 pixels on each side of the
    /// 280-pixel image for the shadow.
    /// </summary>
    private const int WheelSize = 280;
    private const float WheelRadius = 128;
    /// <summary>
    /// Distance of the glow nodes from the wheel's centre. A glow of radius 30 then covers 66 to
    /// 126, which stays inside the wedge edge at 128.
    /// </summary>
    private const float SegmentGlowRadius = 96;
    private const float WheelY = G.WindowY - 6;

    private static readonly string Gold = SlotPalette.Hex(SlotPalette.Gold);
    private static readonly string White = SlotPalette.Hex(SlotPalette.White);
    private static readonly string Muted = SlotPalette.Hex(SlotPalette.Muted);

    /// <summary>
    /// A bonus kind other than Wheel takes the chest branch, not only Pick. Pick differs from the
    /// others in its outcome variants.
    /// </summary>
    private static bool IsWheel(SlotGameDefinition d) => d.Features.Bonus == SlotBonusKind.Wheel;

    /// <summary>
    /// BonusSetup must be set before this is called; a null one throws here.
    /// </summary>
    private static int Items(SlotGameDefinition d) => d.Features.BonusSetup!.ItemsCount;

    /// <summary>
    /// At least one variant is needed, or the choose clip would have no win to go to. A Pick with a
    /// count of 0 gives 1, a count of 3 gives 3, and other kinds give 1 whatever the count says.
    /// </summary>
    private static int WinVariants(SlotGameDefinition d) => d.Features.Bonus == SlotBonusKind.Pick ? Math.Max(1, d.Features.BonusSetup!.ItemWinAnimCount) : 1;

    private static int FailVariants(SlotGameDefinition d) => d.Features.Bonus == SlotBonusKind.Pick ? Math.Max(1, d.Features.BonusSetup!.ItemFailAnimCount) : 1;

    /// <summary>Whole degrees per segment, as the wheel counts them.</summary>
    private static int Step(int n) => 360 / n;

    /// <summary>
    /// Stage paints at 580 / 4 by 300 / 4, that is 145 by 75 pixels, and Mode scales the node by
    /// the same StageShrink. Sizes that divide evenly by it keep the enlarged picture at 580 by
    /// 300.
    /// </summary>
    private const int StageWidth = 580, StageHeight = 300, StageShrink = 4;

    /// <summary>The shelf reaches a little past the outer chests.</summary>
    private static int ShelfWidth(int n) => (int)Math.Min(G.WindowWidth - 16, (n - 1) * Math.Min(112f, 540f / n) + 132);

    /// <summary>
    /// Centres the row on x = 0. Up to four chests stand 112 apart, and from five on the pitch
    /// shrinks to keep the row within 540: four give -168, -56, 56, 168, five give a pitch of 108
    /// and run from -216 to 216.
    /// </summary>
    private static float ItemX(int i, int n)
    {
        float pitch = Math.Min(112f, 540f / n);
        return (i - (n - 1) / 2f) * pitch;
    }

    /// <summary>
    /// Hands over names with factories. The count given to frames has to match the number of images
    /// its factory returns, and the clips in Controllers address those images as the prefix plus a
    /// frame number from 0.
    /// </summary>
    public void AddSprites(SlotGameDefinition d, Action<string, Func<byte[]>> sprite, Action<string, int, Func<IReadOnlyList<byte[]>>> frames)
    {
        if (IsWheel(d))
        {
            sprite("bonus_rotor", () => Rotor(d));
            sprite("bonus_pointer", Pointer);
            // Nothing is painted, so a segment at rest leaves the rotor's wedge visible under it.
            sprite("seg_off", () => Paint.Png(8, 8, _ => { }));
            frames("seg_on_", 4, () => Enumerable.Range(0, 4).Select(SegmentGlow).ToList());
            sprite("lamp_off", () => Lamp(false));
            sprite("lamp_on", () => Lamp(true));
            sprite("btn_spin", SpinButton);
        }
        else
        {
            // Both frames show the same pose at half and full glow, so the looping init clip
            // pulses without moving the chest.
            frames("item_init_", 2, () => [Chest(0, 0.5f), Chest(0, 1f)]);
            // Lift runs from 1 to 4 and glow from 1 to 2.5, so the chest rises and brightens over
            // the clip.
            frames("item_choose_", 4, () => Enumerable.Range(0, 4).Select(k => Chest(1 + k, 1f + k * 0.5f)).ToList());
            for (int v = 0; v < WinVariants(d); v++)
            {
                // The factory may run after the loop has ended, and a for loop has one v for all
                // its rounds. Without this copy, delayed factories would see the final v and not
                // their own variant.
                int variant = v;
                frames($"item_win{variant + 1}_", 4, () => Enumerable.Range(0, 4).Select(k => Open(true, variant, k)).ToList());
            }
            for (int v = 0; v < FailVariants(d); v++)
            {
                int variant = v;
                frames($"item_fail{variant + 1}_", 4, () => Enumerable.Range(0, 4).Select(k => Open(false, variant, k)).ToList());
            }
            // An empty image that gives the chest buttons in Gui something to receive raycasts
            // with, while the chest itself is drawn by the scene node behind it.
            sprite("item_hit", () => Paint.Png(8, 8, _ => { }));
            sprite("bonus_stage", Stage);
            sprite("bonus_shelf", () => Shelf(ShelfWidth(Items(d))));
        }
    }

    /// <summary>
    /// An iterator: the controllers are built while the caller enumerates. The wheel yields two,
    /// for segment and lamp, and the chest games yield one.
    /// </summary>
    public IEnumerable<(string Name, JsonObject Json)> Controllers(SlotGameDefinition d)
    {
        if (IsWheel(d))
        {
            var item = SlotBundleGenerator.Controller(ItemController,
                SlotBundleGenerator.Clip("bonus_item_idle", ["seg_off"], 1, loop: true),
                SlotBundleGenerator.Clip("bonus_item_win", new[] { 0, 1, 2, 3, 3, 2, 1, 0 }.Select(k => $"seg_on_{k}"), 8, loop: false));
            item["parameters"] = new JsonArray(new JsonObject { ["name"] = "State", ["type"] = "int", ["default"] = 0 });
            // The source is null where the chest transitions name a clip, so these depend on State
            // alone: 1 starts the glow, 0 returns to idle.
            item["transitions"] = new JsonArray(
                SlotBundleGenerator.Transition(null, "bonus_item_win", "State", 1),
                SlotBundleGenerator.Transition(null, "bonus_item_idle", "State", 0));
            yield return (ItemController, item);
            var lamp = SlotBundleGenerator.Controller(LampController,
                SlotBundleGenerator.Clip("lamp_idle", ["lamp_off"], 1, loop: true),
                SlotBundleGenerator.Clip("lamp_turning", ["lamp_on", "lamp_off"], 6, loop: true));
            lamp["parameters"] = new JsonArray(new JsonObject { ["name"] = "State", ["type"] = "int", ["default"] = 0 });
            lamp["transitions"] = new JsonArray(
                SlotBundleGenerator.Transition(null, "lamp_turning", "State", 1),
                SlotBundleGenerator.Transition(null, "lamp_idle", "State", 0));
            yield return (LampController, lamp);
            yield break;
        }

        // Pick clips are numbered and selected by ID. Other kinds have one clip per outcome, named
        // without a number, though its sprites still carry the 1, as in item_win1_0.
        bool variants = d.Features.Bonus == SlotBonusKind.Pick;
        var clips = new List<JsonObject>
        {
            SlotBundleGenerator.Clip("bonus_item_init", ["item_init_0", "item_init_1"], 2, loop: true),
            SlotBundleGenerator.Clip("bonus_item_choose", Enumerable.Range(0, 4).Select(k => $"item_choose_{k}"), 8, loop: false),
        };
        var transitions = new JsonArray(SlotBundleGenerator.Transition("bonus_item_init", "bonus_item_choose", "State", 1));
        // Adds one clip per variant and two transitions: from choose to the outcome when State has
        // the given value, and back to init when State returns to 0. Three wins and two fails make
        // 5 clips and 10 transitions beside the choose step.
        void Outcome(string kind, int state, int count)
        {
            for (int v = 0; v < count; v++)
            {
                string clip = variants ? $"bonus_item_{kind}_{v + 1}" : $"bonus_item_{kind}";
                clips.Add(SlotBundleGenerator.Clip(clip, Enumerable.Range(0, 4).Select(k => $"item_{kind}{v + 1}_{k}"), 6, loop: false));
                var t = SlotBundleGenerator.Transition("bonus_item_choose", clip, "State", state, atEnd: true);
                // ID counts from 0 while clip names count from 1, so ID 0 leads to
                // bonus_item_win_1. The condition joins the State one already in the array;
                // without it the variants would have identical conditions.
                if (variants) ((JsonArray)t["conditions"]!).Add(new JsonObject { ["param"] = "ID", ["equals"] = v });
                transitions.Add(t);
                transitions.Add(SlotBundleGenerator.Transition(clip, "bonus_item_init", "State", 0));
            }
        }
        // State 2 means a win and 3 a fail; whatever drives the animator has to set these same
        // numbers.
        Outcome("win", 2, WinVariants(d));
        Outcome("fail", 3, FailVariants(d));
        var json = SlotBundleGenerator.Controller(ItemController, clips.ToArray());
        json["parameters"] = new JsonArray(
            new JsonObject { ["name"] = "State", ["type"] = "int", ["default"] = 0 },
            new JsonObject { ["name"] = "ID", ["type"] = "int", ["default"] = 0 });
        json["transitions"] = transitions;
        // Named explicitly because the cycle starts here: init, choose, one outcome, then init
        // again.
        json["defaultState"] = "bonus_item_init";
        yield return (ItemController, json);
    }

    /// <summary>"GUIBonus": win counter, opening/total screen, amount texts, and the item buttons or the spin button.</summary>
    public static JsonObject Gui(SlotGameDefinition d)
    {
        int n = Items(d);
        var gui = Ui("GUIBonus", 0, 0, G.Width, G.Height);
        // Amount texts and chest buttons live under separate parents but use the same item names,
        // so one index finds both.
        var texts = Ui("itemsText", 0, 0, G.Width, G.Height);
        if (IsWheel(d))
        {
            // Only the landed segment's amount is shown (the game clears the previous one): all in one box,
            // opposite the win counter.
            for (int i = 0; i < n; i++)
                texts.With(Ui($"item{i}", 196, WheelY + 90, 170, 34, Text("", 26, Gold)));
            // The segment box shares its x and y with the stacked amount texts, and the win box
            // mirrors it at -196.
            gui.With(
                Ui("box_win", -196, WheelY + 90, 180, 52, Image(SlotBundleGenerator.InsetName(180, 52))),
                Ui("box_segment", 196, WheelY + 90, 180, 52, Image(SlotBundleGenerator.InsetName(180, 52))),
                Ui("txtBonusWinCaption", -196, WheelY + 104, 170, 16, Text("", 12, Muted)),
                Ui("txtBonusWin", -196, WheelY + 82, 170, 26, Text("", 20, Gold)),
                texts,
                Ui("spinButton", 230, WheelY - 80, 96, 96, Image("btn_spin", raycast: true), Button()));
        }
        else
        {
            var buttons = Ui("itemsButton", 0, 0, G.Width, G.Height);
            // The buttons use the same ItemX and height as the chest nodes in Mode, so a press
            // lands on the chest seen there. Move one and the other has to follow; the amounts sit
            // 78 lower.
            for (int i = 0; i < n; i++)
            {
                texts.With(Ui($"item{i}", ItemX(i, n), G.WindowY - 62, 100, 26, Text("", 18, Gold)));
                buttons.With(Ui($"item{i}", ItemX(i, n), G.WindowY + 16, 100, 110, Image("item_hit", raycast: true), Button()));
            }
            gui.With(
                Ui("box_win", 0, -132, 180, 52, Image(SlotBundleGenerator.InsetName(180, 52))),
                Ui("txtBonusWinCaption", 0, -118, 170, 16, Text("", 12, Muted)),
                Ui("txtBonusWin", 0, -140, 170, 26, Text("", 20, Gold)),
                texts, buttons);
        }
        var info = Text("", 24, Gold, overflow: false);
        info["bold"] = true;
        // Common to both branches and appended after their own nodes.
        gui.With(Ui("initScreen", 0, G.WindowY, 452, 212, Image("panel_free"))
            .With(SlotBundleGenerator.FeatureFrame(), Ui("txtInfo", 0, 4, 416, 160, info)));
        return gui;
    }

    /// <summary>"ModeBonus": the scene part of the bonus game.</summary>
    public static JsonObject Mode(SlotGameDefinition d)
    {
        int n = Items(d);
        var mode = World("ModeBonus", 0, 0).With(World("panel", 0, G.WindowY + 2, Sprite("panel_wide", 40)));
        var items = World("items", 0, 0);
        if (IsWheel(d))
        {
            // Whole degrees only: seven segments give 51, which adds up to 357. Rotor uses the
            // same step, so the glow nodes stay on the wedge centres, and it gives the missing 3
            // degrees to its last wedge.
            int a = Step(n);
            for (int i = 0; i < n; i++)
            {
                // Item 0 sits at the top and later ones follow counter-clockwise. With eight
                // segments item 1 is at 135 degrees, about (-68, 68).
                double theta = (90 + i * a) * Math.PI / 180;
                items.With(World($"item{i}", SegmentGlowRadius * (float)Math.Cos(theta), SegmentGlowRadius * (float)Math.Sin(theta),
                    Sprite("seg_off", 46), Animator(ItemController)));
            }
            // The segments are children of the rotor, so they turn with it and their glow stays on
            // its wedge. Pointer and lamp are added outside it and stand still.
            var rotor = World("rotor", 0, WheelY, Sprite("bonus_rotor", 45)).With(items);
            return mode.With(rotor,
                World("pointer", 0, WheelY + WheelRadius + 4, Sprite("bonus_pointer", 47)),
                World("STATES", 0, 0).With(World("lamp", 0, WheelY + WheelRadius + 14, Sprite("lamp_off", 48), Animator(LampController))));
        }
        for (int i = 0; i < n; i++)
            items.With(World($"item{i}", ItemX(i, n), G.WindowY + 16, Sprite("item_init_0", 45), Animator(ItemController)));
        // The shelf's centre lies 42 below the chests' centre and its board begins 9 above its own
        // centre, so the board's top is 33 below. An opened chest's body ends at 36, which sets it
        // 3 pixels into the board and avoids a gap.
        return mode.With(
            World("stage", 0, G.WindowY + 2, Sprite("bonus_stage", 41)).Scaled(StageShrink),
            World("shelf", 0, G.WindowY + 16 - 42, Sprite("bonus_shelf", 42)),
            items);
    }

    /// <summary>
    /// One frame of a closed chest. Lift moves it up 1.5 pixels per step and also picks the tilt: 1
    /// gives -4 degrees, 3 gives 4, and even values stand straight, which makes the choose clip
    /// shake.
    /// </summary>
    private byte[] Chest(int lift, float glow) => Paint.Png(ItemSize, ItemSize, c =>
    {
        float m = ItemSize / 2f;
        // The cap keeps the byte cast from wrapping at a strong glow; the brightest frame uses
        // 2.5, which gives 175. Drawn before the canvas is moved, the halo stays put while the
        // chest shakes.
        using var halo = Paint.Fill(Paint.Radial(new SKPoint(m, m), 54, palette.Glow.WithAlpha((byte)Math.Min(255, 70 * glow)), palette.Glow.WithAlpha(0)));
        c.DrawCircle(m, m, 54, halo);
        c.Save();
        c.Translate(0, -lift * 1.5f);
        c.RotateDegrees(lift % 2 == 0 ? 0 : (lift == 1 ? -4 : 4), m, m);
        symbols.Draw(c, SymbolPainter.BonusId, m, m, 1.05f, glow * 0.7f);
        c.Restore();
    });

    /// <summary>
    /// A picked chest opening over four frames: the lid swings back showing its inside, and the dark mouth of
    /// the chest shows a heap of coins and a gem (a win; the variant changes the gem and the heap) or only dust
    /// (a fail, the wood dulled). The body stands where the closed chest stands, so the pick reads as one chest.
    /// </summary>
    private byte[] Open(bool win, int variant, int frame) => Paint.Png(ItemSize, ItemSize, c =>
    {
        // Painting runs from back to front: burst, lid, mouth, contents, then the body's front.
        // The value t goes 0.25, 0.5, 0.75, 1 over the four frames and drives whatever moves.
        float m = ItemSize / 2f;
        float t = (frame + 1) / 4f;
        float dull = win ? 1f : 0.72f;
        SKColor Wood(byte r, byte g, byte b) => new((byte)(r * dull), (byte)(g * dull), (byte)(b * dull));
        var body = new SKRect(m - 36, m - 2, m + 36, m + 36);
        float hinge = body.Top;
        // Each variant shifts the gem's hue by 120, so the first three get offsets 40, 160 and
        // 280.
        var gem = palette.Hsv(variant * 120 + 40, 0.8f, 1f);

        if (win)
        {
            using var burst = Paint.Fill(Paint.Radial(new SKPoint(m, hinge - 6), 30 + 26 * t, SKColors.White.WithAlpha(220), gem.WithAlpha(0)));
            c.DrawCircle(m, hinge - 6, 30 + 26 * t, burst);
        }

        // The lid, swung back: its inside face, narrower at the far edge.
        float lidTop = hinge - 10 - 26 * t, lean = 3 + 4 * t;
        // The lid's far edge rises from 16.5 to 36 pixels above the hinge while lean narrows it
        // from 4 to 7 pixels a side. The outline is stroked twice, wide gold and then thin ink on
        // top.
        using (var lid = new SKPath())
        {
            lid.MoveTo(body.Left + 1, hinge);
            lid.LineTo(body.Left + lean, lidTop + 8);
            lid.QuadTo(m, lidTop - 6, body.Right - lean, lidTop + 8);
            lid.LineTo(body.Right - 1, hinge);
            lid.Close();
            using (var f = Paint.Fill(Paint.Vertical(lidTop, hinge, Wood(0x7A, 0x40, 0x18), Wood(0x3A, 0x1A, 0x06)))) c.DrawPath(lid, f);
            using (var rim = Paint.Stroke(new SKColor(0xE8, 0xB8, 0x40), 3)) c.DrawPath(lid, rim);
            using (var o = Paint.Stroke(SlotPalette.Ink, 1.5f)) c.DrawPath(lid, o);
        }

        // The mouth of the chest and what it holds.
        var mouth = new SKRect(body.Left + 3, hinge - 7, body.Right - 3, hinge + 9);
        // The oval reaches 9 pixels below the hinge, and the front painted later covers that part,
        // so the contents seem to stand inside.
        using (var f = Paint.Fill(Paint.Vertical(mouth.Top, mouth.Bottom, new SKColor(0x18, 0x0A, 0x02), new SKColor(0x40, 0x1E, 0x08)))) c.DrawOval(mouth, f);
        // The seed depends on outcome and variant but not on the frame. Each frame thus begins
        // with the same numbers, and its first coins keep their places sideways while the heap
        // grows.
        var rng = new Content.Audio.Rng((win ? 0xC0105UL : 0xF41UL) + (ulong)variant * 7919);
        if (win)
        {
            // The first variant shows 8, 11, 13 and 16 coins over the four frames, and each
            // further variant adds 3.
            int coins = 6 + (int)(10 * t) + variant * 3;
            for (int i = 0; i < coins; i++)
            {
                // A heap: wide at the mouth, rising to a point, higher in later frames.
                float u = (float)rng.NextDouble() * 2 - 1;
                float x = m + u * 28 * (1 - 0.35f * (float)rng.NextDouble());
                // Coins near the middle (u close to 0) rise up to 16 pixels, those at the edge do
                // not, and up to 5 more are random. The rise is scaled by t, so the heap swells
                // from frame to frame.
                float y = hinge + 2 - (1 - Math.Abs(u)) * 16 * t - (float)rng.NextDouble() * 5;
                using var coin = Paint.Fill(Paint.Vertical(y - 4, y + 4, new SKColor(0xFF, 0xF4, 0xB0), SlotPalette.Gold, SlotPalette.GoldDark));
                c.DrawOval(x, y, 7, 4.2f, coin);
                using var edge = Paint.Stroke(new SKColor(0x70, 0x48, 0x00), 1);
                c.DrawOval(x, y, 7, 4.2f, edge);
            }
            // The gem on top of the heap.
            float gy = hinge - 4 - 14 * t;
            using var g = new SKPath();
            g.MoveTo(m, gy - 10); g.LineTo(m + 9, gy - 2); g.LineTo(m, gy + 8); g.LineTo(m - 9, gy - 2); g.Close();
            // The glow goes down before the fill, so it shows only around the gem and does not
            // wash out its colours.
            Paint.Glow(c, g, gem.WithAlpha(200), 8);
            using (var gf = Paint.Fill(Paint.Vertical(gy - 10, gy + 8, SKColors.White, gem, new SKColor((byte)(gem.Red / 2), (byte)(gem.Green / 2), (byte)(gem.Blue / 2))))) c.DrawPath(g, gf);
            using (var go = Paint.Stroke(SlotPalette.Ink, 1.2f)) c.DrawPath(g, go);
            using var spark = Paint.Fill(SKColors.White.WithAlpha(230));
            // Three to six sparks, each a tall and a flat diamond crossed in one path. The height
            // they can reach grows with t.
            for (int i = 0; i < 3 + frame; i++)
            {
                float sx = m - 34 + (float)rng.NextDouble() * 68, sy = hinge - 8 - (float)rng.NextDouble() * 34 * t;
                float r = 1.5f + (float)rng.NextDouble() * 2;
                using var star = new SKPath();
                star.MoveTo(sx, sy - r * 2); star.LineTo(sx + r * 0.5f, sy); star.LineTo(sx, sy + r * 2); star.LineTo(sx - r * 0.5f, sy); star.Close();
                star.MoveTo(sx - r * 2, sy); star.LineTo(sx, sy + r * 0.5f); star.LineTo(sx + r * 2, sy); star.LineTo(sx, sy - r * 0.5f); star.Close();
                c.DrawPath(star, spark);
            }
        }
        else
        {
            // Each frame draws the same seven puffs from the same numbers, so a puff keeps its x
            // and climbs as t grows. Its radius goes from 7.75 to 13 while its alpha falls from
            // 131 to 75, which reads as dust thinning out.
            for (int i = 0; i < 7; i++)
            {
                float x = m - 24 + (float)rng.NextDouble() * 48, y = hinge - 2 - 30 * t * (float)rng.NextDouble();
                using var puff = Paint.Fill(new SKColor(0x8A, 0x86, 0x90, (byte)(150 * (1 - t * 0.5f))));
                puff.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3 + 2 * t);
                c.DrawCircle(x, y, 6 + 7 * t, puff);
            }
        }

        // The body's front, over the lower half of the mouth.
        using var front = new SKPath();
        front.AddRoundRect(body, 6, 6);
        using (var bp = Paint.Fill(Paint.Vertical(body.Top, body.Bottom, Wood(0xC8, 0x84, 0x44), Wood(0x9A, 0x55, 0x22), Wood(0x42, 0x1E, 0x06))))
            c.DrawPath(front, bp);
        using (var o = Paint.Stroke(SlotPalette.Ink, 2.5f)) c.DrawPath(front, o);
        // One paint serves both straps and the lock plate. Its gradient spans the whole body, so
        // the plate takes on the lighter colours near the top.
        using var band = Paint.Fill(Paint.Vertical(body.Top, body.Bottom, win ? new SKColor(0xFF, 0xE8, 0x8A) : new SKColor(0xC8, 0xB0, 0x70), SlotPalette.GoldDark));
        using var ink = Paint.Stroke(SlotPalette.Ink, 1.2f);
        // These are left edges of straps 7 wide: -27 to -20 and 20 to 27 around the middle, so the
        // pair is symmetric.
        foreach (var x in new[] { m - 27f, m + 20f })
        {
            var r = new SKRect(x, body.Top, x + 7, body.Bottom);
            c.DrawRect(r, band);
            c.DrawRect(r, ink);
        }
        // The lock's plate, hanging open below the rim.
        var plate = new SKRect(m - 7, body.Top + 3, m + 7, body.Top + 17);
        c.DrawRoundRect(plate, 3, 3, band);
        c.DrawRoundRect(plate, 3, 3, ink);
        using var hole = Paint.Fill(SlotPalette.Ink);
        c.DrawCircle(m, body.Top + 10, 2.2f, hole);
        using var hl = Paint.Stroke(SKColors.White.WithAlpha(70), 1);
        c.DrawLine(body.Left + 6, body.Top + 2, body.Right - 6, body.Top + 2, hl);
    });

    /// <summary>The pick games' stage behind the chests: a warm spotlight on the row, soft rays and a few motes (all soft: drawn small, shown enlarged).</summary>
    private byte[] Stage() => Paint.Png(StageWidth / StageShrink, StageHeight / StageShrink, c =>
    {
        // Coordinates from here on are in the small image's pixels; a length of 1 appears as 4 in
        // the scene.
        float w = StageWidth / (float)StageShrink, h = StageHeight / (float)StageShrink;
        var focus = new SKPoint(w / 2, h * 0.46f);
        using (var glow = Paint.Fill(SKShader.CreateRadialGradient(focus, w * 0.55f,
                   [palette.Hsv(0, 0.45f, 0.95f, 120), palette.Hsv(10, 0.6f, 0.6f, 50), palette.Hsv(10, 0.6f, 0.4f, 0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp)))
            c.DrawRect(0, 0, w, h, glow);
        // The gradient's centre lies above the image, so the light fades downwards. It would reach
        // zero at 1.1 times the height, which leaves the cone's lower edge at 0.86 still faintly
        // lit.
        using (var ray = Paint.Fill(SKShader.CreateRadialGradient(new SKPoint(w / 2, -h * 0.2f), h * 1.3f,
                   [SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp)))
        {
            // A spotlight from above: a cone widening towards the chests.
            using var cone = new SKPath();
            cone.MoveTo(w / 2 - 20, 0); cone.LineTo(w / 2 + 20, 0); cone.LineTo(w * 0.92f, h * 0.86f); cone.LineTo(w * 0.08f, h * 0.86f); cone.Close();
            c.DrawPath(cone, ray);
        }
        // The motes' places follow the palette's seed, so bundles with different seeds get
        // different ones.
        var rng = new Content.Audio.Rng(palette.Seed ^ 0x57A6E);
        for (int i = 0; i < 18; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h * 0.8f;
            using var mote = Paint.Fill(SlotPalette.Gold.WithAlpha((byte)(60 + rng.NextDouble() * 110)));
            // Radii of 0.35 to 0.9 become 1.4 to 3.6 once the stage is enlarged.
            c.DrawCircle(x, y, 0.35f + (float)rng.NextDouble() * 0.55f, mote);
        }
    });

    /// <summary>The shelf the chests stand on: a wooden board with a gold edge and its shadow.</summary>
    private byte[] Shelf(int width) => Paint.Png(width, 30, c =>
    {
        // The board takes 14 of the 30 pixels in height, and the rest leaves room for the shadow,
        // mostly below it.
        var board = new SKRect(4, 6, width - 4, 20);
        using var path = new SKPath();
        path.AddRoundRect(board, 4, 4);
        Paint.Shadow(c, path, 8, 5, 130);
        using (var f = Paint.Fill(Paint.Vertical(board.Top, board.Bottom, new SKColor(0xB0, 0x70, 0x38), new SKColor(0x6A, 0x38, 0x14), new SKColor(0x3A, 0x1C, 0x08))))
            c.DrawPath(path, f);
        using (var edge = Paint.Fill(Paint.Vertical(board.Top, board.Top + 4, new SKColor(0xFF, 0xEC, 0xA0), SlotPalette.GoldDark)))
            c.DrawRoundRect(new SKRect(board.Left, board.Top, board.Right, board.Top + 4), 2, 2, edge);
        using var grain = Paint.Stroke(new SKColor(0x2A, 0x12, 0x04, 90), 1);
        var rng = new Content.Audio.Rng(0x5E1FUL);
        for (int i = 0; i < 6; i++)
        {
            float y = board.Top + 7 + (float)rng.NextDouble() * 10, x0 = board.Left + (float)rng.NextDouble() * width * 0.5f;
            c.DrawLine(x0, y, x0 + 40 + (float)rng.NextDouble() * 120, y, grain);
        }
        using var o = Paint.Stroke(SlotPalette.Ink.WithAlpha(200), 1.2f);
        c.DrawPath(path, o);
    });

    /// <summary>
    /// Paints the wheel at rest with segment 0 under the pointer. Rim, wedges, hub and bulbs go
    /// down in that order, because each covers part of what lies before it.
    /// </summary>
    private byte[] Rotor(SlotGameDefinition d) => Paint.Png(WheelSize, WheelSize, c =>
    {
        int n = Items(d);
        int a = Step(n);
        var values = d.Features.BonusSetup!.ItemValues;
        float m = WheelSize / 2f, r = WheelRadius;
        using var disc = new SKPath();
        disc.AddCircle(m, m, r + 6);
        Paint.Shadow(c, disc, 10, 5);
        using (var rim = Paint.Fill(Paint.Vertical(m - r, m + r, new SKColor(0xFF, 0xF0, 0xB0), SlotPalette.GoldDark))) c.DrawPath(disc, rim);
        for (int i = 0; i < n; i++)
        {
            // Segment i is centred on +i*A (counter-clockwise, y up) from the pointer at the top.
            float from = 90 + i * a - a / 2f, sweep = i == n - 1 ? 360 - (n - 1) * a : a;
            // Canvas angles grow clockwise, so start and sweep are negated to run
            // counter-clockwise. With eight segments, segment 0 goes from -67.5 to -112.5, centred
            // on the top. With seven, the last wedge sweeps 54 instead of 51 and ends exactly
            // where the first begins.
            using var wedge = new SKPath();
            wedge.MoveTo(m, m);
            wedge.ArcTo(new SKRect(m - r, m - r, m + r, m + r), -from, -sweep, false);
            wedge.Close();
            // A value of 0 marks a losing segment. When the list is shorter than the wheel,
            // segments past its end count as winning.
            bool lose = i < values.Count && values[i] == 0;
            var color = lose ? new SKColor(0x2A, 0x22, 0x30) : palette.Hsv(i % 2 == 0 ? 0 : 180, 0.75f, i % 2 == 0 ? 0.85f : 0.7f);
            using (var f = Paint.Fill(Paint.Radial(new SKPoint(m, m), r, color.WithAlpha(255), new SKColor((byte)(color.Red * 0.6), (byte)(color.Green * 0.6), (byte)(color.Blue * 0.6)))))
                c.DrawPath(wedge, f);
            using (var edge = Paint.Stroke(SlotPalette.Gold, 2)) c.DrawPath(wedge, edge);
            double theta = (90 + i * a) * Math.PI / 180;
            c.Save();
            // Sine is subtracted because the canvas has y pointing down, whereas Mode adds it.
            c.Translate(m + (r * 0.68f) * (float)Math.Cos(theta), m - (r * 0.68f) * (float)Math.Sin(theta));
            // This reduces to -i * a: segment 0 stays upright and the others turn with their
            // wedge, so each symbol's top points outwards.
            c.RotateDegrees(-(90 + i * a) + 90);
            if (lose)
            {
                // The losing segment: a red cross.
                using var shadow = Paint.Stroke(SlotPalette.Ink, 8);
                using var cross = Paint.Stroke(new SKColor(0xE5, 0x48, 0x4D), 5);
                // Both strokes follow the same lines; the wider dark one goes first and remains as
                // an outline around the red.
                foreach (var p in new[] { shadow, cross })
                {
                    c.DrawLine(-8, -8, 8, 8, p);
                    c.DrawLine(8, -8, -8, 8, p);
                }
            }
            else
                // A prize coin, the same on every winning segment: the client lands a win on a segment of
                // its own choosing, so a segment must not promise an amount (the box beside the wheel shows it).
                Coin(c, n > 8 ? 13 : 17);
            // Undoes the shift and turn, since the next wedge is drawn around the image's centre
            // again.
            c.Restore();
        }
        // Covers the point where the wedge tips and their gold edges meet.
        using var hub = new SKPath();
        hub.AddCircle(m, m, 22);
        using (var hf = Paint.Fill(Paint.Radial(new SKPoint(m - 5, m - 5), 26, new SKColor(0xFF, 0xF6, 0xC8), SlotPalette.GoldDark))) c.DrawPath(hub, hf);
        using (var ho = Paint.Stroke(SlotPalette.Ink, 2)) c.DrawPath(hub, ho);
        using var bulb = Paint.Fill(SKColors.White);
        // The bulbs stand 15 degrees apart at radius 129, on the rim just outside the wedges,
        // whatever the number of segments.
        for (int i = 0; i < 24; i++)
        {
            double t = Math.PI * 2 * i / 24;
            c.DrawCircle(m + (r + 1) * (float)Math.Cos(t), m + (r + 1) * (float)Math.Sin(t), 2.2f, bulb);
        }
    });

    /// <summary>
    /// Draws around the origin, so the caller must have moved the canvas to the coin's centre. Its
    /// parts scale with r, while shadow and line widths stay fixed.
    /// </summary>
    private static void Coin(SKCanvas c, float r)
    {
        using var disc = new SKPath();
        disc.AddCircle(0, 0, r);
        Paint.Shadow(c, disc, 3, 2, 120);
        using (var f = Paint.Fill(Paint.Radial(new SKPoint(-r * 0.35f, -r * 0.35f), r * 1.4f, new SKColor(0xFF, 0xF4, 0xB8), SlotPalette.GoldDark)))
            c.DrawPath(disc, f);
        using (var o = Paint.Stroke(new SKColor(0x5A, 0x38, 0x00), 1.6f)) c.DrawPath(disc, o);
        using (var ring = Paint.Stroke(new SKColor(0xFF, 0xE8, 0x8A, 0xC0), 1.2f)) c.DrawCircle(0, 0, r * 0.74f, ring);
        using var star = new SKPath();
        // Ten points 36 degrees apart alternate between an outer and an inner radius, giving a
        // five-pointed star whose first tip points up. For r = 17 the radii are about 8.8 and 3.7.
        for (int k = 0; k < 10; k++)
        {
            double t = -Math.PI / 2 + k * Math.PI / 5;
            float rr = k % 2 == 0 ? r * 0.52f : r * 0.22f;
            float x = rr * (float)Math.Cos(t), y = rr * (float)Math.Sin(t);
            if (k == 0) star.MoveTo(x, y); else star.LineTo(x, y);
        }
        star.Close();
        using (var sf = Paint.Fill(Paint.Vertical(-r * 0.5f, r * 0.5f, SKColors.White, new SKColor(0xFF, 0xD8, 0x50)))) c.DrawPath(star, sf);
        using (var so = Paint.Stroke(new SKColor(0x7A, 0x50, 0x00), 1f)) c.DrawPath(star, so);
    }

    /// <summary>
    /// The tip is 16 pixels below the image's centre. Mode places that centre 132 above the
    /// wheel's, so the tip reaches 12 pixels into the wedge.
    /// </summary>
    private static byte[] Pointer() => Paint.Png(40, 44, c =>
    {
        using var p = new SKPath();
        p.MoveTo(6, 4); p.LineTo(34, 4); p.LineTo(20, 38); p.Close();
        Paint.Shadow(c, p, 5, 3);
        using (var f = Paint.Fill(Paint.Vertical(4, 38, new SKColor(0xFF, 0x8A, 0x80), new SKColor(0xB0, 0x10, 0x20)))) c.DrawPath(p, f);
        using var o = Paint.Stroke(SlotPalette.Ink, 2.5f);
        c.DrawPath(p, o);
    });

    /// <summary>
    /// Strength goes 0.4, 0.6, 0.8, 1 for k from 0 to 3, an alpha of 102 to 255. The win clip runs
    /// through these frames up and back down.
    /// </summary>
    private static byte[] SegmentGlow(int k) => Paint.Png(64, 64, c =>
    {
        float strength = 0.4f + 0.2f * k;
        using var glow = Paint.Fill(Paint.Radial(new SKPoint(32, 32), 30, SKColors.White.WithAlpha((byte)(255 * strength)), SlotPalette.Gold.WithAlpha(0)));
        c.DrawCircle(32, 32, 30, glow);
    });

    /// <summary>
    /// Both states draw the bulb at the same place and size, so alternating them blinks without a
    /// jump; only the lit one has a glow.
    /// </summary>
    private static byte[] Lamp(bool on) => Paint.Png(28, 28, c =>
    {
        var color = on ? new SKColor(0xFF, 0xE0, 0x50) : new SKColor(0x70, 0x60, 0x40);
        using var bulb = new SKPath();
        bulb.AddCircle(14, 14, 8);
        if (on) Paint.Glow(c, bulb, color.WithAlpha(220), 10);
        using var f = Paint.Fill(Paint.Radial(new SKPoint(12, 12), 9, SKColors.White.WithAlpha(on ? (byte)255 : (byte)120), color));
        c.DrawPath(bulb, f);
        using var o = Paint.Stroke(SlotPalette.Ink, 1.5f);
        c.DrawPath(bulb, o);
    });

    private byte[] SpinButton() => Paint.Png(96, 96, c =>
    {
        using var disc = new SKPath();
        disc.AddCircle(48, 46, 40);
        Paint.Shadow(c, disc, 8, 4);
        var color = palette.Hsv(120, 0.75f, 0.8f);
        using (var f = Paint.Fill(Paint.Vertical(6, 86, new SKColor(0xFF, 0xFF, 0xFF), color, new SKColor((byte)(color.Red / 2), (byte)(color.Green / 2), (byte)(color.Blue / 2))))) c.DrawPath(disc, f);
        using (var o = Paint.Stroke(SlotPalette.Ink, 3)) c.DrawPath(disc, o);
        using var arrow = Paint.Stroke(SKColors.White, 7);
        // The arc starts at -60 degrees and runs 280 clockwise, leaving a gap of 80. The head
        // drawn next sits on the arc's starting end, near (60, 25), so changing the start angle
        // means moving the triangle too.
        c.DrawArc(new SKRect(24, 22, 72, 70), -60, 280, false, arrow);
        using var head = new SKPath();
        head.MoveTo(60, 14); head.LineTo(76, 30); head.LineTo(56, 34); head.Close();
        using var hf = Paint.Fill(SKColors.White);
        c.DrawPath(head, hf);
    });
}
