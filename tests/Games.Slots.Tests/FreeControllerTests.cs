/*
 * Drives a FreeController by hand in a simulated world with a 0.05 s step, with no reels and no
 * server answers from a transport. The Rig constructor builds the screen objects and a
 * SlotController with a small language table; Rig.Start then adds the controller to a camera
 * object and calls init with a made-up spin and start answer. From there a test plays the part of
 * the game: it calls setFreeCount, spin, addWin and stop itself and compares the state, the info
 * text and whether the screen is shown. The order of those calls matters, since spin does
 * something different in each state.
 */
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;
using Games.Client;
using static Games.Slots.FreeController;

namespace Games.Slots.Tests;

public class FreeControllerTests
{
    /// <summary>
    /// The index serves as the symbol number. Ten sprites make the strip ten frames long, so each
    /// symbol takes a tenth of the normalized time, which the reveal test relies on.
    /// </summary>
    private static readonly Sprite[] Symbols = Enumerable.Range(0, 10).Select(i => Sprite.Create(Texture.Solid(1, 1, Color.White, "s" + i))).ToArray();

    /// <summary>A free-spin screen (txtInfo, Expand/symbol with a ten-symbol strip, Expand/txtPay) and a game with a language table.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new(0.05);
        public readonly GameObject Gui;
        public readonly Animator Symbol;
        public readonly SlotController Game;

        /// <summary>
        /// With withTexts false the table is empty but not null, so a lookup misses instead of
        /// failing. The keys carry the _EN suffix that belongs to langID.
        /// </summary>
        public Rig(bool withTexts = true)
        {
            Gui = World.Create("GUIFreeSpin");
            Gui.AddComponent<Image>();
            World.Create("txtInfo", Gui.Transform).AddComponent<Text>();
            var expand = World.Create("Expand", Gui.Transform);
            var symbol = World.Create("symbol", expand.Transform);
            symbol.AddComponent<Image>();
            Symbol = symbol.AddComponent<Animator>();
            var clip = new AnimationClip("symbols", Symbols, 10f, true);
            Symbol.Controller = new AnimatorController("symbols", [clip], [new AnimatorState("symbols", clip, 1)], [], []);
            World.Create("txtPay", expand.Transform).AddComponent<Text>();
            Game = World.Create("GameView").AddComponent<SlotController>();
            Game.langID = "EN";
            Game.lang = withTexts
                ? new(StringComparer.Ordinal) { ["WIN_FREE_EN"] = "{0} FREE GAMES", ["FREE_FINISH_EN"] = "WON {0} IN {1} GAMES" }
                : new(StringComparer.Ordinal);
            World.Step();
        }

        public string Info => Gui.Transform.Find("txtInfo")!.GetComponent<Text>()!.Value;
        public Text Pay => Gui.Transform.Find("Expand/txtPay")!.GetComponent<Text>()!;
        /// <summary>
        /// Looks at the root image alone; the texts below it have their own Enabled flag, which the
        /// reveal test reads through Pay.
        /// </summary>
        public bool Shown => Gui.GetComponent<Image>()!.Enabled;

        /// <summary>
        /// Two of the three combinations belong to specSymbol and the middle one to symbol 1, so a
        /// pay text that fails to filter by symbol or keeps the list's order shows up as a
        /// difference. Passing specSymbol 1 would make all three match.
        /// </summary>
        public FreeController Start(int type, int freespin, int specSymbol = 3, int bonusGames = 10)
        {
            var free = World.Create("Main Camera").AddComponent<FreeController>();
            var start = new StartSDO
            {
                slot = new SlotDO
                {
                    combinations =
                    [
                        new CombinationDO { symbol = specSymbol, count = 3, coef = 5 },
                        new CombinationDO { symbol = 1, count = 3, coef = 2 },
                        new CombinationDO { symbol = specSymbol, count = 5, coef = 50 },
                    ],
                },
            };
            var spin = new SpinSDO { freespin = freespin, game = new GameDO { specSymbolID = specSymbol, bonusGames = bonusGames } };
            free.init(Gui, type, null, null, 10, spin, start, Game);
            return free;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// setFreeCount takes the session's total, not an increment: going from 10 to 20 announces 20 -
    /// 10 = 10, while getCount reports 20.
    /// </summary>
    [Fact]
    public void Won_spins_are_announced_and_a_retrigger_announces_only_the_added_ones()
    {
        using var rig = new Rig();
        var free = rig.Start(TYPE_SIMPLE, 10);
        free.setFreeCount(10);
        Assert.Equal((STATE_WAITFORSTART, "10 FREE GAMES", 10), (free.getState(), rig.Info, free.getCount()));
        // The first go-ahead closes the announcement and the second starts the spin; both are
        // needed to reach STATE_SPIN.
        free.spin();
        Assert.Equal(STATE_WAITFORSPIN, free.getState());
        Assert.False(rig.Shown);
        free.spin();
        Assert.Equal(STATE_SPIN, free.getState());
        free.addReadyCount();

        free.setFreeCount(10); // the same total: nothing on screen changes
        Assert.Equal((STATE_SPIN, false), (free.getState(), rig.Shown));
        free.setFreeCount(20); // a free spin that won 10 more, 9 left before
        Assert.Equal((STATE_WAITFORSTART, "10 FREE GAMES", 20, true), (free.getState(), rig.Info, free.getCount(), rig.Shown));
    }

    /// <summary>
    /// Amounts are in hundredths, so 1234 reads 12.34. The win is added as 1000 and 234 to prove
    /// that addWin sums, and the zero case never calls it.
    /// </summary>
    [Theory]
    [InlineData(1234, "WON 12.34 IN 12 GAMES")]
    [InlineData(0, "WON 0.00 IN 12 GAMES")]
    public void The_summary_shows_the_sessions_win_and_count_and_collect_closes(long win, string text)
    {
        using var rig = new Rig();
        var free = rig.Start(TYPE_SIMPLE, 12);
        free.setFreeCount(12);
        if (win > 0) { free.addWin(1000); free.addWin(win - 1000); }
        free.stop();
        Assert.Equal((STATE_WAITCLOSE, text, true), (free.getState(), rig.Info, rig.Shown));
        // In STATE_WAITCLOSE the same spin call acts as collect and hides the screen.
        free.spin();
        Assert.Equal((STATE_CLOSE, false), (free.getState(), rig.Shown));
        free.spin(); // nothing more
        Assert.Equal(STATE_CLOSE, free.getState());
    }

    /// <summary>
    /// With no free spins in the answer, the announced 8 comes from bonusGames.
    /// </summary>
    [Fact]
    public void Expand_type_reveals_the_special_symbol_for_1s_with_its_pays_from_the_last_combination()
    {
        using var rig = new Rig();
        var free = rig.Start(TYPE_EXPAND, 0, specSymbol: 3, bonusGames: 8);
        Assert.Equal((STATE_WAITFOREXPAND, "8 FREE GAMES"), (free.getState(), rig.Info));
        Assert.Equal("5 x 50\n3 x 5\n", rig.Pay.Value);
        Assert.False(rig.Pay.Enabled);
        free.setFreeCount(0); // a trigger without spins of its own keeps the reveal pending

        free.spin();
        // 0.21 of a ten-frame strip lies in the third frame, and speed 0 holds the animator there
        // for symbol 3.
        Assert.Equal(0.21f, rig.Symbol.GetCurrentState().NormalizedTime, 4);
        Assert.Equal(0f, rig.Symbol.Speed);
        Assert.True(rig.Pay.Enabled);
        var revealed = rig.World.Time;
        rig.World.RunUntil(() => free.getState() == STATE_WAITFORSPIN, 100);
        // The upper bound allows one 0.05 s frame beyond the second, since the state can change
        // only on a frame.
        Assert.InRange(rig.World.Time - revealed, 0.999, 1.06);
        Assert.False(rig.Shown);
    }

    [Fact]
    public void Expand_type_goes_on_at_a_second_go_ahead_and_a_trigger_with_spins_skips_the_reveal()
    {
        using var rig = new Rig();
        var free = rig.Start(TYPE_EXPAND, 0);
        free.spin();
        free.spin();
        // The second call does not wait for the one-second reveal, and nextTime reads 0.0
        // afterwards.
        Assert.Equal((STATE_WAITFORSPIN, 0.0), (free.getState(), free.nextTime));

        using var other = new Rig();
        var withSpins = other.Start(TYPE_EXPAND, 10);
        withSpins.setFreeCount(10);
        Assert.Equal((STATE_WAITFORSTART, "10 FREE GAMES"), (withSpins.getState(), other.Info));
    }

    /// <summary>
    /// The bare key has no {0} placeholder, so the count of 5 is not visible in the text.
    /// </summary>
    [Fact]
    public void Without_language_texts_the_key_with_its_suffix_shows()
    {
        using var rig = new Rig(withTexts: false);
        var free = rig.Start(TYPE_SIMPLE, 5);
        Assert.Equal("WIN_FREE_EN", rig.Info);
        free.stop();
        Assert.Equal("FREE_FINISH_EN", rig.Info);
    }

    [Fact]
    public void An_answer_without_game_details_or_combinations_is_taken_without_failing()
    {
        using var rig = new Rig();
        var free = rig.World.Create("Main Camera").AddComponent<FreeController>();
        free.init(rig.Gui, TYPE_EXPAND, null, null, 10, new SpinSDO { freespin = 0 }, new StartSDO(), rig.Game);
        Assert.Equal(("", "0 FREE GAMES"), (rig.Pay.Value, rig.Info));
        free.init(rig.Gui, TYPE_EXPAND, null, null, 10, null, null, rig.Game);
        // After a second init with both answers null, spin must still start the reveal. No frame
        // is stepped, so the state is the pending one.
        free.spin();
        Assert.Equal(STATE_WAITFOREXPAND, free.getState());
    }
}
