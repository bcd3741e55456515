namespace DravikCity.CoreSdk;

/// <summary>
/// The analytics SDK's event logging. An analytics adapter that can log events implements this beside
/// <see cref="IAnalyticsQuorvaneAdapter"/>; callers look for it on the core's analytics adapter.
/// </summary>
public interface IAnalyticsEventQuorvaneAdapter
{
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
