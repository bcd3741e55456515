/*
 * Plays the real game under a virtual display, sends it SIGTERM and checks that it leaves by its
 * normal quit. The test first polls the save file until there is progress to lose, then finds the
 * game's process below xvfb-run and signals that one. After both processes have ended it checks
 * the exit code, the log line and the keys in the save file.
 */
using System.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Desktop.Tests;

/// <summary>A termination signal during autoplay runs the normal quit: the stores are written and the exit is clean.</summary>
public sealed class TerminationTests
{
    /// <summary>
    /// Applies to each wait separately: the start of play, the game's exit and then xvfb-run's
    /// exit.
    /// </summary>
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(120);

    [NeedsVirtualDisplayFact]
    public void Sigterm_during_autoplay_quits_through_the_game_and_keeps_the_progress()
    {
        var dir = Directory.CreateTempSubdirectory("dravik-sigterm-");
        var data = Path.Combine(dir.FullName, "data");
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "DravikCity.Desktop.dll");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var start = new ProcessStartInfo(VirtualDisplay.XvfbRun!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -a lets xvfb-run pick a free display number, so runs side by side don't collide, and
            // -s hands the screen size to the X server. What follows is the command it runs.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1280x24", dotnet, dll, "--autoplay", "--speed", "8", "--window", "270x480", "--data-dir", data })
            {
                start.ArgumentList.Add(a);
            }

            // Makes Mesa render in software, so the test needs no graphics card.
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();

            // The game is playing once the scripted player has paid something in and it reached the save file.
            var save = Path.Combine(data, SaveFile.FileName);
            var watch = Stopwatch.StartNew();
            int game;
            // The order of the checks matters: the file is read only once it exists, and the
            // process id is looked up again on each pass because the game starts some time after
            // xvfb-run.
            while ((game = GamePid(process.Id)) <= 0 || !File.Exists(save) || !File.ReadAllText(save).Contains("GeneratorData", StringComparison.Ordinal))
            {
                if (watch.Elapsed > TimeOut || process.HasExited)
                {
                    if (!process.HasExited)
                    {
                        // The whole tree has to go: a surviving game or X server could hold the
                        // pipes open, and reading the output below would then never finish.
                        process.Kill(entireProcessTree: true);
                    }

                    process.WaitForExit();
                    Assert.Fail("the game did not start paying in time\n" + stdout.Result + stderr.Result);
                }

                Thread.Sleep(100);
            }

            // The signal goes to the game itself and not to xvfb-run, whose own end would not show
            // that the game had saved.
            using (var kill = Process.Start("kill", new[] { "-TERM", game.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
            {
                kill.WaitForExit();
            }

            using var child = Process.GetProcessById(game);
            Assert.True(child.WaitForExit(TimeOut), "the game did not quit on SIGTERM");
            // xvfb-run ends after its child and passes the child's exit code on, which is what the
            // check of the code below relies on.
            Assert.True(process.WaitForExit(TimeOut));
            process.WaitForExit();
            var output = stdout.Result + stderr.Result;
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + output);
            Assert.Contains("SIGTERM received; quitting and saving", output, StringComparison.Ordinal);
            // A .tmp file left in the data folder would mean that a write had not been completed.
            Assert.DoesNotContain(Directory.GetFiles(data), f => f.EndsWith(".tmp", StringComparison.Ordinal));

            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(save));
            // Keys are compared by their endings because an id may stand in front, as in
            // 4GeneratorData.
            var keys = doc.RootElement.GetProperty("entries").EnumerateObject().Select(p => p.Name).ToList();
            Assert.True(keys.Exists(k => k.EndsWith("GeneratorData", StringComparison.Ordinal)), string.Join(", ", keys));
            Assert.Contains(keys, k => k.EndsWith("Paid", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // xvfb-run starts the game as a child of its shell; the game is the process running the desktop assembly.
    private static int GamePid(int root)
    {
        // Walks the process tree breadth first from the root through /proc, so it works on Linux
        // only. Returns -1 while the game has not started, which keeps the caller polling.
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var pid = queue.Dequeue();
            try
            {
                var cmdline = File.ReadAllText("/proc/" + pid + "/cmdline");
                // The root is left out because xvfb-run carries the assembly's path among its own
                // arguments and would match first.
                if (pid != root && cmdline.Contains("DravikCity.Desktop.dll", StringComparison.Ordinal))
                {
                    return pid;
                }

                // The kernel lists children per thread, so the lists of all the threads are needed
                // to find each child.
                foreach (var task in Directory.GetDirectories("/proc/" + pid + "/task"))
                {
                    var children = File.ReadAllText(Path.Combine(task, "children"));
                    foreach (var c in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        queue.Enqueue(int.Parse(c, System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
            }
            catch (IOException)
            {
                // The process went away meanwhile.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return -1;
    }
}
