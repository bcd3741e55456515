/*
 * Drives a whole world scene on a headless engine, with the mediation SDK replaced by a network
 * that plays scripted outcomes. Each test first opens the town, which installs the network, loads
 * world 0 and stands the player on the upgrade pad until the panel opens; then it sends pointer
 * frames at the free capacity button, lets time run and reads the network and the notice, or it
 * only compares canvas orders. Engine, network and pointer are instance fields, while the SDK, the
 * ad ids and the tutorial flags are static, so the class joins the collection whose tests do not
 * run in parallel.
 */
using System.Numerics;
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.Shell;

/// <summary>
/// The game's rewarded buttons pressed through the pointer, on the simulated network, while no rewarded ad has filled:
/// each one either plays an ad or shows the not-ready notice.
/// </summary>
[Collection("Statics")]
public sealed class RewardedNoticeTests : IDisposable
{
    /// <summary>
    /// The host and the UI pointer are both given this step, so input and frames advance by the
    /// same time.
    /// </summary>
    private const float Delta = 0.05f;
    private static readonly Vector2 Screen = new(540, 960);
    private readonly ShellFixture _f = new(delta: Delta);
    private SimulatedMediationNetwork _network = null!;
    /// <summary>
    /// Made on the first pointer frame and then kept, so that a press and its release are read by
    /// one object.
    /// </summary>
    private UiPointer? _pointer;

    public RewardedNoticeTests()
    {
        // The fixture's constructor, which runs first as a field initialiser, turns holding on;
        // left so, the rewarded requests would wait for the test instead of reaching the network.
        AdsManager.HoldRewardedForTests = false;
        _f.CreateCore();
        // The ids "rw" and "inter" are the keys under which UseNetwork files its scripts; change
        // both together.
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "key", InterstitialAdUnitAndroid = "inter", RewardedAdUnitAndroid = "rw", BannerAdUnitAndroid = "banner",
        };
    }

    public void Dispose() => _f.Dispose();

    private static UIController Hub => UIController.instance!;

    /// <summary>
    /// Each script is a comma-separated list of outcomes, one entry per item, for one ad unit. It
    /// has to run before the scene loads, as the ad manager starts up with the world.
    /// </summary>
    private void UseNetwork(string rewardedScript, string interstitialScript)
    {
        var config = new SimulatedNetworkConfig
        {
            Seed = 3,
            SdkInitLatencyMs = 0,
            RewardedCountdownSeconds = 3,
            Defaults = new SimulatedUnitSettings { FillRate = 1, LatencyMinMs = 0, LatencyMaxMs = 0, DisplayFailRate = 0 },
        };
        config.Scripts["rw"] = rewardedScript.Split(',').ToList();
        config.Scripts["inter"] = interstitialScript.Split(',').ToList();
        _network = new SimulatedMediationNetwork(config);
        DKAdvertisementManager.Sdk = _network;
    }

    private void Run(float seconds) => _f.Host.StepSeconds(seconds);

    // One frame of the host's input, as the window hands it in: the pointer, then the UI's reading of it, then the frame.
    private void Pointer(Vector2 position, bool held)
    {
        _pointer ??= new UiPointer(_f.Engine);
        _f.Engine.Input.BeginFrame();
        _f.Engine.Input.ScreenSize = Screen;
        _f.Engine.Input.SetPointer(position, held);
        _pointer.Process(Delta);
        _f.Host.Step();
    }

    /// <summary>
    /// Starts with a released frame, so that the held frame after it is a new press, and ends with
    /// the release. The hit test in between makes the test fail when another element covers the
    /// button, instead of pressing that element.
    /// </summary>
    private void Press(UiButton button)
    {
        Pointer(Vector2.Zero, false);
        var rect = button.GetComponent<UiRect>()!;
        Assert.True(button.gameObject.activeInHierarchy, button.gameObject.name + " is on screen");
        Assert.NotNull(rect.Canvas);
        // Bounds are in canvas units and the pointer in pixels: at a scale factor of 0.5, a centre
        // of (540, 300) is pressed at (270, 150).
        var centre = rect.CanvasBounds().center * rect.Canvas!.scaleFactor;
        Assert.Same(rect, _f.Engine.Ui.HitTest(centre));
        Pointer(centre, true);
        Pointer(centre, false);
    }

    /// <summary>
    /// The alpha counts as well as the active flag, because a label that has faded out can still be
    /// active.
    /// </summary>
    private bool NoticeOnScreen => Hub.adIsNotReadyText is { } label && label.gameObject.activeInHierarchy && label.color.a > 0.5f;

    // The dark pill is drawn before the notice (under it), where the notice is, and shows with it.
    private bool BackedNotice()
    {
        _f.Engine.Ui.Layout(Screen);
        var label = Hub.adIsNotReadyText!.GetComponent<UiRect>()!;
        var backing = label.transform.parent!.gameObject.GetComponentInChildren<AlertBacking>()!.GetComponent<UiRect>()!;
        var list = label.Canvas!.DrawList.ToList();
        // IndexOf gives -1 for a backing that is not drawn, which would pass as "before the label"
        // without the first check.
        var under = list.IndexOf(backing) >= 0 && list.IndexOf(backing) < list.IndexOf(label);
        // It follows a frame behind the rise (the tweens run after the frame's late update).
        var together = Vector2.Distance(backing.CanvasBounds().center, label.CanvasBounds().center) < 40f;
        return under && together && backing.GetComponent<UiImage>()!.color.a > 0.4f;
    }

    /// <summary>
    /// The network, the tutorial flags and the remote values are all set before the scene loads, so
    /// the world starts with them. The two asserts stop a test early if ads did not start or the
    /// panel did not open.
    /// </summary>
    private void OpenTownOnTheUpgradePad(string rewardedScript, string interScript, params (string, string)[] remote)
    {
        UseNetwork(rewardedScript, interScript);
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        ShellFixture.Remote(remote);
        WorldScenes.RegisterAll(_f.Engine.Scenes);
        _f.Host.LoadScene(DravikCity.Game.Shell.GameManager.WorldBuildIndex(0));
        Run(3);
        Assert.True(AdsManager.Initialized);
        _f.Engine.Input.ScreenSize = Screen;

        var world = WorldSceneBuilder.Last!;
        world.Player.transform.position = world.Districts[0].upgradeZone!.transform.position;
        Run(1.5f);
        Assert.True(Upgrades.isActive, "the upgrade panel is open");
    }

    private static UiButton FreeCapacity => Hub.playerUpgrades.Single(r => r.type == UpgradeType.capacity).barModel!.btnRewarded!;

    /// <summary>
    /// Ten equal outcomes, so that repeated requests before the press meet the same answer.
    /// </summary>
    private static string Many(string outcome) => string.Join(',', Enumerable.Repeat(outcome, 10));

    /// <summary>
    /// Only the second row plays an ad: the replacement is enabled and the interstitial has filled.
    /// With the flag off, or with no interstitial either, the press must end in the notice.
    /// </summary>
    [Theory]
    [InlineData("no_fill", "fill", false, false)]
    [InlineData("no_fill", "fill", true, true)]
    [InlineData("no_fill", "no_fill", true, false)]
    [InlineData("timeout", "timeout", true, false)]
    public void The_capacity_upgrade_pressed_before_any_rewarded_ad_filled_plays_an_ad_or_shows_the_notice(string rewarded, string inter, bool noFillReplacement, bool plays)
    {
        OpenTownOnTheUpgradePad(Many(rewarded), Many(inter), ("gamekit_rewarded_replacement_no_fill_enabled", noFillReplacement ? "true" : "false"));

        Press(FreeCapacity);
        Run(0.3f);

        Assert.Equal(plays, _network.Showing is not null);
        Assert.Equal(plays ? 0 : 1, Hub.AdNotReadyShown);
        Assert.Equal(!plays, NoticeOnScreen);
        Assert.Equal(!plays, BackedNotice());
    }

    [Fact]
    public void The_notice_shows_while_the_game_is_paused_as_the_booster_tutorial_pauses_it()
    {
        OpenTownOnTheUpgradePad(Many("no_fill"), Many("no_fill"));
        // Paused only once the panel is open; a notice timed by scaled time would then neither
        // appear nor fade out within the two seconds below.
        Time.timeScale = 0f;

        Press(FreeCapacity);
        Run(0.3f);

        Assert.True(NoticeOnScreen);
        Assert.True(BackedNotice());
        Run(2f);
        Assert.Equal(0f, Hub.adIsNotReadyText!.color.a, 3);
    }

    [Fact]
    public void The_notice_is_drawn_above_every_panel_that_offers_a_rewarded_ad()
    {
        // Switches the optional features on, so that their canvases take part in the comparison.
        OpenTownOnTheUpgradePad(Many("no_fill"), Many("no_fill"), ("mission_system", "true"), ("shop_active", "true"),
            ("fire_active", "true"), ("robbery_active", "true"), ("creative_button_active", "true"), ("summer_event_active", "true"));
        _f.Engine.Ui.Layout(Screen);
        var notice = Hub.adIsNotReadyText!.GetComponent<UiRect>()!.Canvas!;

        foreach (var canvas in _f.Engine.Ui.Canvases)
        {
            if (canvas != notice && canvas.gameObject.name != "Cover" && canvas.gameObject.name != "Loading")
            {
                // Strictly below: a canvas with the same order as the notice fails too.
                Assert.True(canvas.sortingOrder < notice.sortingOrder, canvas.gameObject.name + " at " + canvas.sortingOrder + " would cover the notice");
            }
        }
    }
}
