using System.Diagnostics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the desktop window is opened.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 768;
    public string Title { get; init; } = "Engine";
    /// <summary>A TTF/OTF file to draw text with; null finds a system font with Cyrillic.</summary>
    public string? FontPath { get; init; }
    /// <summary>Frames per second the loop is held to; 0 runs as fast as the machine allows.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>4x multisampling (smooth edges on rotated sprites): true on, false off, null (the default) on
    /// unless the GL renderer is a software one, where it costs several times the frame.</summary>
    public bool? Antialias { get; init; }
    /// <summary>Open no audio device (sounds go to the simulated backend).</summary>
    public bool NoAudio { get; init; }
    /// <summary>The window's icon as a PNG file, or null for the platform's default.</summary>
    public byte[]? IconPng { get; init; }
}

/// <summary>When <see cref="RaylibHost.Run"/> returns on its own.</summary>
public sealed class RunLimits
{
    /// <summary>Stop after this many frames (0 = no limit).</summary>
    public long Frames { get; init; }
    /// <summary>Stop once the world clock reaches this many seconds (0 = no limit).</summary>
    public double Seconds { get; init; }
    /// <summary>Write the last frame drawn to this PNG file before returning.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>True once the app's first screen is up; <see cref="RaylibHost.Steady"/> counts frames from then.
    /// Null counts from the host's ready frames on.</summary>
    public Func<bool>? FirstViewShown { get; init; }
    /// <summary>
    /// A <see cref="Stopwatch.GetTimestamp"/> the world's clock counts from: the first frame stands at that moment (its
    /// step is 0, as always), so the second frame's step also holds the time between then and the first frame (capped
    /// like any step). The app gives the moment its scene was built, so what it scheduled while building (a request's
    /// first check) runs on real time from when it was scheduled, not from the first frame.
    /// </summary>
    public long? ClockSince { get; init; }
}

/// <summary>What the frames after the first view cost: frames run, frames drawn and presented, and the process's
/// CPU time over that wall time (all threads: the embedded server, audio and GL workers included).</summary>
public sealed record SteadyFrames(long Frames, long Presented, double Seconds, double CpuSeconds)
{
    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
    public double PresentedPerSecond => Seconds > 0 ? Presented / Seconds : 0;
    /// <summary>CPU seconds per wall second (1 = one core busy).</summary>
    public double Cores => Seconds > 0 ? CpuSeconds / Seconds : 0;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"steady frames: {Frames} in {Seconds:0.00} s ({FramesPerSecond:0.0} fps), drawn {Presented} ({PresentedPerSecond:0.0} per s), cpu {CpuSeconds:0.00} s ({Cores:0.000} cores)");
}

/// <summary>
/// The desktop host: a resizable raylib window, the engine frame loop on a real clock, drawing through
/// <see cref="RaylibRenderer"/>, mouse and keyboard through <see cref="RaylibInputSource"/>, audio on the
/// device when one opens (else the simulated backend), pause on minimise or focus loss, and PNG capture.
/// </summary>
/// <remarks>Create, install a world on <see cref="Window"/>(profile), <see cref="Run"/>, dispose; all on one thread. Only one
/// host per process (raylib has one window).</remarks>
public sealed class RaylibHost : Engine.Platform.IScreenCapture, IDisposable
{
    private readonly LogStream _log;
    private readonly HostOptions _options;
    private readonly RaylibAudioBackend? _device;
    private string? _captureRequest;
    private readonly PauseTracker _pause = new();
    private bool _disposed;

    public RaylibHost(HostOptions options, LogStream log) : this(options, log, null) { }

    /// <summary>
    /// Opens the window, its fonts and the sound device. <paramref name="whileWindowOpens"/>, when given, runs on a second
    /// thread while the window is being opened, as soon as fonts, renderer, input and audio exist, so that the app's own
    /// start (installing a world on <see cref="Window"/>(profile), building its scene) overlaps the window's; it must not
    /// draw or touch the window. The constructor returns once both are done; what the callback threw is rethrown then (the
    /// host closed). Without a font file that can be rasterised before the window exists, it runs on this thread after.
    /// </summary>
    public RaylibHost(HostOptions options, LogStream log, Action<RaylibHost>? whileWindowOpens)
    {
        _options = options;
        _log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        Input = new RaylibInputSource();
        if (!options.NoAudio)
        {
            // The sound library reports a missing card in dozens of lines on stderr: they go to the log file. (Opened
            // before the window and before anything else runs beside it, so the capture holds only its lines.)
            var (device, printed) = NativeOutputCapture.Run(RaylibAudioBackend.TryOpen);
            _device = device;
            foreach (var line in printed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                log.Info("audio: " + line);
            if (_device == null) log.Warning("no sound device could be opened: sound is off (details in the log file)");
        }

        // The font file is found and its measuring size rasterised on the pool while the window opens.
        var fonts = Task.Run(() =>
        {
            var found = FontLocator.LocateOrFallBack(options.FontPath, out var warning);
            return (Files: found, Warning: warning, Prepared: RaylibFonts.TryPrepare(found));
        });
        Thread? beside = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        bool ran = false;
        if (whileWindowOpens != null)
        {
            beside = new Thread(() =>
            {
                try
                {
                    if (fonts.GetAwaiter().GetResult().Prepared is not { } prepared) return;
                    UseFonts(prepared);
                    ran = true;
                    whileWindowOpens(this);
                }
                catch (Exception ex) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
            }, 16 << 20) { Name = "start beside the window", IsBackground = true };
            beside.Start();
        }

        try
        {
            OpenWindow(options, log);
        }
        catch
        {
            beside?.Join();
            RaylibFonts? prepared = null;
            try { prepared = fonts.GetAwaiter().GetResult().Prepared; }
            catch (Exception) { } // the window's failure is the one reported
            CloseAfterFailedStart(opened: false, prepared);
            throw;
        }
        RL.SetWindowMinSize(200, 120);
        FitWindowToScreen(log);
        if (options.IconPng is { Length: > 0 } icon)
        {
            var image = RL.LoadImageFromMemory(".png", icon);
            RL.SetWindowIcon(image);
            RL.UnloadImage(image);
        }
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the UI
        RL.SetTargetFPS(0); // the host paces frames itself (see Run)

        var (files, fontWarning, ready) = fonts.GetAwaiter().GetResult();
        beside?.Join();
        if ((RaylibFonts?)Fonts == null) UseFonts(ready ?? new RaylibFonts(files));
        if (fontWarning != null) log.Warning(fontWarning);
        if (files == null)
            log.Warning("no TrueType font found: text is drawn with the small built-in bitmap font, which has no Cyrillic letters; "
                + "install fonts-dejavu-core or pass --font PATH");
        else if (!Fonts!.HasCyrillic) log.Warning($"font {files.Regular} has no Cyrillic letters; pass --font PATH");
        else log.Info($"font: {files.Regular}{(files.Bold != null ? " + " + files.Bold : "")} ({files.Source})");

        try
        {
            failed?.Throw();
            if (whileWindowOpens != null && !ran) whileWindowOpens(this);
        }
        catch
        {
            CloseAfterFailedStart(opened: true, null);
            throw;
        }
    }

    private void UseFonts(RaylibFonts fonts)
    {
        Fonts = fonts;
        Renderer = new RaylibRenderer(fonts);
    }

    // The constructor is not returning the host: release what it holds (fonts made before the window hold no GL objects).
    private void CloseAfterFailedStart(bool opened, RaylibFonts? unused)
    {
        _disposed = true;
        ((RaylibFonts?)Fonts ?? unused)?.Dispose();
        _device?.Dispose();
        if (opened) RL.CloseWindow();
    }

    /// <summary>
    /// The largest size of the same shape as <paramref name="width"/> x <paramref name="height"/> that fits on a
    /// screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> (the size itself when it fits, or
    /// when the screen's size is unknown), never below the window's minimum of 200x120.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        var scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(200, (int)Math.Floor(width * scale)), Math.Max(120, (int)Math.Floor(height * scale)));
    }

    // A window asked for larger than the screen opens at the largest size that fits, centred.
    private static void FitWindowToScreen(LogStream log)
    {
        var monitor = RL.GetCurrentMonitor();
        int sw = RL.GetMonitorWidth(monitor), sh = RL.GetMonitorHeight(monitor);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var (fw, fh) = FitToScreen(w, h, sw, sh);
        if (fw == w && fh == h) return;
        RL.SetWindowSize(fw, fh);
        RL.SetWindowPosition(Math.Max(0, (sw - fw) / 2), Math.Max(0, (sh - fh) / 2));
        log.Info($"window {w}x{h} does not fit the {sw}x{sh} screen; opened at {fw}x{fh}");
    }

    /// <summary>The GL_RENDERER of the window (null when it could not be read).</summary>
    public string? GlRendererName { get; private set; }

    /// <summary>True when the window was opened with 4x multisampling.</summary>
    public bool Multisampling { get; private set; }

    // Multisampling is a property of the window's framebuffer, chosen before the window exists. Left to the
    // host, it follows a guess about the GPU; when the opened window's renderer proves the guess wrong, the
    // window is opened once more the other way (a few tens of milliseconds, only on such machines).
    private void OpenWindow(HostOptions options, LogStream log)
    {
        bool msaa = options.Antialias ?? !GlRenderer.LikelySoftware();
        Init(msaa);
        GlRendererName = GlRenderer.Current();
        bool software = GlRenderer.IsSoftware(GlRendererName);
        if (options.Antialias == null && GlRendererName != null && msaa == software)
        {
            RL.CloseWindow();
            msaa = !software;
            Init(msaa);
            GlRendererName = GlRenderer.Current();
        }
        Multisampling = msaa;
        log.Info($"GL renderer: {GlRendererName ?? "unknown"}{(software ? " (software)" : "")}; multisampling {(msaa ? "on" : "off")}"
            + (software && !msaa ? " (--msaa turns it on)" : ""));

        void Init(bool withMsaa)
        {
            if (!DisplayProbe.WindowPossible()) throw new InvalidOperationException(NoWindow);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | (withMsaa ? ConfigFlags.Msaa4xHint : 0));
            RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException(NoWindow);
        }
    }

    private const string NoWindow = "could not open a window (is a display available? use --headless without one)";

    public RaylibFonts Fonts { get; private set; } = null!;
    public RaylibRenderer Renderer { get; private set; } = null!;
    public RaylibInputSource Input { get; }

    /// <summary>True when sound goes to a real device.</summary>
    public bool HasAudioDevice => _device != null;

    /// <summary>Frames drawn by <see cref="Run"/> so far, and the seconds of real time they took.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Main-thread bytes allocated per frame after the first <see cref="WarmUpFrames"/> frames of the last run, screenshots
    /// left out (NaN when it was shorter).</summary>
    public double SteadyBytesPerFrame { get; private set; } = double.NaN;

    /// <summary>Frames after which the host logs "window ready" (start-up done; input is read frame by frame from here).</summary>
    public const int ReadyFrames = 3;

    /// <summary>Frames treated as start-up when measuring <see cref="SteadyBytesPerFrame"/>.</summary>
    public const int WarmUpFrames = 120;
    public double SecondsRun { get; private set; }

    /// <summary>
    /// <paramref name="profile"/> with this window's renderer, input, audio (the device when one opened, else simulated)
    /// and screen capture; install the result with <c>EngineInstaller.Install</c> (or only its presentation with
    /// <c>PresentationSetup.Install</c>) on a world created with Headless = false. A headless world throws at install.
    /// </summary>
    public EngineProfile Window(EngineProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile with
        {
            Renderer = w => w.Headless ? throw new InvalidOperationException("a headless world skips drawing; create it with Headless = false") : Renderer,
            Input = _ => Input,
            Audio = w => _device != null ? new DeviceAudio(_device) : new SimulatedAudioBackend(w.Clock),
            ScreenCapture = _ => this,
        };
    }

    /// <summary>
    /// Ends <see cref="Run"/> at the next frame as the window's close button does. Safe from any
    /// thread (a signal handler calls it).
    /// </summary>
    public void RequestClose() => _closeRequested = true;
    private volatile bool _closeRequested;

    /// <summary>Asks for the next frame drawn to be written to <paramref name="path"/> as PNG (relative paths are from the current directory).</summary>
    public void RequestScreenshot(string path) => _captureRequest = Path.GetFullPath(path);

    /// <summary>Where <see cref="CaptureScreenshot"/> writes; the current directory until the app sets its data folder.</summary>
    public string CaptureFolder { get; set; } = Directory.GetCurrentDirectory();

    /// <summary>Captures the frame being drawn into a plain file name in <see cref="CaptureFolder"/>; null for a name that is a path.</summary>
    public string? CaptureScreenshot(string fileName)
    {
        var path = Engine.Platform.CaptureNames.Resolve(CaptureFolder, fileName);
        if (path != null) RequestScreenshot(path);
        return path;
    }

    /// <summary>Longest time an unchanged frame is left on screen before it is drawn again anyway (a window
    /// uncovered on a desktop without a compositor shows what was drawn last).</summary>
    public const double RedrawAtLeastEverySeconds = 1.0;

    /// <summary>
    /// Where, on <paramref name="loop"/> (a frame loop's stopwatch, just started), the frames' clock starts: at the
    /// <see cref="Stopwatch.GetTimestamp"/> <paramref name="since"/> (a moment before the loop, giving a negative
    /// origin), else at 0. A real-clock loop keeps its last frame's time at this origin through its first frame (whose
    /// step is always 0), so its second step also holds the time between then and the first frame.
    /// </summary>
    public static double ClockOrigin(long? since, Stopwatch loop)
        => since is { } t ? loop.Elapsed.TotalSeconds - Stopwatch.GetElapsedTime(t).TotalSeconds : 0;

    /// <summary>
    /// Runs frames until the window is closed or a limit is reached. Each frame: pause state from the window,
    /// input polled, <see cref="World.RunFrame"/> with the real elapsed time (capped at <see cref="Engine.Core.FrameTime.MaxStep"/> so a
    /// stall does not become one huge step), then the optional capture and the present. A frame whose drawing equals the
    /// last one (same commands, textures and window size) with no input is not drawn or presented again;
    /// input is still polled and the world still runs every frame. Frames are paced to
    /// <see cref="HostOptions.TargetFps"/> by sleeping, not by spinning.
    /// </summary>
    public void Run(World world, RunLimits? limits = null)
    {
        limits ??= new RunLimits();
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(_options.TargetFps);
        double last = ClockOrigin(limits.ClockSince, clock), lastPresent = double.NegativeInfinity;
        long frames = 0;
        var meter = new SteadyAllocationMeter(WarmUpFrames);
        var steady = new SteadyCounter();
        while (true)
        {
            // Closing (the window's button or RequestClose) ends the run like a limit does: with a
            // screenshot asked for, one last frame is drawn and captured first.
            bool closing = RL.WindowShouldClose() || _closeRequested;
            if (closing && (limits.ScreenshotPath == null || frames == 0)) break;
            double now = clock.Elapsed.TotalSeconds;
            double dt = Engine.Core.FrameTime.Clamp(now - last);
            if (frames > 0) last = now; // the first frame stands at the clock's origin

            bool pauseChanged = UpdatePause(world);
            Input.Poll();

            bool final = closing || (limits.Frames > 0 && frames + 1 >= limits.Frames)
                || (limits.Seconds > 0 && world.Clock.Time + dt >= limits.Seconds);
            bool force = frames < ReadyFrames || Input.HadInput || pauseChanged || final || _captureRequest != null
                || now - lastPresent >= RedrawAtLeastEverySeconds;
            Renderer.BeginFrame(force);
            world.RunFrame(dt); // the first frame's step is 0 whatever is given
            var capture = _captureRequest ?? (final ? limits.ScreenshotPath : null);
            if (capture != null) Renderer.DrawAgain(); // asked for after the draw phase of a frame left unchanged
            if (!Renderer.FrameDrawn && frames == 0)
            {
                RL.BeginDrawing(); // a world without a render system still gets a cleared window
                RL.ClearBackground(Renderer.BarColor);
            }
            bool presented = Renderer.FrameDrawn || frames == 0;
            if (presented)
            {
                if (capture != null)
                {
                    _captureRequest = null;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    Capture(capture);
                    meter.Exclude(GC.GetAllocatedBytesForCurrentThread() - before);
                }
                RL.EndDrawing(); // swaps and polls the window's events
                lastPresent = now;
            }
            else
            {
                RL.PollInputEvents();
            }
            frames++;
            // Start-up work (font atlases, first uploads) is done once a few frames are on screen.
            if (frames == ReadyFrames && FramesRun == 0) _log.Info($"window ready: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
            // Past start-up (first atlases, uploads), every frame should allocate nothing on the main thread.
            var beforeSteady = GC.GetAllocatedBytesForCurrentThread();
            steady.FrameDone(limits.FirstViewShown, clock.Elapsed.TotalSeconds, presented);
            meter.Exclude(GC.GetAllocatedBytesForCurrentThread() - beforeSteady);
            meter.FrameDone(GC.GetAllocatedBytesForCurrentThread());
            if (final) break;
            pacer.Wait(clock.Elapsed.TotalSeconds);
        }
        SteadyBytesPerFrame = meter.BytesPerFrame;
        Steady = steady.Result(clock.Elapsed.TotalSeconds);
        FramesRun += frames;
        SecondsRun += clock.Elapsed.TotalSeconds;
    }

    /// <summary>Frames of the last <see cref="Run"/> counted from the first frame on which
    /// <see cref="RunLimits.FirstViewShown"/> was true (from its fourth frame when no test was given); null
    /// when that never happened.</summary>
    public SteadyFrames? Steady { get; private set; }

    /// <summary>Returns true when the paused state changed this frame.</summary>
    private bool UpdatePause(World world)
    {
        bool paused = _pause.Update(RL.IsWindowMinimized(), RL.IsWindowFocused());
        if (paused == world.IsPaused) return false;
        world.SetPaused(paused);
        return true;
    }

    private void Capture(string path)
    {
        try
        {
            var (w, h, rgba) = RaylibRenderer.CaptureFrame();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, Png.Encode(w, h, rgba));
            File.Move(tmp, full, overwrite: true);
            _log.Info($"screenshot: {full} ({w}x{h})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot to {path} failed: {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Fonts.Dispose();
        _device?.Dispose();
        RL.CloseWindow();
    }

    // The device belongs to the host (closed with the window), not to the world that uses it.
    private sealed class DeviceAudio(RaylibAudioBackend device) : IAudioBackend
    {
        public string Name => device.Name;
        public float MasterVolume { get => device.MasterVolume; set => device.MasterVolume = value; }
        public IAudioVoice Play(AudioClip clip, float volume, bool loop) => device.Play(clip, volume, loop);
        public void Update() => device.Update();
        public void Dispose() { }
    }
}

/// <summary>
/// Decides from the window state whether the app counts as paused: while minimised, or unfocused after it
/// had focus once. A window that never had focus (a display server without a window manager, a window
/// opened behind others) is not "unfocused", so it does not start paused.
/// </summary>
public sealed class PauseTracker
{
    private bool _hadFocus;

    /// <summary>Feeds this frame's window state; returns whether the app is paused now.</summary>
    public bool Update(bool minimized, bool focused)
    {
        _hadFocus |= focused;
        return minimized || (_hadFocus && !focused);
    }
}

/// <summary>Holds a frame loop to a rate by sleeping until each frame's deadline (0 = no pacing).</summary>
internal sealed class FramePacer(int fps)
{
    private readonly double _period = fps > 0 ? 1.0 / fps : 0;
    private double _next = double.NaN;

    /// <summary>Called at the end of a frame with the current time in seconds; returns when the next frame is due.</summary>
    public void Wait(double now)
    {
        if (_period <= 0) return;
        _next = double.IsNaN(_next) ? now + _period : _next + _period;
        var wait = _next - now;
        // Fell behind by more than a frame (a stall, a slow frame): start the schedule again from now.
        if (wait < -_period) { _next = now; return; }
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000)));
    }
}

/// <summary>Counts the frames, presents and CPU time from the first frame on which the first view is shown.</summary>
internal sealed class SteadyCounter
{
    private long _frames, _presented, _seen;
    private double _start = double.NaN;
    private TimeSpan _cpuStart;

    public void FrameDone(Func<bool>? firstViewShown, double now, bool presented)
    {
        _seen++;
        if (double.IsNaN(_start))
        {
            bool shown = firstViewShown != null ? SafeTest(firstViewShown) : _seen >= RaylibHost.ReadyFrames;
            if (!shown) return;
            _start = now;
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            return; // the frame that showed the view is start-up
        }
        _frames++;
        if (presented) _presented++;
    }

    public SteadyFrames? Result(double now)
        => double.IsNaN(_start) ? null
            : new SteadyFrames(_frames, _presented, now - _start, (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds);

    private static bool SafeTest(Func<bool> test)
    {
        try { return test(); }
        catch (Exception) { return false; }
    }
}
