/*
 * Starts the desktop program twice in a real window and judges each run by its log and its
 * screenshots. Both runs share one data directory and go through OpenFirstSlot, which waits on log
 * lines before and after its click, so no click is sent to a screen that is not up. The first run
 * compares a capture taken before a spin with the final screenshot; the second goes back home and
 * looks at the lobby list. Colours and Differing turn regions given in reference coordinates into
 * numbers the assertions can bound.
 */
namespace Desktop.Tests;

/// <summary>The real program: a tap on the first slot of the list downloads and starts it, a spin changes the balance, home shows the lobby.</summary>
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// Window pixels per reference unit, 1.6 on both axes, so the 800x480 frame covers 1280x768.
    /// </summary>
    private const float Scale = 1280f / 800f;
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-game-").FullName;

    /// <summary>
    /// A file still held when the test ends raises IOException; swallowing it leaves the directory
    /// behind instead of failing the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The cast drops the fraction: 232 becomes 371.2 and then 371.
    /// </summary>
    private static int Px(float reference) => (int)(reference * Scale);

    // Reference-frame regions (800x480, y down): the reel window, the game's balance digits, the lobby's list.
    private static readonly (int X0, int Y0, int X1, int Y1) Reels = (120, 50, 680, 340);
    private static readonly (int X0, int Y0, int X1, int Y1) GameBalance = (40, 385, 190, 410);
    private static readonly (int X0, int Y0, int X1, int Y1) ListArea = (69, 132, 731, 332);

    /// <summary>
    /// The program may still be writing the log, so the open must allow other writers. A log not
    /// created yet reads as empty, which lets callers poll from the moment the process starts.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    private static void WaitFor(string log, string text, double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!ReadShared(log).Contains(text, StringComparison.Ordinal))
        {
            // The message carries at most the last 3000 characters of the log, enough to show how
            // far the program got.
            if (DateTime.UtcNow > until) throw new TimeoutException($"\"{text}\" not logged within {seconds} s:\n{ReadShared(log)[^Math.Min(3000, ReadShared(log).Length)..]}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Returns the window id, which the caller needs for its later clicks. The first wait covers
    /// the lobby's start, the second the opening of the game; the fixed second after each lets the
    /// screen settle.
    /// </summary>
    private static string OpenFirstSlot(DesktopProcess p, string log)
    {
        var window = p.WaitForReadyWindow(log, TimeSpan.FromSeconds(30));
        WaitFor(log, "onSetSpinnerSignal(False)", 30);
        Thread.Sleep(1000);
        // The x is 151.75 in reference units, so the click lands at pixel (242, 371).
        DesktopProcess.Click(window, Px(400 - 248.25f), Px(232));
        // The ready report of the game (its first STATE_READY) decides the once-only pass.
        WaitFor(log, "GameView: material pass skipped", 40);
        Thread.Sleep(1000);
        return window;
    }

    [WindowFact]
    public void The_first_slot_opens_from_the_list_spins_and_goes_home()
    {
        var data = Path.Combine(_dir, "data");
        var afterSpin = Path.Combine(_dir, "spin.png");
        var beforeSpin = Path.Combine(_dir, "ready.png");
        var log = Path.Combine(_dir, "game.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "40", "--screenshot", afterSpin, "--data-dir", data, "--log-file", log))
        {
            var window = OpenFirstSlot(p, log);
            // The ready report's capture is the game before the spin; the next ready report replaces it.
            var capture = Path.Combine(data, "data", "SomeLevel.png");
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!File.Exists(capture) && DateTime.UtcNow < until) Thread.Sleep(50);
            // The file exists as soon as it is created, perhaps before its content is complete, so
            // the copy waits a little longer. If the capture never appeared, the copy throws and
            // the test fails here.
            Thread.Sleep(300);
            File.Copy(capture, beforeSpin);
            DesktopProcess.Click(window, Px(710), Px(451)); // START
            WaitFor(log, "\"command\":\"spin\"", 20);
            Thread.Sleep(6000); // the reels stop by 2.6 s; the answer's balance is shown once they have
            // Ends the run ahead of its 40 seconds. The exit code must still be 0, and the
            // screenshot read below has to have been written by then.
            DesktopProcess.Run("kill", "-TERM", p.Pid.ToString());
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        var before = new Shot(beforeSpin);
        var after = new Shot(afterSpin);
        Assert.True(Colours(before, Reels) > 150, "no reels drawn before the spin");
        Assert.True(Colours(after, Reels) > 150, "no reels drawn after the spin");
        // The region is 240 by 40 pixels, so more than 192 of its 9600 pixels must differ.
        Assert.True(Differing(before, after, GameBalance) > 0.02, "the balance text did not change with the spin");

        // Home, on a second run (the bundle comes from the cache), shows the lobby list again.
        var home = Path.Combine(_dir, "home.png");
        var log2 = Path.Combine(_dir, "home.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "40", "--screenshot", home, "--data-dir", data, "--log-file", log2))
        {
            var window = OpenFirstSlot(p, log2);
            DesktopProcess.Click(window, Px(36), Px(36));
            WaitFor(log2, "GameView: teardown", 20);
            Thread.Sleep(1500);
            DesktopProcess.Run("kill", "-TERM", p.Pid.ToString());
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        // Shows that the click hit the home button, so the teardown did not come from something
        // else.
        Assert.Contains("GameViewMediator.onClick() buttonName = btnHome", ReadShared(log2));
        Assert.True(Colours(new Shot(home), ListArea) > 150, "the lobby's list is not shown after home");
    }

    /// <summary>
    /// Counts distinct colours on every third pixel of each axis. Dropping the low three bits of a
    /// channel merges near shades: 200 to 207 all become 25, while 208 becomes 26. A flat or blank
    /// region therefore stays far below the 150 the callers ask for.
    /// </summary>
    private static int Colours(Shot s, (int X0, int Y0, int X1, int Y1) r)
    {
        var seen = new HashSet<int>();
        for (int y = Px(r.Y0); y < Px(r.Y1); y += 3)
            for (int x = Px(r.X0); x < Px(r.X1); x += 3)
            {
                var (cr, cg, cb) = s.At(x, y);
                seen.Add((cr >> 3) << 10 | (cg >> 3) << 5 | cb >> 3);
            }
        return seen.Count;
    }

    /// <summary>
    /// Share of pixels, from 0 to 1, whose three channel differences add up to more than 60. A
    /// shift of 20 in each channel gives exactly 60 and is not counted; 21 in each gives 63 and is.
    /// </summary>
    private static double Differing(Shot a, Shot b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0, diff = 0;
        for (int y = Px(r.Y0); y < Px(r.Y1); y++)
            for (int x = Px(r.X0); x < Px(r.X1); x++)
            {
                var (ar, ag, ab) = a.At(x, y);
                var (br, bg, bb) = b.At(x, y);
                n++;
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 60) diff++;
            }
        return (double)diff / n;
    }
}
