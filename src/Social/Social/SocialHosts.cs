using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// The three hosts of one environment as base addresses with their scheme: the REST API ("https://host"), the chat
/// ("wss://host") and the live-ops pages ("https://host"). Pointing them at "http://127.0.0.1:port" and
/// "ws://127.0.0.1:port" talks to a local server.
/// </summary>
public sealed record SocialHosts(string Api, string Chat, string LiveOps)
{
    public static SocialHosts ProductionDefaults { get; } =
        new("https://api.quorvane.example", "wss://chat.quorvane.example", "https://liveops.quorvane.example");

    public static SocialHosts DevelopmentDefaults { get; } =
        new("https://api-dev.quorvane.example", "wss://chat-dev.quorvane.example", "https://liveops-dev.quorvane.example");

    /// <summary>All three kinds on one local server: http and ws on the same address.</summary>
    public static SocialHosts Local(string httpBaseUrl)
    {
        var http = Trim(httpBaseUrl);
        var ws = http.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? "wss://" + http[8..]
            : http.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "ws://" + http[7..]
            : http;
        return new SocialHosts(http, ws, http);
    }

    internal static string Trim(string address) => address.Trim().TrimEnd('/');
}

/// <summary>
/// Where the social services find their servers. Each environment starts from its defaults; the environment
/// variables DRAVIK_SOCIAL_API, DRAVIK_SOCIAL_CHAT and DRAVIK_SOCIAL_LIVEOPS (production) and
/// DRAVIK_SOCIAL_DEV_API, DRAVIK_SOCIAL_DEV_CHAT and DRAVIK_SOCIAL_DEV_LIVEOPS (development) replace single hosts
/// when they hold an absolute address, and <see cref="Use"/> replaces all three from code (tests, a debug menu).
/// </summary>
public static class SocialHostSettings
{
    public const string ProductionPrefix = "DRAVIK_SOCIAL_";
    public const string DevelopmentPrefix = "DRAVIK_SOCIAL_DEV_";

    private static readonly object Lock = new();
    private static SocialEndpointTable? _production;
    private static SocialEndpointTable? _development;

    public static SocialHosts Production => TableFor(QuorvaneEnvironment.Production).Hosts;

    public static SocialHosts Development => TableFor(QuorvaneEnvironment.Development).Hosts;

    /// <summary>Replaces the hosts of one environment; requests already sent keep their address.</summary>
    public static void Use(QuorvaneEnvironment environment, SocialHosts hosts)
    {
        var table = new SocialEndpointTable(new SocialHosts(SocialHosts.Trim(hosts.Api), SocialHosts.Trim(hosts.Chat), SocialHosts.Trim(hosts.LiveOps)));
        lock (Lock)
        {
            if (environment == QuorvaneEnvironment.Production)
            {
                _production = table;
            }
            else
            {
                _development = table;
            }
        }
    }

    /// <summary>Back to the defaults and the environment variables.</summary>
    public static void Reset()
    {
        lock (Lock)
        {
            _production = null;
            _development = null;
        }
    }

    internal static SocialEndpointTable TableFor(QuorvaneEnvironment environment)
    {
        lock (Lock)
        {
            return environment == QuorvaneEnvironment.Production
                ? _production ??= new SocialEndpointTable(FromEnvironment(ProductionPrefix, SocialHosts.ProductionDefaults))
                : _development ??= new SocialEndpointTable(FromEnvironment(DevelopmentPrefix, SocialHosts.DevelopmentDefaults));
        }
    }

    private static SocialHosts FromEnvironment(string prefix, SocialHosts defaults) => new(
        Read(prefix + "API", defaults.Api),
        Read(prefix + "CHAT", defaults.Chat),
        Read(prefix + "LIVEOPS", defaults.LiveOps));

    private static string Read(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrWhiteSpace(value) && Uri.TryCreate(value.Trim(), UriKind.Absolute, out _)
            ? SocialHosts.Trim(value)
            : fallback;
    }
}
