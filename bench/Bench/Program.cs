using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// The assembly is named DravikCity.Bench while the project file is Bench.csproj, which the out-of-process
// toolchain cannot pair up; benchmarks therefore run in-process. A job asked for on the command line ("--job short")
// is taken here and given the in-process toolchain, instead of being added next to a default job.
if (args.Length >= 1 && args[0] == "--kill-drill")
{
    var kills = args.Length >= 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 25;
    DravikCity.Bench.KillDrill.Run(kills, seed: 12);
    return;
}

var (job, rest) = TakeJob(args);
var config = DefaultConfig.Instance.AddJob(job.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, config);

static (Job Job, string[] Others) TakeJob(string[] args)
{
    var rest = new List<string>();
    var job = Job.Default;
    for (var i = 0; i < args.Length; i++)
    {
        if ((args[i] is "--job" or "-j") && i + 1 < args.Length)
        {
            job = args[++i].ToLowerInvariant() switch
            {
                "short" or "shortrun" => Job.ShortRun,
                "medium" or "mediumrun" => Job.MediumRun,
                "long" or "longrun" => Job.LongRun,
                "dry" => Job.Dry,
                "verylong" or "verylongrun" => Job.VeryLongRun,
                _ => throw new ArgumentException("Unknown job " + args[i] + "; use short, medium, long, verylong or dry."),
            };
        }
        else
        {
            rest.Add(args[i]);
        }
    }

    return (job, rest.ToArray());
}
