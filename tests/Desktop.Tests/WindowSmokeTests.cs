/*
 * Runs the real desktop program in child processes and judges it by exit code, printed text and
 * the screenshot it saves. RunDesktop starts the program, under xvfb-run when a window is needed;
 * Shoot adds the usual options for a picture, and Colours measures how varied that picture is. The
 * ad and banner tests read single pixels instead, at places that hold for a 540 x 960 window. Each
 * test that writes data works in its own temporary folder and deletes it at the end, so no saved
 * progress passes from one test to another.
 */
using System.Diagnostics;
using Raylib_cs;

namespace DravikCity.Desktop.Tests;

public sealed class WindowSmokeTests
{
    /// <summary>
    /// Covers one whole run, including the start of the virtual display and slow software
    /// rendering.
    /// </summary>
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(150);

    /// <summary>Runs the executable in a child process, under the virtual display when asked.</summary>
    private static (int ExitCode, string Output) RunDesktop(bool display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DravikCity.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // The null-forgiving mark holds only under NeedsVirtualDisplayFact, which skips the test
        // when xvfb-run is missing. A plain Fact has to pass display as false.
        var start = new ProcessStartInfo(display ? VirtualDisplay.XvfbRun! : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With a display, xvfb-run is the program and dotnet and the assembly are its arguments;
        // without one, dotnet is started directly and needs only the assembly. The caller's
        // options come last in both cases, so they reach the game.
        foreach (var a in display ? new[] { "-a", "-s", "-screen 0 1024x1280x24", dotnet, dll } : new[] { dll })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Mesa then draws in software, so the pictures don't depend on a graphics card.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        // Reading starts before the wait, since a child that fills a pipe nobody reads would stop
        // there and look like a hang.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeOut))
        {
            // Killing xvfb-run alone could leave the game and the X server running with the pipes
            // open, and stderr.Result would then wait for ever.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("The window did not finish its frames within " + TimeOut.TotalSeconds + " s.\n" + stderr.Result);
        }

        process.WaitForExit();
        // Both streams are joined, standard output first, so callers can search for a message
        // without knowing which stream carried it.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Distinct colours of a grid of pixels and the share of the commonest one.</summary>
    private static (int Distinct, double Dominant, int Width, int Height) Colours(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // Counts one pixel in each 4 x 4 block: a 540 x 960 picture gives 135 * 240 = 32,400
            // samples. Details narrower than four pixels can be missed.
            var counts = new Dictionary<int, int>();
            var n = 0;
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs the colour into one number as a dictionary key. Alpha is left out, so
                    // pixels that differ only in alpha count as one colour.
                    var key = c.R << 16 | c.G << 8 | c.B;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    n++;
                }
            }

            // An empty image gives a share of 1, which reads as flat and fails the callers'
            // checks; Max on the empty dictionary would throw.
            return (counts.Count, n == 0 ? 1 : counts.Values.Max() / (double)n, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Runs the game for 120 frames under the virtual display and returns the path of its
    /// screenshot, failing with the program's output if it exits badly or writes no picture.
    /// </summary>
    private static string Shoot(DirectoryInfo dir, params string[] extra)
    {
        // The shots folder does not exist yet, so the program has to create it.
        var shot = Path.Combine(dir.FullName, "shots", "frame.png");
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data") };
        // Extra options go last so that a caller can repeat one: the first-frame test adds
        // --frames 1 after the 120 above and relies on the later value.
        args.AddRange(extra);
        var (exit, output) = RunDesktop(true, args.ToArray());
        Assert.True(exit == 0, "exit code " + exit + "\n" + output);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + output);
        return shot;
    }

    [NeedsVirtualDisplayFact]
    public void The_game_window_runs_its_frames_and_saves_a_screenshot_that_is_not_one_flat_colour()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-smoke-");
        try
        {
            var (distinct, dominant, width, height) = Colours(Shoot(dir));

            // The picture has to have the default size because no --window option was given.
            Assert.Equal(DesktopOptions.DefaultWidth, width);
            Assert.Equal(DesktopOptions.DefaultHeight, height);
            // The loading screen is mostly one backdrop colour; a black or stale frame is only that colour.
            Assert.True(distinct >= 8 && dominant < 0.999, $"the screenshot is flat: {distinct} colours, the commonest on {dominant:P1}");
            // The data folder was not made beforehand, so its presence shows that the program took
            // the option.
            Assert.True(Directory.Exists(Path.Combine(dir.FullName, "data")), "the data directory option was not used");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualDisplayFact]
    public void The_demo_block_draws_the_city_with_its_shading_and_labels()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-demo-");
        try
        {
            // The fixed seed keeps the city the same from run to run, so the limits below are
            // tested against one known scene.
            var (distinct, dominant, _, _) = Colours(Shoot(dir, "--demo", "--seed", "7"));

            // A flat or black frame has a handful of colours; the city, its text and its shading have hundreds.
            Assert.True(distinct > 200 && dominant < 0.5, $"the demo looks flat: {distinct} colours, the commonest on {dominant:P1}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualDisplayFact]
    public void A_scene_with_something_in_3D_is_drawn_in_3D_from_its_first_frame()
    {
        // The 3D view's shaders are made after the first frame only when that frame has nothing in 3D (the splash).
        var dir = Directory.CreateTempSubdirectory("dravik-demo-first-");
        try
        {
            // With a single frame there is no later one to hide a late start: if the 3D view were
            // not ready, the picture would lack the city and fall under the 200 colours.
            var (distinct, dominant, _, _) = Colours(Shoot(dir, "--demo", "--seed", "7", "--frames", "1"));
            Assert.True(distinct > 200 && dominant < 0.5, $"the first demo frame looks flat: {distinct} colours, the commonest on {dominant:P1}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualDisplayFact]
    public void A_forced_interstitial_covers_the_game_with_the_full_screen_ad_card()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-ad-");
        try
        {
            // This test and the ones below call RunDesktop directly because they need more frames
            // than Shoot gives.
            var shot = Path.Combine(dir.FullName, "ad.png");
            // The card stays up until closed, so the frames only need to outlast a load that found no fill and
            // retried, on a machine busy enough to slow the loading screen too.
            var (exit, output) = RunDesktop(true, "--frames", "900", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"),
                "--force-interstitial");
            Assert.True(exit == 0, "exit code " + exit + "\n" + output);

            // The card is white on the creative's colour, at the same place on every ad.
            var image = Raylib.LoadImage(shot);
            try
            {
                // Points on the left, right, lower middle and upper left of the card, so a small
                // white patch elsewhere can't pass for it. They are window pixels and must move if
                // the card's layout or the default window size changes.
                foreach (var (x, y) in new[] { (60, 600), (480, 600), (270, 720), (60, 140) })
                {
                    // The limit of 245 leaves room for slight shading and still rejects a coloured
                    // backdrop.
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.True(c.R > 245 && c.G > 245 && c.B > 245, $"no ad card at {x},{y}: {c.R},{c.G},{c.B}");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualDisplayFact]
    public void A_forced_rewarded_ad_shows_its_card_with_the_reward_pill()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-rw-");
        try
        {
            var shot = Path.Combine(dir.FullName, "rw.png");
            // The data folder is new, so the ad comes from the option and not from saved progress.
            var (exit, output) = RunDesktop(true, "--frames", "760", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"),
                "--force-rewarded");
            Assert.True(exit == 0, "exit code " + exit + "\n" + output);

            var image = Raylib.LoadImage(shot);
            try
            {
                // The white card, and the dark reward pill at the top centre.
                foreach (var (x, y) in new[] { (60, 600), (480, 600) })
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.True(c.R > 245 && c.G > 245 && c.B > 245, $"no ad card at {x},{y}: {c.R},{c.G},{c.B}");
                }

                // Compares two points on one row, 40 pixels apart: the first has to fall on the
                // pill and the second beside it. Only the difference in brightness counts, so the
                // colour behind the pill may vary.
                var pill = Raylib.GetImageColor(image, 380, 44);
                var beside = Raylib.GetImageColor(image, 420, 44);
                Assert.True(pill.R + pill.G + pill.B < beside.R + beside.G + beside.B, "no reward pill at the top");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualDisplayFact]
    public void The_banner_strip_sits_at_the_bottom_with_the_game_above_it()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-banner-");
        try
        {
            var shot = Path.Combine(dir.FullName, "banner.png");
            // No option forces the banner: it has to appear in an ordinary run within these 900
            // frames.
            var (exit, output) = RunDesktop(true, "--frames", "900", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(exit == 0, "exit code " + exit + "\n" + output);

            var image = Raylib.LoadImage(shot);
            try
            {
                // 50 dp of a 360 dp wide phone on a 540 wide window: 75 pixels of light strip at the bottom.
                var strip = Raylib.GetImageColor(image, 270, 960 - 8);
                // The strip covers rows 885 to 959. Row 952 lies inside it and row 880 is five
                // pixels above its top, so the two points together bound its height.
                Assert.True(strip.R > 240 && strip.G > 240 && strip.B > 240, $"no banner strip: {strip.R},{strip.G},{strip.B}");
                var above = Raylib.GetImageColor(image, 270, 960 - 80);
                Assert.False(above.R > 240 && above.G > 240 && above.B > 240, "the strip is higher than a banner");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualDisplayFact]
    public void The_world_benchmark_draws_the_built_up_first_world_and_reports_its_frames()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-bench-world-");
        try
        {
            var shot = Path.Combine(dir.FullName, "world.png");
            // No --frames here: the benchmark sets its own length, the 1200 frames expected in its
            // report.
            var (exit, output) = RunDesktop(true, "--bench-world", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(exit == 0, "exit code " + exit + "\n" + output);
            // (?m) lets the anchors match at each line, since the report stands among other
            // output. The numbers need a point as decimal mark, so a report written with a comma
            // would fail.
            Assert.Matches(@"(?m)^bench-world: 1200 frames, median \d+\.\d\d ms, p99 \d+\.\d\d ms, \d+ bytes per frame$", output);

            // The built-up streets, their people and their labels, not a loading screen.
            var (distinct, dominant, _, _) = Colours(shot);
            Assert.True(distinct > 200 && dominant < 0.5, $"the world looks flat: {distinct} colours, the commonest on {dominant:P1}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A plain Fact, since the program has to stop before it needs a display; it runs on machines
    /// without xvfb-run too.
    /// </summary>
    [Fact]
    public void A_data_folder_option_that_cannot_be_used_stops_with_one_line_before_any_window_opens()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-datadir-");
        try
        {
            // A file stands where the folder should be, so the folder can't be created there
            // whatever rights the user has.
            var file = Path.Combine(dir.FullName, "a-file");
            File.WriteAllText(file, "not a folder");

            var (exit, output) = RunDesktop(false, "--data-dir", file, "--frames", "1");

            Assert.Equal(1, exit);
            // The output holds both streams, so a stack trace or a line of window start-up log
            // would break the single line.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains(file, line, StringComparison.Ordinal);
            // The user's file must survive the refusal unchanged.
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_bad_option_stops_with_the_usage_before_any_window_opens()
    {
        // Code 2 marks a wrong command line, as for an unknown option, while a data folder that
        // can't be used gives 1.
        var (exit, output) = RunDesktop(false, "--frames", "zero");
        Assert.Equal(2, exit);
        Assert.Contains("--frames needs a positive whole number.", output);
    }
}
