using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The real program in a real window under X: a click through the X input path and a screenshot.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private const float Scale = 1280f / 800f; // the default 1280x768 window fits the 800x480 frame exactly
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-tests-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static (int X, int Y, int W, int H) WindowRect(string item)
    {
        using var scene = new ShowcaseScene();
        var r = scene.ReferenceRect("Showcase/" + item);
        return ((int)(r.X * Scale), (int)((480 - r.YMax) * Scale), (int)(r.Width * Scale), (int)(r.Height * Scale));
    }

    [WindowFact]
    public void A_click_and_typing_through_X_reach_the_UI_and_Cyrillic_draws_as_letters()
    {
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png");
        using (var p = DesktopProcess.Start(_dir, "--showcase", "--frames", "15", "--screenshot", "before.png"))
        {
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.DoesNotContain("Cyrillic", p.Stderr);
        }

        var field = WindowRect("inpName");
        var afterLog = Path.Combine(_dir, "after.log");
        using (var p = DesktopProcess.Start(_dir, "--showcase", "--seconds", "6", "--screenshot", after, "--log-file", afterLog))
        {
            var window = p.WaitForReadyWindow(afterLog, TimeSpan.FromSeconds(20));
            var b = WindowRect("btnChange");
            DesktopProcess.Click(window, b.X + b.W / 2, b.Y + b.H / 2);
            DesktopProcess.Click(window, field.X + field.W / 2, field.Y + field.H / 2);
            // Typed through the X keyboard: the window gets composed characters, Cyrillic included.
            DesktopProcess.Xdotool("type", "--delay", "150", "Ёлка");
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        }

        var s0 = new Shot(before);
        var s1 = new Shot(after);
        Assert.Equal((1280, 768), (s0.Width, s0.Height));
        Assert.True(s0.DistinctColours() > 20, "the window looks blank");

        var status = WindowRect("txtStatus");
        var welcome = WindowRect("txtWelcomeRu");
        var afterText = File.ReadAllText(afterLog);
        Assert.True(afterText.Contains("showcase: button clicked (1)"), "the click did not reach the button; the program's log:\n" + afterText);
        Assert.True(s0.DiffCount(s1, status) > 300, "the status text did not change after the click");
        Assert.True(s0.DiffCount(s1, welcome) < 50, "a region the click does not touch changed");

        // The field shows dark typed letters where the light placeholder was: four letters and the caret. xdotool
        // types letters missing from the keymap by remapping a spare key for a moment, and a client lagging under
        // load can read one such key after the mapping is gone, so one lost letter is tolerated.
        int DarkBlobs(Shot shot)
        {
            int n = 0; bool inBlob = false;
            for (int x = field.X + 8; x < field.X + field.W - 8; x++)
            {
                bool any = false;
                for (int y = field.Y + 8; y < field.Y + field.H - 8 && !any; y++) { var (r, g, bl) = shot.At(x, y); any = r + g + bl < 200; }
                if (any && !inBlob) n++;
                inBlob = any;
            }
            return n;
        }
        Assert.Equal(0, DarkBlobs(s0));
        Assert.InRange(DarkBlobs(s1), 3, 5);

        // Letters, not boxes: split the ink of "Добро пожаловать" into glyph blobs at empty columns and
        // compare their shapes. Replacement boxes are all the same shape; real letters are not.
        var shapes = new HashSet<string>();
        int blobs = 0;
        var columns = new List<string>();
        for (int x = welcome.X; x < welcome.X + welcome.W; x++)
        {
            var col = new char[welcome.H];
            bool any = false;
            for (int y = 0; y < welcome.H; y++) { var ink = s0.Ink(x, welcome.Y + y); col[y] = ink ? '#' : '.'; any |= ink; }
            if (any) { columns.Add(new string(col)); continue; }
            if (columns.Count > 0) { blobs++; shapes.Add(string.Join("|", columns)); columns.Clear(); }
        }
        Assert.True(blobs >= 12, $"expected the letters of the greeting, found {blobs} blobs of ink");
        Assert.True(shapes.Count >= 8, $"only {shapes.Count} distinct glyph shapes among {blobs}: letters drawn as replacement boxes?");
    }

    [WindowFact]
    public void A_letterboxed_window_draws_bars_and_a_click_through_X_still_lands_on_the_button()
    {
        // 1000x768 fits the 800x480 frame at scale 1.25 (1000x600) with 84-pixel bars above and below.
        const float scale = 1.25f; const int bar = 84;
        string shot = Path.Combine(_dir, "letterbox.png"), log = Path.Combine(_dir, "app.log");
        using (var p = DesktopProcess.Start(_dir, "--showcase", "--window", "1000x768", "--seconds", "4", "--screenshot", shot, "--log-file", log))
        {
            var window = p.WaitForReadyWindow(log, TimeSpan.FromSeconds(20));
            Rect r;
            using (var scene = new ShowcaseScene()) r = scene.ReferenceRect("Showcase/btnChange");
            DesktopProcess.Click(window, (int)(r.Center.X * scale), bar + (int)((480 - r.Center.Y) * scale));
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        Assert.Contains("showcase: button clicked (1)", File.ReadAllText(log));

        var s = new Shot(shot);
        Assert.Equal((1000, 768), (s.Width, s.Height));
        foreach (var y in new[] { 0, bar - 2, 768 - bar + 1, 767 })
            for (int x = 0; x < 1000; x += 50) Assert.Equal(((byte)0, (byte)0, (byte)0), s.At(x, y));
        // Inside the frame the showcase background is drawn right from the first row below the bar.
        Assert.NotEqual(((byte)0, (byte)0, (byte)0), s.At(500, bar + 2));
    }
}
