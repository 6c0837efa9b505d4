/*
 * Starts the real desktop program as a child process and judges it from outside, by exit code,
 * stderr, log file, data files and screenshots. Most tests wait for the window or for a log line
 * before they act, since the program starts asynchronously. Where a server answer matters,
 * ServeAlways or a silent listener on the loopback address stands in for the lobby server.
 * Screenshots are written at close, so a process must have exited before its picture is read.
 * Tests marked WindowFact open a window, while the headless one is a plain Fact.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The program as a desktop program: signals, one instance per data folder, start-up feedback, keys.</summary>
public sealed class DesktopBehaviourTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-behaviour-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The program makes its own subfolders below this one: the tests find the lock and port files
    /// in "data" and the preferences in "config".
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Reads a log that the program may still be writing. FileShare.ReadWrite lets the open succeed
    /// beside the writer, and a file that does not exist yet reads as empty text, so polling loops
    /// can start before the program has created it.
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

    /// <summary>
    /// Sends a signal by running the kill command, for example "kill -TERM 1234", because
    /// Process.Kill cannot send a chosen signal such as TERM or INT.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    [WindowFact]
    public void Sigterm_and_ctrl_c_close_the_program_like_the_close_button_with_exit_code_0()
    {
        // The two runs follow each other on one data folder but keep separate logs and pictures,
        // so the second run cannot pass on the first one's evidence.
        foreach (var signal in new[] { "TERM", "INT" })
        {
            var log = Path.Combine(_dir, $"{signal}.log");
            var shot = Path.Combine(_dir, $"{signal}.png");
            using var p = DesktopProcess.Start(_dir, "--data-dir", DataDir, "--log-file", log, "--screenshot", shot);
            p.WaitForReadyWindow(log, TimeSpan.FromSeconds(30));
            // Started before the signal is sent, so the measured time also includes running kill.
            var sent = Stopwatch.StartNew();
            Signal(p.Pid, signal);
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(5)));
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), $"SIG{signal}: took {sent.Elapsed}");
            // Closing without a limit still writes the screenshot, as the close button does.
            Assert.True(new Shot(shot).DistinctColours() > 20, $"SIG{signal}: no screenshot at close");
        }
        // Both runs used the same data folder: the lock was released at each exit.
        Assert.True(File.Exists(Path.Combine(DataDir, "data", "instance.lock")));
    }

    [WindowFact]
    public void A_second_instance_on_the_same_data_folder_says_so_and_exits_without_touching_the_first_ones_login()
    {
        var log = Path.Combine(_dir, "first.log");
        using var first = DesktopProcess.Start(_dir, "--data-dir", DataDir, "--log-file", log);
        first.WaitForReadyWindow(log, TimeSpan.FromSeconds(30));
        var prefs = Path.Combine(DataDir, "config", "preferences.json");
        var port = Path.Combine(DataDir, "data", "sandbox-port");
        // Waits at most 15 seconds and then goes on without failing; the userID check below is
        // what reports a start that did not finish.
        var until = DateTime.UtcNow.AddSeconds(15);
        // The start answer has been applied once the spinner is hidden (the end of the start sequence).
        while (!ReadShared(log).Contains("onSetSpinnerSignal(False)") && DateTime.UtcNow < until) Thread.Sleep(100);
        // The login must already be saved when the snapshots are taken. Otherwise the first
        // instance could still write it later, and the comparison would blame the second instance.
        Assert.Contains("userID", File.ReadAllText(prefs));
        var prefsBefore = File.ReadAllText(prefs);
        var portBefore = File.ReadAllText(port);

        // The time limit ends the second process by itself if it should start after all. A refused
        // start gives exit code 3, whereas a normal timed run gives 0.
        using (var second = DesktopProcess.Start(_dir, "--data-dir", DataDir, "--seconds", "3"))
        {
            Assert.Equal(3, second.WaitForExit(TimeSpan.FromSeconds(20)));
            Assert.Contains($"another instance is already running with the data folder {Path.Combine(DataDir, "data")} (process {first.Pid})", second.Stderr);
        }
        // Both files must be unchanged after the second process has ended: a new login would alter
        // the preferences, and a second embedded server would alter the port.
        Assert.Equal(prefsBefore, File.ReadAllText(prefs));
        Assert.Equal(portBefore, File.ReadAllText(port));

        // The first instance must also have survived the refused start and still close normally.
        Signal(first.Pid, "TERM");
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(5)));
    }

    [WindowFact]
    public void Without_a_sound_device_the_console_gets_one_warning_and_the_native_lines_go_to_the_log_file()
    {
        var log = Path.Combine(_dir, "sound.log");
        using var p = DesktopProcess.Start(_dir, "--data-dir", DataDir, "--log-file", log, "--seconds", "1");
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        var file = File.ReadAllText(log);
        // Native audio lines must stay off the console whether or not the machine has a sound
        // device, so these checks come before the early return.
        Assert.DoesNotContain("ALSA lib", p.Stderr);
        Assert.DoesNotContain("AUDIO:", p.Stderr);
        if (!file.Contains("sound is off")) return; // this machine has a sound device
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(p.Stderr, "sound is off"));
        Assert.Contains("audio: ", file);
    }

    [WindowFact]
    public void While_a_server_that_never_answers_is_awaited_the_window_shows_the_start_up_screen_not_black()
    {
        // A server that accepts the connection and never says a word.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint once
        // the listener has started.
        silent.Start();
        // Accepted sockets are kept here so their connections stay open; a closed connection would
        // count as a failed request and end the waiting that the test needs.
        var held = new List<System.Net.Sockets.Socket>();
        var accepting = Task.Run(async () => { try { while (true) held.Add(await silent.AcceptSocketAsync()); } catch (Exception) { } });
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var shot = Path.Combine(_dir, "startup.png");
        var log = Path.Combine(_dir, "startup.log");
        using (var p = DesktopProcess.Start(_dir, "--data-dir", DataDir, "--log-file", log, "--seconds", "3", "--screenshot", shot,
                   "--api-url", $"http://127.0.0.1:{port}/api/"))
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        // Stopping the listener makes the pending accept throw, which ends the accepting task; the
        // held connections are closed after that.
        silent.Stop();
        foreach (var s in held) s.Dispose();

        Assert.DoesNotContain("dataString for start", File.ReadAllText(log)); // no answer came: still starting
        var png = new Shot(shot);
        Assert.True(png.DistinctColours() > 50, "the window is (nearly) one colour");
        // Positions are given for a window 800 units wide and scaled to the picture. At 1280
        // pixels the scale is 1.6, so the title band from 140 to 180 becomes rows 224 to 287.
        float scale = png.Width / 800f;
        int gold = 0, cyan = 0, ink = 0;
        for (int y = (int)(140 * scale); y < (int)(180 * scale); y++)           // the title band
            for (int x = (int)(250 * scale); x < (int)(550 * scale); x++)
                if (png.At(x, y) is var (r, g, b) && r > 200 && g > 160 && b < 120) gold++;
        for (int y = (int)(210 * scale); y < (int)(280 * scale); y++)           // the ring of dots
            for (int x = (int)(360 * scale); x < (int)(440 * scale); x++)
                if (png.At(x, y) is var (r, g, b) && b > 150 && g > 120 && r < 120) cyan++;
        for (int y = (int)(295 * scale); y < (int)(325 * scale); y++)           // the status line
            for (int x = (int)(250 * scale); x < (int)(550 * scale); x++)
                if (png.Ink(x, y)) ink++;
        // The three counts are kept apart so that a failure names the missing part. The limits are
        // low because font and smoothing change the exact number of pixels.
        Assert.True(gold > 200, $"no gold title ({gold} pixels)");
        Assert.True(cyan > 40, $"no indicator ({cyan} pixels)");
        Assert.True(ink > 200, $"no status text ({ink} pixels)");
    }

    // A lobby server on a raw socket: every request gets the same answer, then the connection closes.
    private static (int Port, Action Stop) ServeAlways(string body)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // Content-Length counts the encoded bytes and not the characters, which differ for text
        // outside ASCII. With a wrong length the client would cut the body short or wait for more.
        var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    // Each client is served on its own task, so a slow request does not hold up
                    // the accept loop.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[8192];
                            var got = new MemoryStream();
                            // The request is never parsed: reading stops once the bytes so far end
                            // with the blank line that closes the headers, or at 65536 bytes. That
                            // suits requests without a body. A client that closes earlier gets no
                            // answer.
                            while (!got.ToArray().AsSpan().EndsWith("\r\n\r\n"u8) && got.Length < 65536)
                            {
                                var n = await stream.ReadAsync(buffer);
                                if (n == 0) return;
                                got.Write(buffer, 0, n);
                            }
                            await stream.WriteAsync(head);
                            await stream.WriteAsync(bytes);
                        }
                    });
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or System.Net.Sockets.SocketException) { }
        });
        // Calling the returned Stop closes the listener; the accept loop then ends through the
        // exceptions caught above. Callers do this in a finally block so the port is released even
        // when an assertion fails.
        return (((System.Net.IPEndPoint)listener.LocalEndpoint).Port, listener.Stop);
    }

    // Pixels of a patch inside the message dialog's panel (reference 150..260 x 250..310, y down, left of
    // the text and above the buttons) that have the panel's plain colour, sampled from a shot showing it.
    private static double PanelShare(Shot s, (byte R, byte G, byte B) panel)
    {
        // A pixel matches when its three channel differences add up to less than 24: differences
        // of 10, 8 and 5 match, 8, 8 and 8 do not. The result is a share of the patch, so it does
        // not depend on the window size.
        float scale = s.Width / 800f;
        int same = 0, all = 0;
        for (int y = (int)(250 * scale); y < (int)(310 * scale); y++)
            for (int x = (int)(150 * scale); x < (int)(260 * scale); x++, all++)
                if (s.At(x, y) is var (r, g, b) && Math.Abs(r - panel.R) + Math.Abs(g - panel.G) + Math.Abs(b - panel.B) < 24) same++;
        return same / (double)all;
    }

    [WindowFact]
    public void Escape_closes_a_dialog_the_window_has_an_icon_and_opens_no_larger_than_the_screen()
    {
        // The need_update element is what brings up the update message, the dialog that Escape has
        // to close.
        const string start = "<xml><sfgameserver value=\"http://127.0.0.1:9/gs\"/><options value=\"2\"/><need_update value=\"1\"/>"
            + "<userinfo><cash value=\"0\"/><cash_fun value=\"10\"/><user_id value=\"7\"/><nickname value=\"g\"/><currency value=\"USD\"/>"
            + "<rating value=\"1\"/></userinfo><cash_fun_time_left value=\"100\"/></xml>";
        var (port, stop) = ServeAlways(start);
        try
        {
            string Shot(string name) => Path.Combine(_dir, name + ".png");
            string Log(string name) => Path.Combine(_dir, name + ".log");
            // The two runs get the same options but separate data folders, because a shared one
            // would make the second exit as another instance. Both close after 7 seconds and write
            // their picture then, so the key press is the difference between the pictures.
            DesktopProcess Run(string name) => DesktopProcess.Start(_dir, "--data-dir", Path.Combine(_dir, name), "--log-file", Log(name),
                "--seconds", "7", "--screenshot", Shot(name), "--api-url", $"http://127.0.0.1:{port}/api/", "--window", "2560x1536");
            using var shown = Run("shown");
            using var escaped = Run("escaped");
            var window = escaped.WaitForReadyWindow(Log("escaped"), TimeSpan.FromSeconds(30));
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!ReadShared(Log("escaped")).Contains("onSetSpinnerSignal(False)") && DateTime.UtcNow < until) Thread.Sleep(100);
            Thread.Sleep(1000); // the update message opens with the lobby

            // The window: an icon, and shrunk to the screen it opens on.
            var (_, icon) = DesktopProcess.Run("xprop", "-id", window, "_NET_WM_ICON");
            Assert.Contains("Icon (64 x 64)", icon);
            var (_, root) = DesktopProcess.Run("xwininfo", "-root");
            var (_, info) = DesktopProcess.Run("xwininfo", "-id", window);
            // Picks the first number after a label, so a line such as "Width: 1280" gives 1280.
            int Field(string text, string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(text, name + @":\s+(\d+)").Groups[1].Value);
            Assert.True(Field(info, "Width") <= Field(root, "Width") && Field(info, "Height") <= Field(root, "Height"), info);

            // Two program windows are open, and the key goes to the one with focus. The sync
            // option waits until the focus has really moved, otherwise Escape could reach the
            // wrong window.
            DesktopProcess.Xdotool("windowraise", window);
            DesktopProcess.Xdotool("windowfocus", "--sync", window);
            DesktopProcess.Xdotool("keydown", "Escape");
            Thread.Sleep(150); // held across a few frames, as a person presses it
            DesktopProcess.Xdotool("keyup", "Escape");
            Assert.Equal(0, escaped.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Equal(0, shown.WaitForExit(TimeSpan.FromSeconds(30)));

            var withDialog = new Shot(Shot("shown"));
            float scale = withDialog.Width / 800f;
            // The panel colour is taken from a point inside the measured patch of the untouched
            // run, so the test does not depend on the theme's exact colour.
            var panel = withDialog.At((int)(200 * scale), (int)(280 * scale));
            // This check gives the next one its meaning: without proof that the dialog appears
            // when no key is pressed, its absence after Escape would show nothing.
            Assert.True(PanelShare(withDialog, panel) > 0.95, "the update message was not shown without the key");
            Assert.True(PanelShare(new Shot(Shot("escaped")), panel) < 0.5, "the update message is still shown after Escape");
        }
        finally { stop(); }
    }

    [Fact]
    public void Server_text_reaches_the_console_escaped_so_it_cannot_drive_the_terminal_or_forge_lines()
    {
        // A raw escape character (the parser's message quotes it) and a line break in a value (the
        // reader's warning quotes it) that would start a forged warning line.
        (string Body, string Shown)[] cases =
        [
            ("<xml><options value=\"1\u001b[2J\"/></xml>", "'\\u001B', hexadecimal value 0x1B"),
            ("<xml><options value=\"1&#10;[Warning] forged\"/></xml>", "value=\"1\\n[Warning] forged\" is not a valid int"),
        ];
        // The first body holds a raw escape character, which XML forbids, so the parser's error
        // quotes it. The second holds a character reference that the parser turns into a real line
        // break inside the value. Both must reach the console in escaped form.
        foreach (var (body, shown) in cases)
        {
            var (port, stop) = ServeAlways(body);
            try
            {
                // Headless mode needs no display, and the time limit ends the run. Bad server text
                // must not change the exit code either, so 0 is expected.
                using var p = DesktopProcess.Start(_dir, "--headless", "--seconds", "2", "--data-dir", DataDir,
                    "--api-url", $"http://127.0.0.1:{port}/api/");
                Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
                var console = p.Stderr;
                Assert.Contains(shown, console);
                Assert.DoesNotContain('\u001b', console);
                // The forged text may appear inside the quoted value, but it must not begin a
                // line, where it would look like a warning of the program.
                Assert.DoesNotContain(console.Split('\n'), line => line.StartsWith("[Warning] forged", StringComparison.Ordinal));
            }
            finally { stop(); }
        }
    }
}
