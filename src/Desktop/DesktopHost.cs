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
/// frame: input snapshot, UI pointer, joystick, engine step, then drawing into an off-screen target that is shown and,
/// on request, saved. What runs inside is the scene given to <see cref="StartScene"/>; the game sets its loading scene
/// there, the demo scene stands in until then.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Dravik City";
    private const string Tag = "Desktop";

    public DesktopHost(DesktopOptions options)
    {
        Options = options;
        if (options.DataDirectory is { } dir)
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
        if (!Options.BenchDraw)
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
        Raylib.SetTargetFPS(Options.BenchDraw ? 0 : 60);

        var sound = RaylibAudioBackend.TryOpen();
        if (sound is not null)
        {
            Audio.Backend = sound;
        }

        var fonts = new FontSet();
        fonts.ShareTextureWithShapes(bold: true);
        var scene = new SceneRenderer(fonts);
        var ui = new UiRenderer(fonts);
        var adCard = new AdCardRenderer(fonts);
        var banner = new BannerRenderer(fonts);
        var rating = new RatingCard(fonts);
        var notSaved = new ProgressNotice(fonts);
        CoreSdk.QuorvaneStoreReview.Provider ??= rating;
        var target = default(RenderTexture2D);
        var targetW = 0;
        var targetH = 0;

        // The game draws into its own target above the banner strip, so its view and its buttons stay clear of it.
        var gameTarget = default(RenderTexture2D);
        var gameH = 0;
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
                StartScene(Engine);
            }

            var frames = 0;
            var focused = true;
            var benchStart = 0L;
            var benchBytes = 0L;
            var benchFrom = Math.Max(0, (Options.Frames > 0 ? Options.Frames : 1200) / 2);
            var frameLimit = Options.Frames > 0 ? Options.Frames : Options.BenchDraw ? 1200 : 0;
            while (!Raylib.WindowShouldClose() && !signals.Requested)
            {
                var w = Math.Max(1, Raylib.GetScreenWidth());
                var h = Math.Max(1, Raylib.GetScreenHeight());
                if (w != targetW || h != targetH)
                {
                    if (targetW > 0)
                    {
                        Raylib.UnloadRenderTexture(target);
                    }

                    target = Raylib.LoadRenderTexture(w, h);
                    targetW = w;
                    targetH = h;
                }

                var viewH = Math.Max(1, h - BannerRenderer.Height(w, h));
                if (viewH != gameH || gameTarget.Texture.Width != w)
                {
                    if (gameH > 0)
                    {
                        Raylib.UnloadRenderTexture(gameTarget);
                    }

                    gameTarget = Raylib.LoadRenderTexture(w, viewH);
                    gameH = viewH;
                }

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

                // The benchmark steps a fixed sixtieth, so every run draws the same frames.
                var dt = frames == 0 ? 0f : Options.BenchDraw ? 1f / 60f : Raylib.GetFrameTime();
                RaylibInput.Read(Engine.Input, w, gameH);

                // A full-screen ad takes every tap, then the rating card, then the banner; the game under them gets none.
                if (!adCard.Update(w, h) && !rating.Update(w, h, dt) && !banner.Update(w, h))
                {
                    Pointer.Process(dt);
                    Joystick.Update(Engine.Input);
                }

                BeforeStep?.Invoke(Engine, dt);
                Engine.Step(dt);
                Audio.Backend.Update();

                Raylib.BeginTextureMode(gameTarget);
                var camera = Engine.Cameras.Current;
                Raylib.ClearBackground(SceneRenderer.ToRaylib(camera?.backgroundColor ?? new Platform.Color(0.62f, 0.83f, 0.96f)));
                scene.Draw(Engine, camera, w, gameH);
                scene.DrawWorldTexts(Engine, w, gameH);
                ui.Draw(Engine, w, gameH);
                AfterDraw?.Invoke(w, gameH);
                notSaved.Draw(w, gameH);
                UiRenderer.DrawJoystick(Joystick, gameH);
                Raylib.EndTextureMode();

                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.DrawTextureRec(gameTarget.Texture, new Rectangle(0, 0, w, -gameH), Vector2.Zero, Raylib_cs.Color.White);
                banner.Draw(w, h);
                rating.Draw(w, h);
                adCard.Draw(w, h);
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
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
                    Engine.Rendering.Renderables.Count, scene.DrawnCount, ui.DrawnCount, targetW, targetH,
                    measured, seconds, measured / seconds, seconds * 1000 / measured, bytes, bytes / (double)measured);
                Console.WriteLine(BenchReport);
            }

            if (Options.Screenshot is { } path && targetW > 0)
            {
                SaveScreenshot(target, path);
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
            if (targetW > 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            if (gameH > 0)
            {
                Raylib.UnloadRenderTexture(gameTarget);
            }

            scene.Dispose();
            fonts.Dispose();
            sound?.Dispose();
            Raylib.CloseWindow();
        }

        return exit;
    }

    private static void SaveScreenshot(RenderTexture2D target, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            throw new IOException("Could not write the screenshot to " + full + ".");
        }
    }
}
