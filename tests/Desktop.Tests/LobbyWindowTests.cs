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

    // Reference-frame regions (800x480, y down) of the lobby's balance digits and of the game list.
    private static readonly (int X0, int Y0, int X1, int Y1) BalanceDigits = (210, 24, 360, 48);
    private static readonly (int X0, int Y0, int X1, int Y1) ListArea = (69, 132, 731, 332);

    private static int Px(float reference) => (int)(reference * Scale);

    [WindowFact]
    public void The_lobby_shows_the_balance_and_icons_a_drag_turns_the_page_and_a_tap_opens_the_game()
    {
        var data = Path.Combine(_dir, "data");
        var shotStill = Path.Combine(_dir, "still.png");
        var log = Path.Combine(_dir, "app.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "3.5", "--screenshot", shotStill, "--data-dir", data,
                   "--log-file", log, "--launch-url", "aircasinomoravel://open"))
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));

        var lines = File.ReadAllText(log);
        Assert.Contains("AndroidStartManager.OnURLSchemeStart() - aircasinomoravel://open", lines);
        Assert.Contains("<cash_fun value=\"1000.00\" />", lines);

        // The counted balance ends on "1000.00": seven gold glyphs separated by empty columns.
        var still = new Shot(shotStill);
        int blobs = 0, inkPixels = 0;
        bool inBlob = false;
        for (int x = Px(BalanceDigits.X0); x < Px(BalanceDigits.X1); x++)
        {
            bool any = false;
            for (int y = Px(BalanceDigits.Y0); y < Px(BalanceDigits.Y1); y++)
            {
                var (r, g, b) = still.At(x, y);
                if (r > 180 && g > 140 && b < 140) { any = true; inkPixels++; }
            }
            if (any && !inBlob) blobs++;
            inBlob = any;
        }
        Assert.True(inkPixels > 200, $"no balance text drawn ({inkPixels} gold pixels)");
        Assert.Equal(7, blobs);
        // The icons of the first page fill the list with colour.
        Assert.True(Colours(still, ListArea) > 150, "the game list shows no icons");

        // A drag to the left turns to the next page: the list shows other icons and the page is stored.
        var shotDragged = Path.Combine(_dir, "dragged.png");
        var log2 = Path.Combine(_dir, "drag.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "10", "--screenshot", shotDragged, "--data-dir", data, "--log-file", log2))
        {
            var window = p.WaitForReadyWindow(log2, TimeSpan.FromSeconds(20));
            WaitForLobby(log2);
            DesktopProcess.Drag(window, Px(600), Px(232), Px(220), Px(232));
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        }
        var dragged = new Shot(shotDragged);
        Assert.True(Differing(still, dragged, ListArea) > 0.2, "the list looks the same after the drag");
        var prefs = File.ReadAllText(Directory.EnumerateFiles(data, "preferences.json", SearchOption.AllDirectories).Single());
        Assert.Equal(1, System.Text.Json.Nodes.JsonNode.Parse(prefs)!["values"]!["page"]!["int"]!.GetValue<int>());

        // A tap on the second game of the stored page opens the game screen in place of the lobby.
        var shotGame = Path.Combine(_dir, "game.png");
        var log3 = Path.Combine(_dir, "tap.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "8", "--screenshot", shotGame, "--data-dir", data, "--log-file", log3))
        {
            var window = p.WaitForReadyWindow(log3, TimeSpan.FromSeconds(20));
            WaitForLobby(log3);
            DesktopProcess.Click(window, Px(400 - 82.75f), Px(232));
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        }
        Assert.Contains("LobbyViewMediator.onSlotButtonClick() slotDescData.game = ", File.ReadAllText(log3));
        Assert.True(Differing(dragged, new Shot(shotGame), ListArea) > 0.2, "the lobby is still shown after the tap on a game");
    }

    // The lobby is up once the start answer is handled (the spinner hidden); a second more lets it settle.
    private static void WaitForLobby(string log)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(f).ReadToEnd().Contains("onSetSpinnerSignal(False)")) break;
            }
            catch (FileNotFoundException) { }
            Thread.Sleep(50);
        }
        Thread.Sleep(1000);
    }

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

    // The share of sampled pixels of the region that differ clearly between two shots.
    private static double Differing(Shot a, Shot b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0, diff = 0;
        for (int y = Px(r.Y0); y < Px(r.Y1); y += 3)
            for (int x = Px(r.X0); x < Px(r.X1); x += 3)
            {
                var (ar, ag, ab) = a.At(x, y);
                var (br, bg, bb) = b.At(x, y);
                n++;
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 60) diff++;
            }
        return (double)diff / n;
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
    public async Task Without_a_display_the_window_fails_after_the_app_was_installed_beside_it_and_the_program_exits_1()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "casino-lobby.dll"));
        foreach (var a in new[] { "--seconds", "20", "--data-dir", Path.Combine(_dir, "data"), "--log-file", Path.Combine(_dir, "nodisplay.log") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not exit");
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("could not open a window", await stderr);
        Assert.Contains("/api/start?", File.ReadAllText(Path.Combine(_dir, "nodisplay.log")));
    }

    [Fact]
    public void An_embedded_server_that_cannot_start_stops_the_program_with_exit_code_1_after_the_app_sent_its_request()
    {
        // A database from a newer build: the server refuses it once the app is already installed on its address.
        var db = Path.Combine(_dir, "data", "data", "sandbox.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        var log = Path.Combine(_dir, "failed.log");
        using var p = DesktopProcess.Start(_dir, "--headless", "--seconds", "20", "--data-dir", Path.Combine(_dir, "data"), "--log-file", log);
        Assert.Equal(1, p.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("the embedded lobby server did not start", p.Stderr);
        Assert.Contains("newer than this server's", p.Stderr);
        Assert.Contains("/api/start?", File.ReadAllText(log));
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
