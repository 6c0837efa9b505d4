namespace Desktop.Tests;

/// <summary>The real program in a real window against its embedded lobby server.</summary>
public sealed class LobbyWindowTests : IDisposable
{
    private const float Scale = 1280f / 800f;
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-lobby-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    [WindowFact]
    public void The_app_starts_against_the_embedded_sandbox_and_shows_the_lobby_with_the_balance()
    {
        var shot = Path.Combine(_dir, "lobby.png");
        var log = Path.Combine(_dir, "app.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
                   "--log-file", log, "--launch-url", "aircasinomoravel://open"))
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));

        var lines = File.ReadAllText(log);
        Assert.Contains("AndroidStartManager.OnURLSchemeStart() - aircasinomoravel://open", lines);
        Assert.Contains("<cash_fun value=\"1000.00\" />", lines);

        // The balance box of the lobby's top panel (reference 40..300 x 8..56, y down) holds the
        // gold digits of "1000.00": seven glyphs separated by empty columns.
        var s = new Shot(shot);
        int x0 = (int)(40 * Scale), x1 = (int)(300 * Scale), y0 = (int)(8 * Scale), y1 = (int)(56 * Scale);
        int blobs = 0, inkPixels = 0;
        bool inBlob = false;
        for (int x = x0; x < x1; x++)
        {
            bool any = false;
            for (int y = y0; y < y1; y++)
            {
                var (r, g, b) = s.At(x, y);
                if (r > 180 && g > 140 && b < 140) { any = true; inkPixels++; }
            }
            if (any && !inBlob) blobs++;
            inBlob = any;
        }
        Assert.True(inkPixels > 300, $"no balance text drawn ({inkPixels} gold pixels)");
        Assert.Equal(7, blobs);

        // Gold appears nowhere below the top panel: the lobby shows no dialog or stray text in gold.
        int below = 0;
        for (int y = (int)(80 * Scale); y < s.Height; y += 2)
            for (int x = 0; x < s.Width; x += 2)
            {
                var (r, g, b) = s.At(x, y);
                if (r > 180 && g > 140 && b < 140) below++;
            }
        Assert.Equal(0, below);
    }

    [WindowFact]
    public void A_lost_connection_shows_the_error_dialog_whose_repeat_click_restarts()
    {
        var shot = Path.Combine(_dir, "lost.png");
        var log = Path.Combine(_dir, "lost.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "8", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
                   "--log-file", log, "--api-url", "http://127.0.0.1:9/api/"))
        {
            var window = p.WaitForReadyWindow(log, TimeSpan.FromSeconds(20));
            // The dialog opens when the first start fails; on a loaded machine that takes a while.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && !ReadShared(log).Contains("WWW Error")) Thread.Sleep(100);
            Thread.Sleep(800);
            // REPEAT: the dialog's only button, reference (400, 346) with y down.
            DesktopProcess.Click(window, (int)(400 * Scale), (int)(346 * Scale));
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        }

        var lines = File.ReadAllLines(log);
        Assert.True(lines.Count(l => l.Contains("/api/start?rnd=")) >= 2, "the repeat did not send the start request again");
        var s = new Shot(shot);
        // The dialog is up again after the second failure: its gold caption sits above the middle of the window.
        int gold = 0;
        for (int y = (int)(100 * Scale); y < (int)(160 * Scale); y++)
            for (int x = (int)(300 * Scale); x < (int)(500 * Scale); x++)
            {
                var (r, g, b) = s.At(x, y);
                if (r > 180 && g > 140 && b < 140) gold++;
            }
        Assert.True(gold > 200, $"no error caption in the screenshot ({gold} gold pixels)");
    }
}

/// <summary>The program's lobby start without a window.</summary>
public sealed class LobbyHeadlessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-headless-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("ftp://127.0.0.1/api/")]
    [InlineData("not an address")]
    public void A_lobby_address_that_is_not_http_stops_with_an_error(string url)
    {
        using var p = DesktopProcess.Start(_dir, "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--api-url", url);
        Assert.Equal(1, p.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("--api-url", p.Stderr);
    }

    [Fact]
    public void Without_a_window_the_app_runs_on_the_real_clock_and_keeps_its_guest_across_runs()
    {
        var data = Path.Combine(_dir, "data");
        string RunOnce(string name)
        {
            var log = Path.Combine(_dir, name);
            using var p = DesktopProcess.Start(_dir, "--headless", "--seconds", "2", "--data-dir", data, "--log-file", log);
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(60)));
            return File.ReadAllText(log);
        }

        // Two seconds of real time are enough for the embedded server's start answer to arrive and be read.
        var first = RunOnce("first.log");
        Assert.Contains("<userinfo>", first);
        var second = RunOnce("second.log");
        Assert.Contains("<userinfo>", second);
        // The second run logs in as the guest the first one was given, on the same server address.
        Assert.Contains("email=guest", second);
        Assert.Contains("<nickname value=\"guest", second);
    }
}
