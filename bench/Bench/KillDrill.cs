using System.Diagnostics;
using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// What a kill loses: the scripted player plays the first world on real files, fast-forwarded to a random point and
/// then at 60 frames a second of wall-clock time, as on a player's machine; at a random moment the process "dies"
/// (the waiting snapshot is dropped, a write under way completes) and the files are compared with what the world held.
/// Run with <c>--kill-drill N</c>.
/// </summary>
internal static class KillDrill
{
    private const float Frame = 1f / 60f;

    public static void Run(int kills, int seed)
    {
        var random = new Random(seed);
        var lostFrames = new List<long>();
        var lostMoney = new List<long>();
        var worstLostFrames = new List<long>();
        var worstLostMoney = new List<long>();
        for (var k = 0; k < kills; k++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "dravik-kill-drill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var (frames, money, worstFrames, worstMoney) = Once(dir, random);
                lostFrames.Add(frames);
                lostMoney.Add(money);
                worstLostFrames.Add(worstFrames);
                worstLostMoney.Add(worstMoney);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "kill {0,2}: {1} frames and {2} money lost ({3} frames, {4} money had the write under way been cut too)",
                    k + 1, frames, money, worstFrames, worstMoney < 0 ? "?" : worstMoney.ToString(CultureInfo.InvariantCulture)));
            }
            finally
            {
                Storage.UseInMemory();
                Directory.Delete(dir, recursive: true);
            }
        }

        lostFrames.Sort();
        lostMoney.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} kills: frames lost median {1}, max {2}; money lost median {3}, max {4}, total {5}",
            kills, lostFrames[lostFrames.Count / 2], lostFrames[^1], lostMoney[lostMoney.Count / 2], lostMoney[^1], lostMoney.Sum()));
        worstLostFrames.Sort();
        worstLostMoney.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "with the write under way cut too: frames lost median {0}, max {1}; money lost median {2}, max {3}",
            worstLostFrames[worstLostFrames.Count / 2], worstLostFrames[^1], worstLostMoney[worstLostMoney.Count / 2], worstLostMoney[^1]));
    }

    private static (long Frames, long Money, long WorstFrames, long WorstMoney) Once(string dir, Random random)
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        ShellStatics.Reset();
        CityStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        Storage.UseInMemory();
        DataDirectory.Use(dir);
        Storage.Persistent = true;
        Storage.Reopen();

        var host = new HeadlessHost(Frame);
        WorldScenes.RegisterAll(host.Engine.Scenes);
        host.LoadScene(GameManager.WorldBuildIndex(0));
        var world = WorldSceneBuilder.Last!;
        var bot = new ScriptedPlayer();

        // Somewhere in the first ten minutes of play, then a few seconds at a real frame rate.
        var fast = random.Next(600, 36_000);
        for (var i = 0; i < fast; i++)
        {
            bot.Drive(host.Engine);
            host.Step();
        }

        var paced = random.Next(60, 300);
        var states = new Dictionary<long, Dictionary<string, long>>();
        var tick = Stopwatch.GetTimestamp();
        for (var i = 0; i < paced; i++)
        {
            bot.Drive(host.Engine);
            host.Step();
            if (!states.ContainsKey(Storage.LastSubmitted))
            {
                states[Storage.LastSubmitted] = ProgressProbe.FromWorld(world);
            }

            tick += (long)(Frame * Stopwatch.Frequency);
            var wait = tick - Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            }
        }

        // Die somewhere inside the next frame, as a kill does.
        Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * Frame));
        var atKill = ProgressProbe.FromWorld(world);

        // A real kill may also cut the write under way; counted from what was complete before it, that write is lost too.
        var completeBefore = Storage.LastWritten;
        var worstFrames = Storage.LastSubmitted - completeBefore;
        var worstMoney = states.TryGetValue(completeBefore, out var before) ? ProgressProbe.MoneyMissing(atKill, before) : -1;
        Storage.Abandon();
        var written = Storage.LastWritten;
        var kept = ProgressProbe.FromStores(world);
        // Frames whose progress changes had not reached the disk: each handed the writer a snapshot after the last one written.
        var lostFrames = Storage.LastSubmitted - written;
        return (lostFrames, ProgressProbe.MoneyMissing(atKill, kept), worstFrames, worstMoney);
    }
}
