using System.Diagnostics;
using System.Numerics;
using System.Text;
using Portemina.Game;
using Portemina.Runtime;
using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>The game in a window: input in, one game frame, the drawing, screenshots, until closed or the frame count is reached.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "A window's renderers live only as long as its Run, which disposes them")]
public sealed class DesktopWindow
{
    public const string Title = "ポルテミナ Portemina";

    readonly DesktopOptions _options;
    readonly DesktopLog _log;
    readonly FrameStats _stats = new();
    volatile bool _quitAsked;
    WindowPlacement? _windowed;

    public DesktopWindow(DesktopOptions options, DesktopLog log) { _options = options; _log = log; }

    /// <summary>Asks the loop to finish the current frame and quit (Ctrl+C, SIGTERM).</summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>Runs the game; returns the process exit code.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "The game's last word: any error that ends it is logged and the program ends with status 1")]
    public int Run(string dataDir, string language, GameOptions gameOptions, string? scene)
    {
        var started = Stopwatch.StartNew();
        var prepared = Task.Run(GameBoot.Prepare); // while the display opens
        using var probe = new DisplayProbe();
        if (probe.WhyNoDisplay() is { } why)
        {
            _log.Write($"No window: {why}");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 1170, Profile > 1 ? $"{Title} ({Profile})" : Title);
        probe.Dispose();
        if (!Raylib.IsWindowReady())
        {
            _log.Write("The window could not be opened (no display?); try --headless");
            return 1;
        }
        var (w, h) = PlaceWindow(dataDir);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's pause and back key
        Raylib.SetTargetFPS(0); // the loop keeps its own pace (FramePace), also through the frames it does not draw

        IAudioDevice audio;
        RaylibAudioDevice? sound = null;
        if (QuietAudioStart.Open()) audio = sound = new RaylibAudioDevice(_log.Write, _log.Debug);
        else
        {
            _log.Write("No audio device is ready; the game runs silent");
            var clock = Stopwatch.StartNew();
            audio = new SilentAudioDevice(() => clock.Elapsed.TotalSeconds);
        }

        var host = new DesktopHost(dataDir, language, _log, audio, headless: false)
        {
            ScreenSizeSource = () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            WindowClipboard = t => Raylib.SetClipboardText(t),
        };
        using var font = new FontAtlas(ResourceStore.FindAssetRoot(), _log.Write, _log.Debug, AtlasPixelSize(Viewport.For(w, h).Scale));
        using var textures = new TextureCache(_log.Write);
        int exit = 0;
        GameWorld? world = null;
        var videos = Video.VideoSurfaces.ForThisMachine(_log.Write, _log.Debug);
        try
        {
            prepared.Wait();
            world = DesktopProgram.Boot(host, gameOptions, scene);
            using var renderer = new Renderer(world, font, textures) { Videos = videos };
            try { exit = Loop(world, host, renderer, font, sound, videos, started); }
            finally { _guestRenderer?.Dispose(); }
            RememberWindowed();
            if (_windowed != null) (_windowed with { Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) }).Save(dataDir, _log.Write);
        }
        catch (Exception e)
        {
            _log.Write($"The game stopped on an error: {e}");
            exit = 1;
        }
        finally
        {
            if (world != null) exit = DesktopProgram.AfterRun(world, DesktopProgram.Finish(world, _log, exit));
            _log.Debug(_stats.Summary());
            videos.Dispose(); // kills and reaps the decoders before the audio device closes
            sound?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            textures.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// Glyphs are rasterised big enough for a large heading (about 100 canvas units) in the starting window, so text
    /// is drawn at or below its atlas size; 64 to 128 pixels a line.
    /// </summary>
    static int AtlasPixelSize(float scale) => Math.Clamp((int)MathF.Ceiling(100 * 1.448f * scale / 16f) * 16, 64, 128);

    /// <summary>
    /// Opens the window where it was last time when that still fits a monitor, else centred on the current monitor at
    /// its usual size (PORTEMINA_WINDOW_SIZE=WxH asks for another size); returns the window's size.
    /// </summary>
    (int w, int h) PlaceWindow(string dataDir)
    {
        var requested = RequestedWindowSize();
        var kept = requested == null ? WindowPlacement.Load(dataDir, _log.Write)?.FitInto(Monitors()) : null;
        if (kept != null)
        {
            Resize(kept.Width, kept.Height);
            Raylib.SetWindowPosition(kept.X, kept.Y);
            _windowed = kept with { Fullscreen = false };
            if (kept.Fullscreen) ToggleFullscreen();
            return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // where the desktop sizes windows in scaled units, the opened window's picture has more pixels than its size says
        float pixelsPerUnit = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1;
        var (w, h) = requested ?? Viewport.InitialWindowSize(mw, mh, pixelsPerUnit);
        Resize(w, h);
        var mp = Raylib.GetMonitorPosition(monitor);
        int units = (int)Math.Max(1, pixelsPerUnit);
        var area = new MonitorArea((int)mp.X, (int)mp.Y, mw / units, mh / units);
        var place = new WindowPlacement(area.X + Math.Max(0, (area.Width - w) / 2), area.Y + Math.Max(0, (area.Height - h) / 2), w, h);
        if (SharedFolder != null)
        {
            // a second game on the same folder opens beside the first rather than exactly over it
            var first = WindowPlacement.Load(SharedFolder, _log.Write)?.FitInto(Monitors()) ?? place;
            place = first.Beside(area, Profile - 1, w, h);
        }
        Raylib.SetWindowPosition(place.X, place.Y);
        return (w, h);
    }

    /// <summary>1 for a game on the data folder itself, N for one on its "profiles/N".</summary>
    public int Profile { get; init; } = 1;

    /// <summary>The data folder another game holds, when this one plays on a profile inside it.</summary>
    public string? SharedFolder { get; init; }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>F11 and Alt+Enter: a borderless window over the whole monitor, the game letterboxed in it; again to go back.</summary>
    void ToggleFullscreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) RememberWindowed();
        int monitor = Raylib.GetCurrentMonitor();
        // the window goes from its windowed size to the monitor's, or back
        bool changes = _windowed is not { } w || w.Width != Raylib.GetMonitorWidth(monitor) || w.Height != Raylib.GetMonitorHeight(monitor);
        AwaitResize(Raylib.ToggleBorderlessWindowed, changes);
    }

    static void Resize(int width, int height)
    {
        bool changes = width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight();
        AwaitResize(() => Raylib.SetWindowSize(width, height), changes);
    }

    /// <summary>
    /// Raylib fits its drawing (viewport, projection, clipping) to a new window size only when the window system
    /// reports the change, which it reads with the input between frames: a frame drawn before that is laid out for the
    /// old size, shifted, with a black band. So after a change of size the report is let in before anything is drawn.
    /// </summary>
    static void AwaitResize(Action change, bool changes)
    {
        change();
        if (!changes) return;
        var limit = Stopwatch.StartNew();
        while (limit.ElapsedMilliseconds < 1000) // a window system that ignores the change leaves the old size, and that is drawn right
        {
            Raylib.PollInputEvents();
            if (Raylib.IsWindowResized())
            {
                // the GL driver takes the window's new size at the next swap: one cleared frame, so the game's first is whole
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.EndDrawing();
                return;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The window's place and size while it is an ordinary window (not full screen, not minimised).</summary>
    void RememberWindowed()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < WindowPlacement.MinWidth || h < WindowPlacement.MinHeight) return;
        if (_windowed is { } k && k.X == (int)p.X && k.Y == (int)p.Y && k.Width == w && k.Height == h) return;
        _windowed = new WindowPlacement((int)p.X, (int)p.Y, w, h);
    }

    /// <summary>PORTEMINA_WINDOW_SIZE=WxH starts the window at that size (to look at other shapes of screen).</summary>
    static (int, int)? RequestedWindowSize()
    {
        var v = Environment.GetEnvironmentVariable("PORTEMINA_WINDOW_SIZE");
        if (string.IsNullOrEmpty(v)) return null;
        var parts = v.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 100 && h >= 100 ? (w, h) : null;
    }

    Renderer? _guestRenderer;

    /// <summary>The renderer of the world shown: the game's own, or one made for the replay being watched.</summary>
    Renderer RendererOf(GameWorld shown, Renderer own)
    {
        if (shown == own.World) return own;
        if (_guestRenderer?.World != shown)
        {
            _guestRenderer?.Dispose();
            _guestRenderer = new Renderer(shown, own.Font, own.Textures) { Videos = own.Videos };
        }
        return _guestRenderer;
    }

    int Loop(GameWorld world, DesktopHost host, Renderer renderer, FontAtlas font, RaylibAudioDevice? sound, Video.VideoSurfaces videos, Stopwatch started)
    {
        int frame = 0;
        int exit = 0;
        bool reportFirst = Environment.GetEnvironmentVariable("PORTEMINA_REPORT_FIRST_FRAME") == "1";
        var drawTimer = new Stopwatch();
        var input = new DesktopInput(_log.Write);
        var clock = new FrameClock();
        var pace = new FramePace();
        var requests = new List<string>();
        long presentedAt = 0;
        var taps = ScriptedTaps.FromEnvironment(_log.Write);
        var shotTrigger = SceneShotTrigger.FromEnvironment(_log.Write);
        while (true)
        {
            double sinceLast = pace.Next();
            bool closing = Raylib.WindowShouldClose() || _quitAsked || shotTrigger.Due(world);
            bool last = closing || (_options.Frames is int n && frame + 1 >= n);

            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
                ToggleFullscreen();
            else RememberWindowed();
            var vp = Viewport.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Poll(world, RendererOf(world.Shown, renderer), vp);
            taps.Apply(world, frame);
            if (sound != null) sound.Frame = frame;
            // a counted run (--frames) runs one game frame a draw, so the same seed shows the same frames on any machine
            int steps = frame == 0 || _options.Frames != null ? 1 : clock.Steps(sinceLast);
            for (int i = 0; i < steps; i++) world.StepShown(FrameClock.FrameSeconds);
            if (world.Ended) last = true; // a replay played out
            sound?.Update();
            videos.Tick();

            var drawn = RendererOf(world.Shown, renderer);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            drawTimer.Restart();
            drawn.Draw(vp);
            drawTimer.Stop();
            bool changed = drawn.Changed;

            bool capture = last && _options.Screenshot != null;
            if ((capture || frame == 0) && font.HasPending)
            {
                // a picture that is kept shows every character: add the new glyphs and draw again
                font.ApplyPending();
                drawn.Draw(vp);
                changed = true;
            }
            requests.Clear();
            var shown = FrameStats.Shown.Not;
            while (host.TryTakeScreenshotRequest(out var requested)) requests.Add(requested);
            // a frame that would show the same picture is not shown again; the window gets it anew now and then all
            // the same, should a window system have lost what it showed
            if (changed || capture || requests.Count > 0 || Stopwatch.GetElapsedTime(presentedAt).TotalSeconds >= 1)
            {
                Raylib.BeginDrawing();
                drawTimer.Start();
                shown = drawn.Present() ? FrameStats.Shown.Whole : FrameStats.Shown.Part;
                drawTimer.Stop();
                foreach (var path in requests) Screenshot.Save(path, _log.Write, _log.Debug); // the game's own, for a share
                if (capture && !Screenshot.Save(_options.Screenshot!, _log.Write, _log.Write)) exit = 1;
                Raylib.EndDrawing();
                presentedAt = Stopwatch.GetTimestamp();
            }
            else Raylib.PollInputEvents();
            _stats.Add(drawTimer.Elapsed.TotalMilliseconds, drawn.LastWalkMs, GC.GetAllocatedBytesForCurrentThread() - allocated, shown);
            font.ApplyPending();
            if (renderer.Textures.TakeLoaded()) NativeHeap.GiveBackFreed(); // what decoding the new pictures left behind

            if (frame == 0)
            {
                var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                _log.Debug($"First frame drawn {sinceStart:F0} ms after the process started ({started.Elapsed.TotalMilliseconds:F0} ms in the window code)");
                if (reportFirst) { Console.Out.WriteLine($"first-frame-ms {sinceStart:F1}"); Console.Out.Flush(); }
            }
            frame++;
            if (last) break;
        }
        _log.Debug($"Quit after {frame} frames");
        return exit;
    }
}

/// <summary>Frame drawing times, reported when the program ends.</summary>
public sealed class FrameStats
{
    /// <summary>How a frame reached the screen: drawn whole, drawn where it changed, or not at all (the same picture as before).</summary>
    public enum Shown { Whole, Part, Not }

    readonly List<double> _total = new(4096), _walk = new(4096), _bytes = new(4096);
    readonly int[] _shown = new int[3];

    public void Add(double totalMs, double walkMs, long allocatedBytes, Shown shown)
    {
        _shown[(int)shown]++;
        if (_total.Count >= 1_000_000) return;
        _total.Add(totalMs);
        _walk.Add(walkMs);
        _bytes.Add(allocatedBytes);
    }

    public string Summary()
    {
        if (_total.Count == 0) return "Renderer: no frames drawn";
        var bytes = _bytes.Skip(_bytes.Count > 10 ? 5 : 0).OrderBy(x => x).ToArray();
        return $"Renderer: {_total.Count} frames; drawing {Describe(_total)}; of which scene walk and batching {Describe(_walk)}; "
            + $"allocated median {bytes[bytes.Length / 2]:F0} bytes a frame (first frame {_total[0]:F1} ms); "
            + $"drawn whole {_shown[0]}, where they changed {_shown[1]}, not drawn (unchanged) {_shown[2]}";
    }

    static string Describe(List<double> ms)
    {
        var sorted = ms.Skip(ms.Count > 10 ? 5 : 0).OrderBy(x => x).ToArray(); // the first frames load pictures and glyphs
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"median {P(0.5):F3} ms, p99 {P(0.99):F3} ms";
    }
}
