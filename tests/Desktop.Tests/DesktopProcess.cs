using System.Diagnostics;
using System.Text;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>Starts the built desktop program as a child process and talks to its window through xdotool.</summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();

    private DesktopProcess(Process p)
    {
        _process = p;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
    }

    public static DesktopProcess Start(string workDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "casino-lobby.dll");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new DesktopProcess(Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program"));
    }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    public int Pid => _process.Id;

    /// <summary>Waits for the program's window to be mapped; returns its X window id.</summary>
    public string WaitForWindow(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the program exited ({_process.ExitCode}) before opening a window:\n{Stderr}");
            var (code, output) = Xdotool("search", "--onlyvisible", "--pid", Pid.ToString());
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window after {timeout}:\n{Stderr}");
    }

    /// <summary>
    /// Waits for the window and for the program to log "window ready" in <paramref name="logFile"/>: a press that
    /// falls into a start-up stall (fonts being rasterised) would be seen as press and release in one poll, i.e. not at all.
    /// </summary>
    public string WaitForReadyWindow(string logFile, TimeSpan timeout)
    {
        var window = WaitForWindow(timeout);
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the program exited ({_process.ExitCode}):\n{Stderr}");
            try
            {
                using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(f).ReadToEnd().Contains("window ready")) return window;
            }
            catch (FileNotFoundException) { }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the window did not get ready within {timeout}:\n{Stderr}");
    }

    /// <summary>A press the way a person makes it: move, settle, hold across a few frames, release.</summary>
    public static void Click(string window, int x, int y)
    {
        Xdotool("windowraise", window); // without a window manager the last window mapped would be on top
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(300);
        Xdotool("mousedown", "1");
        Thread.Sleep(200);
        Xdotool("mouseup", "1");
        Thread.Sleep(200); // let a frame read the release before the pointer moves on
    }

    /// <summary>A press at (x0, y0) dragged in small steps to (x1, y1), then released.</summary>
    public static void Drag(string window, int x0, int y0, int x1, int y1, int steps = 12)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, x0.ToString(), y0.ToString());
        Thread.Sleep(300);
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        for (int i = 1; i <= steps; i++)
        {
            Xdotool("mousemove", "--window", window, (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString());
            Thread.Sleep(40);
        }
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
        Thread.Sleep(300);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException($"the program did not exit within {timeout}:\n{Stderr}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public static (int Code, string Output) Xdotool(params string[] args) => Run("xdotool", args);

    /// <summary>Runs a command-line tool; its exit code and standard output.</summary>
    public static (int Code, string Output) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return (p.ExitCode, o);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A decoded screenshot with region helpers (regions in window pixels, y down).</summary>
internal sealed class Shot
{
    public Shot(string path) { (Width, Height, Rgba) = Png.Decode(File.ReadAllBytes(path)); }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public int DistinctColours(int step = 4)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step) { var (r, g, b) = At(x, y); set.Add(r << 16 | g << 8 | b); }
        return set.Count;
    }

    /// <summary>Pixels in the region that differ from <paramref name="other"/> by more than a little.</summary>
    public int DiffCount(Shot other, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                var a = At(x, y); var b = other.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 48) n++;
            }
        return n;
    }

    /// <summary>True where a pixel is much brighter than the given background (text ink on a dark panel).</summary>
    public bool Ink(int x, int y, int threshold = 120) { var (r, g, b) = At(x, y); return (r + g + b) / 3 > threshold; }
}
