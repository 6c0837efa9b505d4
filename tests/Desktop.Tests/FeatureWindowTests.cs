using Content.Bundles.Slots;
using Sandbox;
using Sandbox.GameServer.Slots;

namespace Desktop.Tests;

/// <summary>
/// The real program against a sandbox with its test control on: the next spins' reel stops are forced,
/// so a spin triggers free spins or a bonus, which is then played with clicks on the screen as a player
/// would; the window is read from the X server at each screen of the feature.
/// </summary>
public sealed class FeatureWindowTests : IAsyncLifetime
{
    private const float Scale = 1280f / 800f;
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-feature-").FullName;
    private SandboxServer _sandbox = null!;

    /// <summary>Screenshots are kept here when the variable names a folder (to look at them), else in the temporary folder.</summary>
    private readonly string _shots = Environment.GetEnvironmentVariable("FEATURE_SHOTS_DIR") is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : "";

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(_dir, "sandbox.db"),
            BundlesDirectory = Path.Combine(_dir, "bundles"),
            GenerateSlotBundles = true,
            TestControl = true,
            Port = 0,
        });
    }

    public async Task DisposeAsync()
    {
        await _sandbox.DisposeAsync();
        if (_shots.Length > 0)
            foreach (var log in Directory.EnumerateFiles(_dir, "*.log")) File.Copy(log, Path.Combine(_shots, Path.GetFileName(log)), overwrite: true);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int Px(float reference) => (int)(reference * Scale);

    /// <summary>A point of the slot view (800x480, centre origin, y up) in window pixels.</summary>
    private static (int X, int Y) View(float x, float y) => (Px(400 + x), Px(240 - y));

    private string ShotPath(string name) => Path.Combine(_shots.Length > 0 ? _shots : _dir, name);

    private static readonly (float X, float Y) Start = (310, -211), Collect = (-90, -211);

    // The lobby list shows four places a page; the third is a 20-line game with the expanding free spins and the pick bonus.
    private const string PickGame = "copper_lanterns";
    private static readonly float PickGameX = 400 + 82.75f;

    [WindowFact]
    public void Free_spins_and_then_the_pick_bonus_triggered_by_forced_spins_are_played_by_clicks_on_the_screen()
    {
        var rules = new SlotRules(SlotDefinitionGenerator.For(PickGame));
        Assert.Equal(1, rules.Definition.Features.FreeType);
        var control = _sandbox.Games.Control!;
        var trigger = StopsWhere(rules, o => o.FreeSpinsWon > 0 && !o.BonusWon);
        int spins = rules.Evaluate(trigger, 1, rules.LineCount).FreeSpinsWon;
        var log = Path.Combine(_dir, "free.log");
        using var p = DesktopProcess.Start(_dir, "--seconds", "170", "--data-dir", Path.Combine(_dir, "data"), "--log-file", log,
            "--api-url", _sandbox.ApiAddress.ToString());
        var window = OpenGame(p, log, PickGameX);
        Assert.Contains($"\"slot_name\":\"{PickGame}\"", string.Join("\n", _sandbox.Control!.RequestsOf("gs").Select(r => r.Body)));

        // Forced after the game's init, which draws its start window from the same queue.
        control.ForceStops(trigger);
        // Every free spin stops where it neither retriggers nor starts the bonus; most of them pay.
        var random = new Random(7);
        for (int i = 0; i < spins; i++)
            control.ForceStops(StopsWhere(rules, o => o.FreeSpinsWon == 0 && !o.BonusWon && (i % 3 == 2 || o.LineWin > 0), random));

        Tap(window, Start);
        var mark = WaitFor(log, "startFree()", 0, 30);
        Thread.Sleep(1500);
        var announcement = XScreen.Capture(window, ShotPath("free-announcement.png"));

        Tap(window, Start); // the announcement's go-ahead: the free spins run by themselves
        WaitUntil(() => SpinRequests() >= 3, 40, "the third free spin");
        Thread.Sleep(1800);
        var spinning = XScreen.Capture(window, ShotPath("free-spins.png"));

        WaitUntil(() => SpinRequests() >= spins + 1, 40 + spins * 6, $"{spins} free spins");
        mark = LogLength(log);
        WaitFor(log, "STATE_READY", mark, 20);
        Thread.Sleep(1500);
        var summary = XScreen.Capture(window, ShotPath("free-summary.png"));

        mark = LogLength(log);
        Tap(window, Collect);
        WaitFor(log, "buttonName = btnCollect", mark, 10);
        Thread.Sleep(1500);
        var back = XScreen.Capture(window, ShotPath("free-back.png"));
        Assert.Equal(spins + 1, SpinRequests());

        // The pick bonus: a spin with the bonus symbols, then two winning chests and a losing one. The server shuffles
        // the chests' values with its random source, seeded here, so the test knows where they lie.
        var setup = rules.Definition.Features.BonusSetup!;
        const int seed = 2027;
        control.Seed(seed);
        var values = setup.ItemValues.ToArray();
        new Random(seed).Shuffle(values);
        var order = Enumerable.Range(0, values.Length).Where(i => values[i] > 0).Take(Math.Min(2, setup.MaxStepCount - 1))
            .Append(Array.IndexOf(values, 0)).ToArray();
        Assert.True(order[^1] >= 0, "the game's chests hold no losing one");
        control.ForceStops(StopsWhere(rules, o => o.BonusWon && o.FreeSpinsWon == 0));
        mark = LogLength(log);
        Tap(window, Start);
        mark = WaitFor(log, "ModernBonus1Controller.init()", mark, 30);
        WaitUntil(() => BonusRequests() >= 1, 10, "the bonus's opening request");
        Thread.Sleep(2000);
        var choosing = XScreen.Capture(window, ShotPath("bonus-choose.png"));
        Shot? opened = null;
        int picks = 0;
        for (bool over = false; !over && picks < order.Length; picks++)
        {
            mark = LogLength(log);
            Tap(window, (ItemX(order[picks], setup.ItemsCount), 44 + 16));
            var end = WaitForAny(log, ["normal anim name = bonus_item_win", "normal anim name = bonus_item_fail"], mark, 15);
            over = end.Text.EndsWith("fail", StringComparison.Ordinal) || ReadShared(log)[mark..].Contains("the last round", StringComparison.Ordinal);
            Thread.Sleep(900);
            opened ??= XScreen.Capture(window, ShotPath("bonus-pick.png"));
            if (!over) Thread.Sleep(600);
        }
        Thread.Sleep(2600); // every item's amount shows 2 s after the last chest opened, the total screen 3 s later
        var reveal = XScreen.Capture(window, ShotPath("bonus-reveal.png"));
        Thread.Sleep(3000);
        var total = XScreen.Capture(window, ShotPath("bonus-total.png"));
        WaitFor(log, "ModernBonus1Controller.finish()", mark, 10);
        Assert.Equal(order.Length, picks);
        Assert.Equal(1 + picks, BonusRequests());

        DesktopProcess.Run("kill", "-TERM", p.Pid.ToString());
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("EVENT_GAMEBUG", ReadShared(log));
        Assert.DoesNotContain("CLICK ERROR", ReadShared(log));

        // The announcement and the summary are the gold-lettered panel over the reels; during the spins and
        // after collect the panel is gone and the reels show.
        Assert.True(GoldInk(announcement, FreePanel) > 400, $"no announcement text ({GoldInk(announcement, FreePanel)} gold pixels)");
        Assert.True(GoldInk(summary, FreePanel) > 400, $"no summary text ({GoldInk(summary, FreePanel)} gold pixels)");
        Assert.True(announcement.DiffCount(summary, Rect(FreePanel)) > 200, "the summary reads the same as the announcement");
        Assert.True(spinning.DiffCount(announcement, Rect(FreePanel)) > 5000, "the announcement stayed over the free spins");
        Assert.True(back.DiffCount(summary, Rect(FreePanel)) > 5000, "the summary stayed after collect");

        // The chests stand in a row over the bonus panel; after the picks every chest's amount is written above it
        // in gold, and the total screen is the feature panel again.
        var row = (-280f, 44 + 16 + 56f, 280f, 44 + 16 - 56f);
        Assert.True(Colours(choosing, row) > 150, "no chests drawn");
        Assert.True(choosing.DiffCount(opened!, Rect(row)) > 300, "the picked chest did not open");
        for (int i = 0; i < setup.ItemsCount; i++)
        {
            var x = ItemX(i, setup.ItemsCount);
            Assert.True(GoldInk(reveal, (x - 48, 44 - 62 + 13, x + 48, 44 - 62 - 13)) > 30, $"no amount shown for item {i}");
        }
        Assert.True(total.DiffCount(reveal, Rect(FreePanel)) > 5000, "no total screen over the chests");
        Assert.True(GoldInk(total, FreePanel) > 300, "no total text");
    }

    [WindowFact]
    public void The_wheel_bonus_triggered_by_a_forced_spin_is_spun_with_clicks_on_its_button_to_its_total()
    {
        var rules = new SlotRules(SlotDefinitionGenerator.For(WheelGame));
        Assert.Equal(SlotBonusKind.Wheel, rules.Definition.Features.Bonus);
        var control = _sandbox.Games.Control!;
        var log = Path.Combine(_dir, "wheel.log");
        using var p = DesktopProcess.Start(_dir, "--seconds", "120", "--data-dir", Path.Combine(_dir, "data"), "--log-file", log,
            "--api-url", _sandbox.ApiAddress.ToString());
        var window = OpenGame(p, log, WheelGameX);
        Assert.Contains($"\"slot_name\":\"{WheelGame}\"", string.Join("\n", _sandbox.Control!.RequestsOf("gs").Select(r => r.Body)));

        control.ForceStops(StopsWhere(rules, o => o.BonusWon && o.FreeSpinsWon == 0));
        var mark = LogLength(log);
        Tap(window, Start);
        mark = WaitFor(log, "ModernBonus3Controller.init()", mark, 30);
        WaitUntil(() => BonusRequests() >= 1, 10, "the bonus's opening request");
        Thread.Sleep(2000);
        var ready = XScreen.Capture(window, ShotPath("wheel.png"));
        Shot? turning = null, landed = null;
        int spins = 0;
        for (bool over = false; !over && spins < 8; spins++)
        {
            mark = LogLength(log);
            Tap(window, WheelButton);
            if (turning is null)
            {
                Thread.Sleep(600);
                turning = XScreen.Capture(window, ShotPath("wheel-turning.png"));
            }
            WaitFor(log, "WIN ANIM FINISHED", mark, 20);
            over = ReadShared(log)[mark..].Contains("bonus_end == 1", StringComparison.Ordinal);
            Thread.Sleep(300);
            landed ??= XScreen.Capture(window, ShotPath("wheel-landed.png"));
            if (!over) Thread.Sleep(1200);
        }
        Thread.Sleep(3500); // the total screen shows 2 s after the spin that won nothing, for 3 s
        var total = XScreen.Capture(window, ShotPath("wheel-total.png"));
        WaitFor(log, "ModernBonus3Controller.finish()", mark, 10);
        Assert.Equal(1 + spins, BonusRequests());

        DesktopProcess.Run("kill", "-TERM", p.Pid.ToString());
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("EVENT_GAMEBUG", ReadShared(log));
        Assert.DoesNotContain("CLICK ERROR", ReadShared(log));

        var wheel = (-140f, 38 + 140f, 140f, 38 - 140f);
        Assert.True(Colours(ready, wheel) > 150, "no wheel drawn");
        Assert.True(ready.DiffCount(turning!, Rect(wheel)) > 2000, "the wheel did not turn");
        Assert.True(GoldInk(landed!, (214 - 80, 38 + 100 + 17, 214 + 80, 38 + 100 - 17)) > 30, "no amount beside the pointer after the first spin");
        Assert.True(total.DiffCount(landed!, Rect(FreePanel)) > 5000, "no total screen over the wheel");
        Assert.True(GoldInk(total, FreePanel) > 300, "no total text");
    }

    // The fourth place of a guest's list (the fun-money list leaves out the places not open to all): the wheel.
    private const string WheelGame = "sapphire_tides";
    private static readonly float WheelGameX = 400 + 248.25f;
    private static readonly (float X, float Y) WheelButton = (230, 38 - 80);

    /// <summary>The centre of pick item <paramref name="i"/> of <paramref name="n"/> along the row.</summary>
    private static float ItemX(int i, int n)
    {
        float pitch = Math.Min(112f, 540f / n);
        return (i - (n - 1) / 2f) * pitch;
    }

    private int Colours(Shot s, (float X0, float Y0, float X1, float Y1) region)
    {
        var (x, y, w, h) = Rect(region);
        var seen = new HashSet<int>();
        for (int j = y; j < y + h; j += 3)
            for (int i = x; i < x + w; i += 3)
            {
                var (r, g, b) = s.At(i, j);
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
            }
        return seen.Count;
    }

    private int BonusRequests() => _sandbox.Control!.RequestsOf("gs").Count(r => r.Body.Contains("\"cmd\":\"bonus\"", StringComparison.Ordinal));

    // The free-spin panel: 452x212 at the reel window's centre.
    private static readonly (float X0, float Y0, float X1, float Y1) FreePanel = (-210, 44 + 90, 210, 44 - 90);

    private (int X, int Y, int W, int H) Rect((float X0, float Y0, float X1, float Y1) r)
    {
        var (x0, y0) = View(r.X0, r.Y0);
        var (x1, y1) = View(r.X1, r.Y1);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private int GoldInk(Shot s, (float X0, float Y0, float X1, float Y1) region)
    {
        var (x, y, w, h) = Rect(region);
        int n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if (s.At(i, j) is var (r, g, b) && r > 200 && g > 150 && b < 120) n++;
        return n;
    }

    private int SpinRequests() => _sandbox.Control!.RequestsOf("gs").Count(r => r.Body.Contains("\"cmd\":\"spin\"", StringComparison.Ordinal));

    private static void Tap(string window, (float X, float Y) at)
    {
        var (x, y) = View(at.X, at.Y);
        DesktopProcess.Click(window, x, y);
    }

    private static string OpenGame(DesktopProcess p, string log, float listX)
    {
        var window = p.WaitForReadyWindow(log, TimeSpan.FromSeconds(30));
        WaitFor(log, "onSetSpinnerSignal(False)", 0, 30);
        Thread.Sleep(1000);
        DesktopProcess.Click(window, Px(listX), Px(232));
        WaitFor(log, "GameView: material pass skipped", 0, 60);
        Thread.Sleep(1000);
        return window;
    }

    /// <summary>Stops whose outcome (all lines, one coin) satisfies <paramref name="want"/>.</summary>
    private static int[] StopsWhere(SlotRules rules, Func<SpinOutcome, bool> want, Random? random = null)
    {
        random ??= new Random(1);
        for (int i = 0; i < 200_000; i++)
        {
            var stops = rules.RandomStops(random);
            if (want(rules.Evaluate(stops, 1, rules.LineCount))) return stops;
        }
        throw new InvalidOperationException("no such stops");
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    private static int LogLength(string log) => ReadShared(log).Length;

    /// <summary>Waits for <paramref name="text"/> in the log after <paramref name="from"/> characters; returns where it ends.</summary>
    private static int WaitFor(string log, string text, int from, double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var all = ReadShared(log);
            int at = all.Length > from ? all.IndexOf(text, from, StringComparison.Ordinal) : -1;
            if (at >= 0) return at + text.Length;
            if (DateTime.UtcNow > until) throw new TimeoutException($"\"{text}\" not logged within {seconds} s:\n{all[^Math.Min(3000, all.Length)..]}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the first of <paramref name="texts"/> logged after <paramref name="from"/>.</summary>
    private static (string Text, int End) WaitForAny(string log, string[] texts, int from, double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var all = ReadShared(log);
            var found = texts.Select(t => (Text: t, At: all.Length > from ? all.IndexOf(t, from, StringComparison.Ordinal) : -1))
                .Where(f => f.At >= 0).OrderBy(f => f.At).FirstOrDefault();
            if (found.Text != null) return (found.Text, found.At + found.Text.Length);
            if (DateTime.UtcNow > until) throw new TimeoutException($"none of {string.Join(", ", texts)} logged within {seconds} s:\n{all[^Math.Min(3000, all.Length)..]}");
            Thread.Sleep(50);
        }
    }

    private static void WaitUntil(Func<bool> done, double seconds, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"no {what} within {seconds} s");
            Thread.Sleep(100);
        }
    }
}
