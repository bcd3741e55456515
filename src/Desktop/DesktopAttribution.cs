using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Desktop;

/// <summary>
/// The desktop's attribution SDK: there is no attribution service for a desktop build, so it keeps and logs what it
/// would send (event tokens and ad revenue) under the tag "Attribution".
/// </summary>
public sealed class DesktopAttribution : IAttributionQuorvaneAdapter
{
    public const string Tag = "Attribution";

    private readonly List<string> _tracked = new();

    /// <summary>The tokens tracked so far, in order.</summary>
    public IReadOnlyList<string> Tracked => _tracked;

    public double TrackedRevenue { get; private set; }

    public void GetAttributionId(Action<string> onId) => onId(string.Empty);

    public void TrackEvent(string token)
    {
        _tracked.Add(token);
        QuorvaneLog.Log(Tag, "would track event " + token);
    }

    public void TrackAttributionAdRevenue(string revenueSource, double revenue, string currency, string networkName, string adUnitId,
        string placement, string adFormat, string adUnitIdAgain, IReadOnlyDictionary<string, string> parameters)
    {
        TrackedRevenue += revenue;
        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, "would track ad revenue {0} {1} from {2} ({3})", revenue, currency, networkName, adFormat));
    }
}
