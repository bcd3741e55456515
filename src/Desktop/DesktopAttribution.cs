using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Desktop;

/// <summary>
/// The desktop's attribution SDK: there is no attribution service for a desktop build, so it keeps and logs what it
/// would send (event tokens and ad revenue) under the tag "Attribution". The ad manager reports revenue from the
/// thread the mediation SDK pays it on, so every call may come from any thread.
/// </summary>
public sealed class DesktopAttribution : IAttributionQuorvaneAdapter
{
    public const string Tag = "Attribution";

    private readonly object _lock = new();
    private readonly List<string> _tracked = new();
    private double _trackedRevenue;

    /// <summary>A copy of the tokens tracked so far, in order.</summary>
    public IReadOnlyList<string> Tracked
    {
        get
        {
            lock (_lock)
            {
                return _tracked.ToArray();
            }
        }
    }

    public double TrackedRevenue
    {
        get
        {
            lock (_lock)
            {
                return _trackedRevenue;
            }
        }
    }

    public void GetAttributionId(Action<string> onId) => onId(string.Empty);

    public void TrackEvent(string token)
    {
        lock (_lock)
        {
            _tracked.Add(token);
        }

        QuorvaneLog.Log(Tag, "would track event " + token);
    }

    public void TrackAttributionAdRevenue(string revenueSource, double revenue, string currency, string networkName, string adUnitId,
        string placement, string adFormat, string adUnitIdAgain, IReadOnlyDictionary<string, string> parameters)
    {
        lock (_lock)
        {
            _trackedRevenue += revenue;
        }

        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, "would track ad revenue {0} {1} from {2} ({3})", revenue, currency, networkName, adFormat));
    }
}
