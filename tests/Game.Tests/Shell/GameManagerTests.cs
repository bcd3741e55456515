/*
 * Covers the game manager's rules for a session: when an interstitial may be shown, what a world
 * scene does as it opens, and which scene loads next. The pacing rule reads a stored time stamp,
 * the district id and the building count, against limits from the remote configuration. Opening a
 * world restamps the time, may record the first district start and can start the timer that
 * requests interstitials by itself. Most tests set the statics and remote values first, then open
 * the world and step frames, because the opening scene reads them.
 */
using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// Quarter seconds are exact in binary, so waits such as 44.75 s and 45 s fall on a frame
    /// without rounding drift.
    /// </summary>
    private readonly ShellFixture _f = new(delta: 0.25f);

    public GameManagerTests()
    {
        _f.Engine.Clock.FixedDeltaTime = 0.25f;
        _f.CreateCore();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The stamp is stored as local clock ticks written as text, 10,000,000 to the second. For 45 s
    /// it is the present tick count less 450,000,000.
    /// </summary>
    private static void StampSecondsAgo(double seconds) =>
        Preferences.SetString(ShellKeys.LastInterstitialSeconds,
            (Clock.LocalNow.Ticks - (long)(seconds * TimeSpan.TicksPerSecond)).ToString(CultureInfo.InvariantCulture));

    [Theory]
    // With the defaults: 45 s since the last interstitial, district number 2 (id 1) and 3 buildings bought.
    [InlineData(45.0, 1, 3, true)]
    [InlineData(44.999, 1, 3, false)]
    [InlineData(600.0, 0, 3, false)]
    [InlineData(600.0, 1, 2, false)]
    [InlineData(600.0, 7, 40, true)]
    public void The_pacing_rule_needs_time_district_and_buildings(double secondsAgo, int cityLevel, int buildings, bool expected)
    {
        ShellFixture.Remote();
        StampSecondsAgo(secondsAgo);
        CityController.CityLevel = cityLevel;
        PurchaseableBuild.allPurchasedBuildingCount = buildings;

        // The three limits are inclusive and must hold together. 45.0 s passes and 44.999 s does
        // not; id 0 is district number 1, below 2; two buildings are one short. The last row shows
        // that there is no upper bound.
        Assert.Equal(expected, GameManager.isInterstitialAvailable);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not ticks")]
    public void A_missing_or_unreadable_stamp_counts_as_long_ago(string? stamp)
    {
        ShellFixture.Remote();
        if (stamp is not null)
        {
            Preferences.SetString(ShellKeys.LastInterstitialSeconds, stamp);
        }

        // District and buildings sit exactly at their limits, so the stamp alone decides the
        // result.
        CityController.CityLevel = 1;
        PurchaseableBuild.allPurchasedBuildingCount = 3;

        Assert.True(GameManager.isInterstitialAvailable);
    }

    [Fact]
    public void The_pacing_rule_follows_the_remote_values()
    {
        // Each limit is moved to where the defaults would refuse: 10 s instead of 45, district
        // number 1, which is id 0, and no buildings.
        ShellFixture.Remote(("interstitial_freq", "10"), ("first_inter_level", "1"), ("first_inter_building", "0"));
        StampSecondsAgo(10);
        CityController.CityLevel = 0;

        Assert.True(GameManager.isInterstitialAvailable);
    }

    [Fact]
    public void The_session_start_stamps_the_pause_so_no_interstitial_comes_right_after_launch()
    {
        StampSecondsAgo(3_600);
        CityController.CityLevel = 1;
        PurchaseableBuild.allPurchasedBuildingCount = 3;
        // The hour-old stamp would allow an interstitial. Opening the world replaces it with the
        // present time, so the full 45 s count from launch: refused at 44 s, allowed at 45 s.
        _f.OpenWorld(0);
        _f.Host.Step();

        Assert.False(GameManager.isInterstitialAvailable);
        _f.Advance(TimeSpan.FromSeconds(44));
        Assert.False(GameManager.isInterstitialAvailable);
        _f.Advance(TimeSpan.FromSeconds(1));
        Assert.True(GameManager.isInterstitialAvailable);
    }

    [Fact]
    public void With_interstitials_on_session_start_the_last_one_of_an_earlier_run_counts()
    {
        // With this switch the opening leaves the stored stamp alone, so the hour since the
        // earlier run still counts.
        ShellFixture.Remote(("inter_on_session_start", "true"));
        StampSecondsAgo(3_600);
        CityController.CityLevel = 1;
        PurchaseableBuild.allPurchasedBuildingCount = 3;
        _f.OpenWorld(0);
        _f.Host.Step();

        Assert.True(GameManager.isInterstitialAvailable);
    }

    [Fact]
    public void The_first_district_start_is_recorded_on_the_first_open_only()
    {
        CityController.CityLevel = 0;
        _f.OpenWorld(0);
        _f.Host.Step();
        Assert.Equal(1, GameManager.FirstOpen);
        Assert.Equal(new[] { "level_started" }, _f.EventNames);
        // The event carries the district number, id 0 + 1.
        Assert.Equal(1, _f.Events[0].Record.level);

        _f.OpenWorld(0);
        _f.Host.Step();
        // The list is not cleared between the two openings, so one event in total means that the
        // second added none.
        Assert.Single(_f.Events);
    }

    /// <summary>
    /// Stages 1 and 2 were begun and jump to 3, the finished stage. Stage 0 was never begun and
    /// stays, unless five buildings have been bought; four are not enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 3)]
    [InlineData(2, 0, 3)]
    [InlineData(0, 4, 0)]
    [InlineData(0, 5, 3)]
    public void An_unfinished_booster_tutorial_counts_as_finished_at_the_next_world_scene(int stage, int buildings, int expected)
    {
        GameManager.BoosterTutorialStage = stage;
        PurchaseableBuild.allPurchasedBuildingCount = buildings;

        _f.OpenWorld(0);

        Assert.Equal(expected, GameManager.BoosterTutorialStage);
    }

    [Fact]
    public void The_automatic_interstitial_waits_for_the_first_finished_district()
    {
        ShellFixture.Remote(("auto_interstitial", "true"));
        CityController.CityLevel = 0;
        _f.OpenWorld(0);

        // More than twice the 45 s wait passes at district id 0, so the missing request is due to
        // the district and not to time.
        _f.Host.StepSeconds(100);
        Assert.Equal(0, AdsManager.instance!.InterstitialRequests);

        // The district level becomes 1: the city controller asks again.
        CityController.CityLevel = 1;
        // Raising the level does not start the wait by itself; this call does, and the 45 s count
        // from here.
        GameManager.instance!.CheckAutoInter();
        _f.Host.StepSeconds(44.75f);
        Assert.Equal(0, AdsManager.instance.InterstitialRequests);
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(1, AdsManager.instance.InterstitialRequests);
        _f.Host.StepSeconds(10);
        // Two more requests within ten seconds: after the first one, the full 45 s wait is not
        // repeated.
        Assert.Equal(3, AdsManager.instance.InterstitialRequests);
    }

    [Fact]
    public void Asking_for_the_automatic_interstitial_again_restarts_its_wait()
    {
        ShellFixture.Remote(("auto_interstitial", "true"), ("interstitial_freq", "20"));
        CityController.CityLevel = 1;
        _f.OpenWorld(0);
        _f.Host.StepSeconds(15);

        GameManager.instance!.CheckAutoInter();
        // Of the first 20 s wait, 15 s had gone. Had it carried on, its request would have come 5
        // s into this step.
        _f.Host.StepSeconds(19.75f);
        Assert.Equal(0, AdsManager.instance!.InterstitialRequests);
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(1, AdsManager.instance.InterstitialRequests);
    }

    [Fact]
    public void The_automatic_interstitial_stays_off_unless_switched_on()
    {
        // The district is far enough on, which leaves the unset switch as the only thing holding
        // the request back.
        CityController.CityLevel = 1;
        _f.OpenWorld(0);

        _f.Host.StepSeconds(100);

        Assert.Equal(0, AdsManager.instance!.InterstitialRequests);
    }

    [Fact]
    public void Haptics_are_switched_off_for_the_run_when_the_remote_switch_is_off()
    {
        // Starts as on, so the false below must come from the remote switch.
        MMVibrationManager._isEnabled = true;
        ShellFixture.Remote(("haptic_enabled", "false"));
        _f.OpenWorld(0);
        _f.Host.Step();

        Assert.False(MMVibrationManager._isEnabled);
    }

    [Fact]
    public void Missions_of_the_current_world_start_one_frame_after_the_first_frame()
    {
        ShellFixture.Remote(("mission_system", "true"));
        GameManager.CityNo = 2;
        DravikCity.Game.Shell.Loading.LoadingScene.Register(_f.Engine.Scenes);
        // The manager needs its mission manager before its first frame, so world 0 is registered
        // with a builder that adds one to the placeholder scene.
        _f.Engine.Scenes.Register(GameManager.WorldBuildIndex(0), "World0", engine =>
        {
            DravikCity.Game.Shell.Loading.PlaceholderWorldScene.Build(engine);
            var missions = new GameObject("missions", engine).AddComponent<MissionManager>();
            engine.FindObjectOfType<GameManager>()!.missionManager = missions;
        });
        _f.Host.LoadScene(GameManager.WorldBuildIndex(0));

        _f.Host.Step();
        // -1 means that no world's missions have started. The next frame starts those of CityNo 2,
        // although the open scene is world 0.
        Assert.Equal(-1, MissionManager.instance!.World);
        _f.Host.Step();
        Assert.Equal(2, MissionManager.instance.World);
    }

    [Fact]
    public void Loading_the_world_opens_the_build_index_after_the_world_number()
    {
        _f.OpenWorld(0);
        GameManager.CityNo = 2;

        GameManager.LoadWorld();
        // The load is only asked for above; the scene changes when a frame runs. World 2 has build
        // index 2 + 1 = 3.
        _f.Host.Step();

        Assert.Equal(3, _f.Engine.Scenes.ActiveSceneIndex);
    }
}
