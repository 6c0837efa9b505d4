namespace Desktop.Tests;

/// <summary>The dialogs in the real window: the settings' language switch and a purchase through the store panel.</summary>
public sealed class DialogWindowTests : IDisposable
{
    private const float Scale = 1280f / 800f;
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-dialogs-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Window pixels of a point of the 800x480 frame given with y up from the centre.</summary>
    private static (int X, int Y) FromCentre(float x, float y) => ((int)((400 + x) * Scale), (int)((240 - y) * Scale));

    private static void WaitForLog(DesktopProcess p, string log, string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(f).ReadToEnd().Contains(text)) return;
            }
            catch (FileNotFoundException) { }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"\"{text}\" was not logged within {timeout}:\n{p.Stderr}");
    }

    // The lobby is up once the start answer is handled (the spinner hidden); a second more lets it settle.
    private static void WaitForLobby(DesktopProcess p, string log)
    {
        WaitForLog(p, log, "onSetSpinnerSignal(False)", TimeSpan.FromSeconds(20));
        Thread.Sleep(1000);
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    [WindowFact]
    public void Flipping_the_language_in_the_settings_relabels_the_lobby_behind_in_Russian_and_keeps_the_choice()
    {
        var data = Path.Combine(_dir, "data");
        string Run(string name, bool flip)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var log = Path.Combine(_dir, name + ".log");
            using var p = DesktopProcess.Start(_dir, "--seconds", "8", "--screenshot", shot, "--data-dir", data, "--log-file", log);
            var window = p.WaitForReadyWindow(log, TimeSpan.FromSeconds(30));
            WaitForLobby(p, log);
            DesktopProcess.Click(window, (int)(36 * Scale), (int)(36 * Scale)); // the lobby's settings button, top left
            WaitForLog(p, log, "PrefModal opened", TimeSpan.FromSeconds(10));
            Thread.Sleep(500);
            if (flip)
            {
                // The language switch: row at y -76, switch at x 100 in the dialog.
                var (x, y) = FromCentre(100, -76);
                DesktopProcess.Click(window, x, y);
            }
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
            return shot;
        }

        var english = new Shot(Run("english", flip: false));
        var russian = new Shot(Run("russian", flip: true));

        using (var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "config", "preferences.json"))))
            Assert.Equal(0, prefs.RootElement.GetProperty("values").GetProperty("lang").GetProperty("int").GetInt32());
        // Behind the dialog the lobby's bonus button (bottom middle) carries another word, and so does the dialog's caption.
        var bonus = ((int)(340 * Scale), (int)(425 * Scale), (int)(120 * Scale), (int)(32 * Scale));
        Assert.True(english.DiffCount(russian, bonus) > 100, "the lobby behind the dialog was not relabelled");
        var caption = FromCentre(-120, 119);
        Assert.True(english.DiffCount(russian, (caption.X, caption.Y - 25, (int)(240 * Scale), 50)) > 150, "the dialog's caption was not relabelled");
        Assert.True(russian.DistinctColours() > 200, "the screenshot looks blank or flat");
    }

    [WindowFact]
    public void Buying_a_pack_through_the_store_panel_grows_the_balance_by_its_coins_after_the_servers_answer()
    {
        var shot = Path.Combine(_dir, "bank.png");
        var log = Path.Combine(_dir, "bank.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "10", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--log-file", log))
        {
            var window = p.WaitForReadyWindow(log, TimeSpan.FromSeconds(30));
            WaitForLobby(p, log);
            DesktopProcess.Click(window, (int)(379 * Scale), (int)(36 * Scale)); // the "+" beside the balance opens the bank
            WaitForLog(p, log, "BankModal opened", TimeSpan.FromSeconds(10));
            Thread.Sleep(600);
            var (rowX, rowY) = FromCentre(0, -174); // pack 0, the lowest row
            DesktopProcess.Click(window, rowX, rowY);
            WaitForLog(p, log, "Purchaser.BuyConsumable(item_00)", TimeSpan.FromSeconds(10));
            Thread.Sleep(600);
            Assert.DoesNotContain("credited", ReadShared(log)); // nothing before the store panel's answer
            var (buyX, buyY) = FromCentre(-140, -80); // the store panel's "Buy"
            DesktopProcess.Click(window, buyX, buyY);
            WaitForLog(p, log, "Purchaser: item_00 credited", TimeSpan.FromSeconds(15));
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        }

        var lines = File.ReadAllText(log);
        // 1000.00 from the start answer, 7500 coins of pack 0 from the cashier's answer.
        Assert.Contains("<cash_fun value=\"1000.00\" />", lines);
        var cashier = lines.IndexOf("act=buy", StringComparison.Ordinal);
        Assert.True(cashier > 0, "no signed purchase was sent");
        Assert.Contains("<cash_fun value=\"8500.00\" />", lines[cashier..]);
        Assert.True(lines.IndexOf("Purchaser: item_00 credited", StringComparison.Ordinal) > cashier);

        // The dialog closed by itself on the credited answer, without an error.
        Assert.Contains("BankModal.OnGetCashierFun()", lines);
        Assert.DoesNotContain("cashierFun.error", lines);
        Assert.True(new Shot(shot).DistinctColours() > 200, "the screenshot looks blank or flat");
    }
}
