/*
 * Purchase, worker and panel events go through the real request queue while offline, first to warm
 * it up and then under an allocation count. The settings file must be written and its path set
 * before the core is created. Frames run between the sends so that the queue does its own work
 * outside the measured part.
 */
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

/// <summary>What the game's frequent analytics events cost the game thread with the request queue it plays with.</summary>
[Collection("Statics")]
public sealed class AnalyticsAllocationTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Purchase_and_worker_events_sent_offline_make_no_garbage_once_play_is_under_way()
    {
        // The real request queue, offline as a machine without the network plays, in place of the fixture's list.
        QuorvaneCore.EventSinkFactory = null;
        var settings = Path.Combine(DataDirectory.Path, "core-settings.json");
        File.WriteAllText(settings, "{\"gameID\":\"test\",\"gameSecret\":\"test\",\"apiHost\":\"\"}");
        QuorvaneSettings.Path = settings;
        var core = _f.CreateCore();
        for (var i = 0; i < 12; i++)
        {
            _f.Host.Step();
        }

        Assert.True(core.sdkIsReady);
        CityController.CityLevel = 2;
        for (var i = 0; i < 20; i++)
        {
            Send(i);
            _f.Host.Step();
            Storage.FlushAll();
        }

        var waiting = core.FailedRequests.Count;
        long allocated = 0;
        for (var i = 0; i < 50; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Send(i);
            // Only what this thread allocates inside Send is added up; the frame that follows is
            // not part of the sum.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _f.Host.Step();
        }

        // Send makes three events, so 50 rounds add 3 * 50 = 150 waiting requests. Without this
        // check, a zero below could also come from events that were dropped.
        Assert.Equal(waiting + 150, core.FailedRequests.Count);
        Assert.Equal(0, allocated);
    }

    private static void Send(int i)
    {
        AnalyticsExtension.LogBuildingPurchased(i, i + 1, WorldTexts.RegularBuilding);
        AnalyticsExtension.LogWorkerFed(i * 0.5f);
        AnalyticsExtension.LogUpgradePanelOpened(i * 100);
    }
}
