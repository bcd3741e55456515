using System.Diagnostics;
using Raylib_cs;

namespace DravikCity.Desktop.Tests;

public sealed class WindowSmokeTests
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(150);

    /// <summary>Runs the executable in a child process, under the virtual display when asked.</summary>
    private static (int ExitCode, string Output) RunDesktop(bool display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DravikCity.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(display ? VirtualDisplay.XvfbRun! : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in display ? new[] { "-a", "-s", "-screen 0 1024x1280x24", dotnet, dll } : new[] { dll })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeOut))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("The window did not finish its frames within " + TimeOut.TotalSeconds + " s.\n" + stderr.Result);
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [NeedsVirtualDisplayFact]
    public void The_window_runs_its_frames_and_saves_a_screenshot_that_shows_a_picture()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "frame.png");
            var (exit, output) = RunDesktop(true, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"), "--seed", "7");

            Assert.True(exit == 0, "exit code " + exit + "\n" + output);
            Assert.True(File.Exists(shot), "no screenshot was written\n" + output);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(DesktopOptions.DefaultWidth, image.Width);
                Assert.Equal(DesktopOptions.DefaultHeight, image.Height);
                var distinct = new HashSet<int>();
                for (var y = 0; y < image.Height; y += 4)
                {
                    for (var x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    }
                }

                // A flat or black frame has a handful of colours; the city, its text and its shading have hundreds.
                Assert.True(distinct.Count > 200, "the screenshot shows only " + distinct.Count + " colours");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            Assert.True(Directory.Exists(Path.Combine(dir.FullName, "data")), "the data directory option was not used");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_bad_option_stops_with_the_usage_before_any_window_opens()
    {
        var (exit, output) = RunDesktop(false, "--frames", "zero");
        Assert.Equal(2, exit);
        Assert.Contains("--frames needs a positive whole number.", output);
    }
}
