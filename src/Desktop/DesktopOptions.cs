using System.Globalization;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;

namespace DravikCity.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>A fresh profile folder (preferences, save file); null uses the usual one.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the window is closed.</summary>
    public int Frames { get; private set; }

    /// <summary>Write the last frame to this PNG file when the run ends.</summary>
    public string? Screenshot { get; private set; }

    public int Seed { get; private set; } = 1;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>A scripted player plays: it collects, pays and buys on its own.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Simulated frames per drawn frame (fast-forward, with autoplay).</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Draw a heavy scene without frame limit and report frame times and allocations.</summary>
    public bool BenchDraw { get; private set; }

    /// <summary>Open the first world built up and report its frame times and allocations (see <see cref="WorldBench"/>).</summary>
    public bool BenchWorld { get; private set; }

    /// <summary>Either benchmark: frames drawn without a cap, at a fixed step.</summary>
    public bool Benchmark => BenchDraw || BenchWorld;

    /// <summary>Show an interstitial as soon as one has loaded, skipping the pacing rule (to see the ad card).</summary>
    public bool ForceInterstitial { get; private set; }
    /// <summary>Put the avatar on the upgrade pad with a few notes, to look at the upgrade panel.</summary>
    public bool UpgradePanel { get; private set; }

    /// <summary>Opens the shop once the world has settled.</summary>
    public bool Shop { get; private set; }

    /// <summary>The shop's category to show ("jacket", "hat" or "shoes"); null shows the first.</summary>
    public string? ShopCategory { get; private set; }

    /// <summary>The categories --shop can open on.</summary>
    public static readonly string[] ShopCategories = { "jacket", "hat", "shoes" };

    /// <summary>Print the usage and quit.</summary>
    public bool Help { get; private set; }

    /// <summary>Open this world (0 to the last) with moving on between worlds on for the run; null opens the saved one.</summary>
    public int? World { get; private set; }

    /// <summary>Show a small frame-time readout in a corner.</summary>
    public bool ShowFps { get; private set; }

    /// <summary>Starts the summer event and shows its popup once the world has settled.</summary>
    public bool SummerPopup { get; private set; }

    /// <summary>Remote configuration values set on the command line ("--remote key=value"); they win over the server's.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Remote => _remote;

    private readonly List<KeyValuePair<string, string>> _remote = new();

    /// <summary>Show a feature at once ("booster", "monument", "monument-panel", "missions", "hire") to see and screenshot it.</summary>
    public string? Preview { get; private set; }

    /// <summary>Play a rewarded ad as soon as one has loaded (to see the rewarded card).</summary>
    public bool ForceRewarded { get; private set; }

    /// <summary>Open the small demo block instead of the game.</summary>
    public bool Demo { get; private set; }

    /// <summary>Open the city map as soon as a world shows it (to see the map).</summary>
    public bool OpenMap { get; private set; }

    /// <summary>Mount the first scooter that is shown (to see a ride).</summary>
    public bool RideScooter { get; private set; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--data-dir":
                    o.DataDirectory = Value(args, ref i, a);
                    break;
                case "--frames":
                    o.Frames = PositiveInt(Value(args, ref i, a), a);
                    break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i, a);
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Value(args, ref i, a), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed
                        : throw new ArgumentException("--seed needs a whole number.");
                    break;
                case "--window":
                    (o.Width, o.Height) = ParseSize(Value(args, ref i, a));
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--speed":
                    o.Speed = PositiveInt(Value(args, ref i, a), a);
                    break;
                case "--bench-draw":
                    o.BenchDraw = true;
                    break;
                case "--bench-world":
                    o.BenchWorld = true;
                    break;
                case "--force-interstitial":
                    o.ForceInterstitial = true;
                    break;
                case "--upgrade-panel":
                    o.UpgradePanel = true;
                    break;
                case "--shop":
                    o.Shop = true;
                    if (i + 1 < args.Count && Array.IndexOf(ShopCategories, args[i + 1]) >= 0)
                    {
                        o.ShopCategory = args[++i];
                    }

                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--world":
                    o.World = int.TryParse(Value(args, ref i, a), NumberStyles.None, CultureInfo.InvariantCulture, out var world)
                        && world <= GameManager.MaxCities
                        ? world
                        : throw new ArgumentException("--world needs a world number from 0 to " + GameManager.MaxCities.ToString(CultureInfo.InvariantCulture) + ".");
                    break;
                case "--show-fps":
                    o.ShowFps = true;
                    break;
                case "--summer-popup":
                    o.SummerPopup = true;
                    break;
                case "--remote":
                    o._remote.Add(ParseRemote(Value(args, ref i, a)));
                    break;
                case "--preview":
                    var feature = Value(args, ref i, a);
                    o.Preview = Array.IndexOf(FeaturePreview.Features, feature) >= 0
                        ? feature
                        : throw new ArgumentException("--preview needs one of " + string.Join(", ", FeaturePreview.Features) + ".");
                    break;
                case "--force-rewarded":
                    o.ForceRewarded = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--open-map":
                    o.OpenMap = true;
                    break;
                case "--ride-scooter":
                    o.RideScooter = true;
                    break;
                default:
                    throw new ArgumentException("Unknown option " + a + ".");
            }
        }

        return o;
    }

    public const string Usage =
        "Usage: DravikCity.Desktop [--help] [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--seed N] [--window WxH] [--world N] [--show-fps] [--demo] [--autoplay] [--speed N] [--upgrade-panel] [--shop [jacket|hat|shoes]] [--summer-popup] [--bench-draw] [--bench-world] [--force-interstitial] [--force-rewarded] [--open-map] [--ride-scooter] [--preview booster|monument|monument-panel|missions|hire] [--remote KEY=VALUE ...]\n"
        + "See README.md for what each option does.";

    /// <summary>What --help prints: the usage and a line per option.</summary>
    public const string HelpText =
        Usage + "\n\n"
        + "  --help, -h                 print this and quit\n"
        + "  --data-dir DIR             keep preferences and the save in DIR (a fresh folder is a new player)\n"
        + "  --window WxH               window size (default 540x960)\n"
        + "  --world N                  open world N (0-5) with moving on between worlds on for the run\n"
        + "  --show-fps                 show a small frame-time readout\n"
        + "  --frames N                 quit after N frames\n"
        + "  --screenshot FILE.png      save the last frame\n"
        + "  --seed N                   fix the random layout details\n"
        + "  --autoplay [--speed N]     a scripted player plays (N simulated frames per drawn one)\n"
        + "  --remote KEY=VALUE         set a remote configuration value for the run (repeatable)\n"
        + "  --shop [jacket|hat|shoes]  open the shop (on a category)\n"
        + "  --upgrade-panel            put the avatar on the upgrade pad with some money\n"
        + "  --summer-popup             start the summer event and show its popup\n"
        + "  --preview FEATURE          show booster, monument, monument-panel, missions or hire\n"
        + "  --open-map, --ride-scooter open the city map, ride a scooter\n"
        + "  --force-interstitial, --force-rewarded  show an ad card as soon as one has loaded\n"
        + "  --demo, --bench-draw       the demo block; the draw benchmark\n"
        + "  --bench-world              the built-up first world, drawn uncapped; frame times and bytes";

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException(option + " needs a value.");
        }

        return args[++i];
    }

    private static KeyValuePair<string, string> ParseRemote(string s)
    {
        var eq = s.IndexOf('=', StringComparison.Ordinal);
        var key = eq > 0 ? s[..eq].Trim() : "";
        return key.Length > 0
            ? new KeyValuePair<string, string>(key, s[(eq + 1)..].Trim())
            : throw new ArgumentException("--remote needs KEY=VALUE, for example --remote shop_active=true.");
    }

    private static int PositiveInt(string s, string option) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException(option + " needs a positive whole number.");

    private static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 8192 && h is >= 160 and <= 8192)
        {
            return (w, h);
        }

        throw new ArgumentException("--window needs a size like 540x960 (each side 160 to 8192).");
    }
}
