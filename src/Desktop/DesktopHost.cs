using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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

        // The glyphs are rasterised while the stores open and the window and its graphics context start: they were
        // most of the wait before the first frame.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _glyphs = GlyphAtlas.Start();
        // The world benchmark writes a built-up save: it never goes into the player's own folder.
        var dir = options.DataDirectory ?? (options.BenchWorld ? Directory.CreateTempSubdirectory("dravik-bench-world-").FullName : null);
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

    private readonly GlyphAtlas _glyphs;

    public DesktopOptions Options { get; }

    public Engine Engine { get; }

    public UiPointer Pointer { get; }

    public FloatingJoystick Joystick { get; } = new();

    public AudioSystem Audio { get; }

    /// <summary>Builds the first scene once the window and the sound output are ready.</summary>
    public Action<Engine> StartScene { get; set; } = e => DemoScene.Build(e);

    /// <summary>Runs after the input is read and before the engine steps (a scripted player's joystick), with the frame's delta.</summary>
    public Action<Engine, float>? BeforeStep { get; set; }

    /// <summary>Draws over the UI each frame (the desktop stand-ins' own signs), with the window size.</summary>
    public Action<int, int>? AfterDraw { get; set; }

    /// <summary>The line the draw benchmark printed, for the caller to read.</summary>
    public string? BenchReport { get; private set; }

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!Options.Benchmark)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window.");
            return 1;
        }

        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.Benchmark ? 0 : 60);

        var sound = RaylibAudioBackend.TryOpen();
        if (sound is not null)
        {
            Audio.Backend = sound;
        }

        var fonts = new FontSet(_glyphs);
        fonts.ShareTextureWithShapes(bold: true);
        var scene = new SceneRenderer(fonts);
        var ui = new UiRenderer(fonts);
        var adCard = new AdCardRenderer(fonts);
        var banner = new BannerRenderer(fonts);
        var rating = new RatingCard(fonts);
        var notSaved = new ProgressNotice(fonts);
        var frame = new WindowFrame();
        CoreSdk.QuorvaneStoreReview.Provider ??= rating;
        // Straight into the back buffer: the game's view above the banner strip, then the banner and the cards.
        void DrawFrame(int w, int h, int gameH)
        {
            var camera = Engine.Cameras.Current;
            Raylib.ClearBackground(SceneRenderer.ToRaylib(camera?.backgroundColor ?? new Platform.Color(0.62f, 0.83f, 0.96f)));
            WindowFrame.BeginGameView(w, h, gameH);
            scene.Draw(Engine, camera, w, gameH);
            scene.DrawWorldTexts(Engine, w, gameH);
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
            if (Options.BenchDraw)
            {
                BenchScene.Build(Engine, Options.Seed);
            }
            else
            {
                if (Options.BenchWorld)
                {
                    WorldBench.PrepareSave();
                }

                StartScene(Engine);
            }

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
                DrawFrame(w, h, gameH);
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
                    Engine.Rendering.Renderables.Count, scene.DrawnCount, ui.DrawnCount, lastW, lastH,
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
                DrawFrame(lastW, lastH, Math.Max(1, lastH - BannerRenderer.Height(lastW, lastH)));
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
            Engine.Quit();
            frame.Dispose();
            scene.Dispose();
            fonts.Dispose();
            sound?.Dispose();
            Raylib.CloseWindow();
        }

        return exit;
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
