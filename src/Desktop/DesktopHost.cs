using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using DravikCity.Desktop.Audio;
using DravikCity.Desktop.Rendering;
using DravikCity.Platform;
using DravikCity.Platform.Audio;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Input;
using DravikCity.Platform.UI;
using Raylib_cs;

namespace DravikCity.Desktop;

/// <summary>
/// The desktop host: owns the window, the engine, the renderers, the input mapping and the sound output, and runs the
/// frame: input snapshot, UI pointer, joystick, engine step, then drawing straight into the window (see
/// <see cref="WindowFrame"/>); the last frame's back buffer is saved on request. What runs inside is the scene given
/// to <see cref="StartScene"/>; the game sets its loading scene there, the demo scene stands in until then.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Dravik City";
    private const string Tag = "Desktop";

    public DesktopHost(DesktopOptions options)
    {
        Options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public DesktopOptions Options { get; }

    /// <summary>The engine, made by <see cref="Run"/> before it calls its set-up (on the start-up worker).</summary>
    public Engine Engine { get; private set; } = null!;

    public UiPointer Pointer { get; private set; } = null!;

    public FloatingJoystick Joystick { get; } = new();

    public AudioSystem Audio { get; private set; } = null!;

    /// <summary>Builds the first scene, on a worker while the window opens (the sound output is attached after it).</summary>
    public Action<Engine> StartScene { get; set; } = e => DemoScene.Build(e);

    /// <summary>Runs after the input is read and before the engine steps (a scripted player's joystick), with the frame's delta.</summary>
    public Action<Engine, float>? BeforeStep { get; set; }

    /// <summary>Draws over the UI each frame (the desktop stand-ins' own signs), with the window size.</summary>
    public Action<int, int>? AfterDraw { get; set; }

    /// <summary>The line the draw benchmark printed, for the caller to read.</summary>
    public string? BenchReport { get; private set; }

    /// <summary>
    /// Opens the window and runs the game until it closes; returns the exit code. <paramref name="configure"/> runs on
    /// the start-up worker once the stores and the engine are open, before the first scene is built.
    /// </summary>
    public int Run(Action<DesktopHost>? configure = null)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!Options.Benchmark)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);

        // Opening the window is most of the wait for the first frame and needs nothing of the game, and the game needs
        // no window until it draws: the stores, the engine, the first scene and the sound device are made on a worker
        // meanwhile.
        var prepare = new StartUp(this, configure);
        prepare.Start();
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window.");
            prepare.Join(rethrow: false);
            prepare.Sound?.Dispose();
            return 1;
        }

        Raylib.SetWindowMinSize(270, 480);
        NativeHeapTrim.Start();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.Benchmark ? 0 : 60);

        var fonts = prepare.TakeGlyphs() is { } glyphs ? new FontSet(glyphs) : new FontSet();
        fonts.ShareTextureWithShapes(bold: true);

        // The 3D view's shaders and meshes wait for the first frame that has something in 3D, and are made at the
        // latest on the second frame: the splash has only its backdrop and texts, and is shown without them.
        SceneRenderer? scene = null;
        var ui = new UiRenderer(fonts);
        var adCard = new AdCardRenderer(fonts);
        var banner = new BannerRenderer(fonts);
        var rating = new RatingCard(fonts);
        var notSaved = new ProgressNotice(fonts);
        var frame = new WindowFrame();
        CoreSdk.QuorvaneStoreReview.Provider ??= rating;
        // Straight into the back buffer: the game's view above the banner strip, then the banner and the cards.
        void DrawFrame(int w, int h, int gameH, bool first)
        {
            var camera = Engine.Cameras.Current;
            Raylib.ClearBackground(SceneRenderer.ToRaylib(camera?.backgroundColor ?? new Platform.Color(0.62f, 0.83f, 0.96f)));
            WindowFrame.BeginGameView(w, h, gameH);
            if (scene is null && (!first || Has3DContent(Engine.Rendering)))
            {
                scene = new SceneRenderer(fonts);
            }

            if (scene is not null)
            {
                scene.Draw(Engine, camera, w, gameH);
                scene.DrawWorldTexts(Engine, w, gameH);
            }

            ui.Draw(Engine, w, gameH);
            AfterDraw?.Invoke(w, gameH);
            notSaved.Draw(w, gameH);
            UiRenderer.DrawJoystick(Joystick, gameH);
            frame.EndGameView(w, h, gameH);
            banner.Draw(w, h);
            rating.Draw(w, h);
            adCard.Draw(w, h);
            frame.Finish(w, h);
        }

        var exit = 0;
        using var signals = new Platform.Hosting.TerminationSignals();
        try
        {
            prepare.Join();
            Engine.MakeCurrent();

            var worldBench = Options.BenchWorld ? new WorldBench() : null;
            var frameStamps = worldBench is null ? Array.Empty<long>() : new long[WorldBench.MeasuredFrames + 1];
            var measuredFrom = -1;

            var frames = 0;
            var lastW = 0;
            var lastH = 0;
            var screenshotSaved = false;
            var focused = true;
            var benchStart = 0L;
            var benchBytes = 0L;
            var benchFrom = Math.Max(0, (Options.Frames > 0 ? Options.Frames : 1200) / 2);
            var frameLimit = Options.Frames > 0 ? Options.Frames : Options.BenchDraw ? 1200 : 0;
            while (!Raylib.WindowShouldClose() && !signals.Requested)
            {
                var w = Math.Max(1, Raylib.GetScreenWidth());
                var h = Math.Max(1, Raylib.GetScreenHeight());

                // The game's view sits above the banner strip, so its view and its buttons stay clear of it.
                var gameH = Math.Max(1, h - BannerRenderer.Height(w, h));

                // Only changes count: a window that opens without focus (a virtual display has no window manager)
                // is not a pause.
                var nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                if (frames == 0)
                {
                    focused = nowFocused;
                }
                else if (nowFocused != focused)
                {
                    focused = nowFocused;
                    if (!focused)
                    {
                        Pointer.Cancel();
                    }

                    Engine.SendApplicationFocus(focused);
                    Engine.SendApplicationPause(!focused);
                }

                if (Options.BenchDraw && frames == benchFrom)
                {
                    benchStart = Stopwatch.GetTimestamp();
                    benchBytes = GC.GetAllocatedBytesForCurrentThread();
                }

                if (worldBench is not null && worldBench.Ready)
                {
                    if (measuredFrom < 0)
                    {
                        measuredFrom = frames;
                        benchBytes = GC.GetAllocatedBytesForCurrentThread();
                    }

                    var k = frames - measuredFrom;
                    frameStamps[k] = Stopwatch.GetTimestamp();
                    if (k == WorldBench.MeasuredFrames)
                    {
                        benchBytes = GC.GetAllocatedBytesForCurrentThread() - benchBytes;
                        break;
                    }
                }

                // The benchmarks step a fixed sixtieth, so every run draws the same frames.
                var dt = frames == 0 ? 0f : Options.Benchmark ? 1f / 60f : Raylib.GetFrameTime();
                RaylibInput.Read(Engine.Input, w, gameH);

                // A full-screen ad takes every tap, then the rating card, then the banner; the game under them gets none.
                if (!adCard.Update(w, h) && !rating.Update(w, h, dt) && !banner.Update(w, h))
                {
                    Pointer.Process(dt);
                    Joystick.Update(Engine.Input);
                }

                worldBench?.Drive(Engine, dt);
                BeforeStep?.Invoke(Engine, dt);
                Engine.Step(dt);
                Audio.Backend.Update();

                Raylib.BeginDrawing();
                DrawFrame(w, h, gameH, frames == 0);
                lastW = w;
                lastH = h;

                // The picture is read back only on the frame that is kept: the back buffer is exactly what was shown.
                var last = frameLimit > 0 && frames + 1 >= frameLimit
                    || worldBench is not null && measuredFrom >= 0 && frames + 1 - measuredFrom == WorldBench.MeasuredFrames;
                if (last && Options.Screenshot is { } shot)
                {
                    SaveScreenshot(shot);
                    screenshotSaved = true;
                }

                Raylib.EndDrawing();
                frames++;

                if (frameLimit > 0 && frames >= frameLimit)
                {
                    break;
                }
            }

            if (signals.Requested)
            {
                Console.Error.WriteLine("<" + Tag + "> " + signals.Signal + " received; quitting and saving");
            }

            if (Options.BenchDraw && frames > benchFrom)
            {
                var seconds = Stopwatch.GetElapsedTime(benchStart).TotalSeconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - benchBytes;
                var measured = frames - benchFrom;
                BenchReport = string.Format(CultureInfo.InvariantCulture,
                    "bench-draw: {0} renderables ({1} drawn), {2} UI elements, {3}x{4}: {5} frames in {6:F2} s = {7:F1} fps ({8:F2} ms/frame), {9} bytes allocated ({10:F1} per frame)",
                    Engine.Rendering.Renderables.Count, scene?.DrawnCount ?? 0, ui.DrawnCount, lastW, lastH,
                    measured, seconds, measured / seconds, seconds * 1000 / measured, bytes, bytes / (double)measured);
                Console.WriteLine(BenchReport);
            }

            if (worldBench is not null && measuredFrom >= 0 && frames - measuredFrom == WorldBench.MeasuredFrames)
            {
                BenchReport = WorldBenchReport(frameStamps, benchBytes);
                Console.WriteLine(BenchReport);
            }
            else if (worldBench is not null)
            {
                Console.Error.WriteLine("<" + Tag + "> the world benchmark ended before its frames were measured");
                exit = 1;
            }

            if (Options.Screenshot is { } path && !screenshotSaved && lastW > 0)
            {
                // Closed before a last frame was known (the window's close button, a signal): one more is drawn to keep.
                Raylib.BeginDrawing();
                DrawFrame(lastW, lastH, Math.Max(1, lastH - BannerRenderer.Height(lastW, lastH)), first: false);
                SaveScreenshot(path);
                Raylib.EndDrawing();
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("<" + Tag + "> " + e);
            exit = 1;
        }
        finally
        {
            // Closing the window is the game's quit: quit callbacks run and every store is written.
            if (Engine is not null)
            {
                Engine.Quit();
            }

            frame.Dispose();
            scene?.Dispose();
            fonts.Dispose();
            prepare.Sound?.Dispose();
            Raylib.CloseWindow();
        }

        return exit;
    }

    private void OpenStoresAndEngine()
    {
        // The world benchmark writes a built-up save: it never goes into the player's own folder.
        var dir = Options.DataDirectory ?? (Options.BenchWorld ? Directory.CreateTempSubdirectory("dravik-bench-world-").FullName : null);
        if (dir is not null)
        {
            // A fresh profile: the folder exists from the start, so a run that saves nothing still shows where it would.
            Platform.Stores.DataDirectory.Use(dir);
            _ = Platform.Stores.DataDirectory.Path;
            Platform.Stores.Storage.Reopen();
        }

        Engine = new Engine();
        Pointer = new UiPointer(Engine);
        Audio = Engine.Audio;
        StandardClips.RegisterAll(Audio);
    }

    /// <summary>
    /// Whether the 3D view has anything to draw: a renderable, a world text, particles or a ground (a scene without
    /// its own look gets the default ground).
    /// </summary>
    internal static bool Has3DContent(Platform.Rendering.RenderRegistry reg) =>
        reg.Renderables.Count > 0 || reg.Texts.Count > 0 || reg.Emitters.Count > 0
        || (reg.Settings is not { } settings || settings.GroundColor.a > 0);

    /// <summary>
    /// What the window does not wait for: the glyph atlas's threads, the stores and the engine, the caller's set-up, the
    /// first scene (or the draw benchmark's), then the sound device, made on a worker while the main thread opens the
    /// window. A failure comes back to the main thread at <see cref="Join"/>.
    /// </summary>
    private sealed class StartUp
    {
        private readonly DesktopHost _host;
        private readonly Action<DesktopHost>? _configure;
        private readonly Thread _thread;
        private readonly ManualResetEventSlim _glyphsStarted = new();
        private GlyphAtlas? _glyphs;
        private ExceptionDispatchInfo? _failure;

        public StartUp(DesktopHost host, Action<DesktopHost>? configure)
        {
            _host = host;
            _configure = configure;
            _thread = new Thread(Run) { IsBackground = true, Name = "Start-up" };
        }

        /// <summary>The sound output, or null on a machine without a sound device.</summary>
        public RaylibAudioBackend? Sound { get; private set; }

        public void Start() => _thread.Start();

        /// <summary>The glyph atlas being rasterised (null if it could not be started: the fonts then do it at once).</summary>
        public GlyphAtlas? TakeGlyphs()
        {
            _glyphsStarted.Wait();
            return _glyphs;
        }

        /// <summary>Waits for the worker and, unless told not to, rethrows what stopped it.</summary>
        public void Join(bool rethrow = true)
        {
            _thread.Join();
            _glyphsStarted.Dispose();
            if (rethrow)
            {
                _failure?.Throw();
            }
        }

        private void Run()
        {
            var host = _host;
            try
            {
                // First the glyphs, rasterised on their own threads while the window and its graphics context start:
                // they were most of the wait before the first frame. Started from here, the main thread does not
                // wait for those threads to come up.
                try
                {
                    _glyphs = GlyphAtlas.Start();
                }
                finally
                {
                    _glyphsStarted.Set();
                }

                host.OpenStoresAndEngine();
                _configure?.Invoke(host);
                if (host.Options.BenchDraw)
                {
                    BenchScene.Build(host.Engine, host.Options.Seed);
                }
                else
                {
                    if (host.Options.BenchWorld)
                    {
                        WorldBench.PrepareSave();
                    }

                    host.StartScene(host.Engine);
                }

                // After the scene: the device's libraries load behind the window's, and the output takes the pause
                // the scene may have set.
                Sound = RaylibAudioBackend.TryOpen();
                if (Sound is not null)
                {
                    host.Audio.Backend = Sound;
                }
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
        }
    }

    /// <summary>"bench-world: N frames, median X ms, p99 Y ms, B bytes per frame" from the frames' start times.</summary>
    internal static string WorldBenchReport(long[] stamps, long bytes)
    {
        var n = stamps.Length - 1;
        var ms = new double[n];
        for (var i = 0; i < n; i++)
        {
            ms[i] = (stamps[i + 1] - stamps[i]) * 1000.0 / Stopwatch.Frequency;
        }

        Array.Sort(ms);
        var median = n % 2 == 1 ? ms[n / 2] : (ms[n / 2 - 1] + ms[n / 2]) / 2;
        var p99 = ms[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        return string.Format(CultureInfo.InvariantCulture, "bench-world: {0} frames, median {1:F2} ms, p99 {2:F2} ms, {3} bytes per frame",
            n, median, p99, (long)Math.Ceiling(bytes / (double)n));
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            throw new IOException("Could not write the screenshot to " + full + ".");
        }
    }
}
