/*
 * Checks that DesktopAttribution loses no ad revenue when several threads report it at once. A
 * barrier releases the payers together while the main thread tracks an ordinary event, and the
 * totals are read after the joins. Log state is static, so it is reset before and after.
 */
using DravikCity.CoreSdk;

namespace DravikCity.Desktop.Tests;

[Collection("Statics")]
public sealed class DesktopAttributionTests : IDisposable
{
    public DesktopAttributionTests()
    {
        CoreSdkStatics.Reset();
        QuorvaneLog.OnCrashReportingReady();
    }

    public void Dispose() => CoreSdkStatics.Reset();

    [Fact]
    public void Revenue_paid_on_several_threads_at_once_is_all_counted()
    {
        var attribution = new DesktopAttribution();
        const int threads = 8;
        const int payments = 20_000;
        var parameters = new Dictionary<string, string>();
        using var start = new Barrier(threads);
        var payers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < payments; i++)
            {
                attribution.TrackAttributionAdRevenue("simulated", 1.0, "USD", "Glimmer Ads", "inter", "", "INTER", "inter", parameters);
            }
        })).ToList();

        payers.ForEach(p => p.Start());
        attribution.TrackEvent("first_open");
        payers.ForEach(p => p.Join());

        // 8 threads times 20,000 payments of 1.0 make 160,000. Whole amounts of this size add up
        // exactly, so a single lost update shows.
        Assert.Equal(threads * payments, attribution.TrackedRevenue);
        Assert.Equal(["first_open"], attribution.Tracked);
        Assert.Equal(QuorvaneLog.BreadcrumbCapacity, QuorvaneLog.Breadcrumbs.Count);
    }
}
