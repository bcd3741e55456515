/*
 * Plays the summer event through the real world scene, from its remote settings to the hub's
 * button, popup, ground colour and recorded events. Open sets the remote values, creates the core
 * if there is none, and loads world 0. Step then moves the device clock and the frames together.
 * Ownership, acceptance and popup counts live in stored preferences, so a second Open within a
 * test acts as a restart that keeps them.
 */
using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.SummerEvent;
using DravikCity.Game.Shell.TimeSystem;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

/// <summary>The summer event in world 0 against a stepped device clock (UTC end times).</summary>
[Collection("Statics")]
public sealed class SummerEventTests : IDisposable
{
    private const float Delta = 0.5f;
    private readonly ShellFixture _f = new(delta: Delta);
    public void Dispose() => _f.Dispose();

    private static UIController Hub => UIController.instance!;

    private static SummerEventPanel Popup => Hub.summerEventPopup!;

    private static bool ButtonShown => Hub.summerEventButton!.gameObject.activeSelf;

    private static bool PopupShown => Hub.popupPanelController!.ActivePopupPanel?.gameObject == Hub.summerEventPanel;

    private Color Ground => _f.Engine.FindObjectsOfType<RenderSettings>(true)[0].GroundColor;

    /// <summary>
    /// The end time is relative to the stepped clock, not to the machine's. It is written in the
    /// game's own date format with the invariant culture, so that regional separators cannot change
    /// the text.
    /// </summary>
    private string EndIn(TimeSpan span) => (Clock.UtcNow + span).ToString(TimeTexts.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The remote values must be in place before the scene loads. A null end time means three days
    /// ahead, while an empty string is passed on as it is, which the test of unreadable times
    /// relies on. Pairs in extra come after the two defaults.
    /// </summary>
    private void Open(string? endTime = null, params (string, string)[] extra)
    {
        var remote = new List<(string, string)>
        {
            ("summer_event_active", "true"),
            ("summer_event_finish_time", endTime ?? EndIn(TimeSpan.FromDays(3))),
        };
        remote.AddRange(extra);
        ShellFixture.Remote(remote.ToArray());
        // The core is created once and kept, so a later Open in the same test reloads the world
        // and keeps the running core.
        if (QuorvaneCore() is null)
        {
            _f.CreateCore();
        }

        WorldScenes.RegisterAll(_f.Engine.Scenes);
        // The level is raised to at least 1 but never lowered: 0 becomes 1, and a 2 set by the
        // test beforehand stays 2.
        CityController.CityLevel = Math.Max(CityController.CityLevel, 1);
        _f.Host.LoadScene(GameManager.WorldBuildIndex(0));
        Step(1);
    }

    private static DravikCity.CoreSdk.QuorvaneCore? QuorvaneCore() => DravikCity.CoreSdk.QuorvaneCore.Instance;

    // Frames with the device clock moving along.
    private void Step(float seconds)
    {
        // Step(1) runs two frames, at t = 0 and 0.5. The small tolerance keeps a rounding error
        // from adding a frame. A time shorter than Delta still runs one whole frame.
        for (var t = 0f; t < seconds - 1e-4f; t += Delta)
        {
            // The clock moves before the frame, so the frame already sees the new time.
            _f.Advance(TimeSpan.FromSeconds(Delta));
            _f.Host.Step();
        }
    }

    private List<string> Described => _f.Events.Select(e => ShellFixture.Describe(e.Record)).ToList();

    /// <summary>
    /// The default finish time lies in the past for the stepped clock. The event is therefore
    /// marked finished without ever having been accepted.
    /// </summary>
    [Fact]
    public void An_end_time_already_past_marks_the_event_finished_and_shows_no_button()
    {
        Open(RemoteVariableKeysDefault());
        Step(2);

        Assert.False(ButtonShown);
        Assert.False(Hub.IsInitializeSummerEvent);
        Assert.True(SummerEventPanel.SummerEventIsFinished());
        Assert.False(SummerEventPanel.SummerEventAccepted());
    }

    /// <summary>
    /// The second value has the shape of a date but names a day that does not exist. All three
    /// leave the event marked as finished, the same outcome as an end time already past.
    /// </summary>
    [Theory]
    [InlineData("next summer")]
    [InlineData("31/02/2031 10:00:00")]
    [InlineData("")]
    public void An_end_time_that_is_not_a_time_leaves_the_event_off(string endTime)
    {
        Open(endTime);
        Step(2);

        Assert.False(ButtonShown);
        Assert.False(Hub.IsInitializeSummerEvent);
        Assert.True(SummerEventPanel.SummerEventIsFinished());
        Hub.ShowSummerEventWithDelay();
        Assert.False(PopupShown);
    }

    [Fact]
    public void The_button_waits_for_the_first_district_level_and_shows_one_frame_after_it()
    {
        // Set before Open, which keeps it because 2 is above its minimum of 1. The event needs
        // level 3 here.
        CityController.CityLevel = 2;
        Open(extra: ("summer_event_first", "3"));
        Step(2);
        Assert.False(ButtonShown);

        CityController.CityLevel = 3;
        // Raising the level is followed by an explicit check, and the button is still hidden when
        // that call returns. It takes the next frame to show it.
        Hub.CheckSummerEvent();
        Assert.False(ButtonShown);
        _f.Host.Step();

        Assert.True(ButtonShown);
        Assert.True(Hub.IsInitializeSummerEvent);
    }

    [Fact]
    public void An_unclaimed_event_is_pushed_three_times_at_its_frequency_and_the_count_survives_a_restart()
    {
        Open();
        var shownAt = new List<float>();
        var last = false;
        // The run of 1000 seconds leaves room for a fourth popup near 960, after those near 240,
        // 480 and 720. A count of exactly 3 therefore proves the limit.
        for (var t = 0f; t < 1000f; t += Delta)
        {
            Step(Delta);
            if (PopupShown && !last)
            {
                shownAt.Add(t);
                Popup.HidePanel();
            }

            // Read again after the hiding above, so a popup that was just closed counts as not
            // shown and the next one is noticed as new.
            last = PopupShown;
        }

        Assert.Equal(3, shownAt.Count);
        Assert.InRange(shownAt[0], 239f, 242f);
        Assert.InRange(shownAt[1], 479f, 482f);
        Assert.InRange(shownAt[2], 719f, 722f);
        Assert.Equal(3, SummerEventPanel.GetSummerEventForcePopUpCount());

        // The stored count is already 3, so 300 seconds, longer than one interval of about 240,
        // must pass without a popup.
        Open();
        Step(300f);
        Assert.False(PopupShown);
        Assert.False(Hub.ForcedSummerPopupsRunning);
    }

    [Fact]
    public void A_later_event_gets_its_own_forced_popups_and_an_old_shared_count_moves_to_the_running_event_once()
    {
        // The old count sits under the key without an event id. It moves to the key ending in
        // "Event_2022", where one push at about 10 seconds makes 2 into 3. The 25 seconds also
        // pass the 20-second mark, where no further push may be counted.
        Preferences.SetInt(SummerEventKeys.ForcePopUpCount, 2);
        Open(extra: ("summer_event_popup_frequency", "10"));
        Step(25f);
        Assert.Equal(3, SummerEventPanel.GetSummerEventForcePopUpCount());
        Assert.False(Preferences.HasKey(SummerEventKeys.ForcePopUpCount));
        Assert.Equal(3, Preferences.GetInt(SummerEventKeys.ForcePopUpCount + "Event_2022"));

        // The new id starts from zero, so three pushes, about 10 seconds apart, fit into 35
        // seconds. The count of the earlier event must stay at 3.
        Open(extra: new[] { ("summer_event_popup_frequency", "10"), ("summer_event_ID", "Event_2023") });
        Step(35f);

        Assert.Equal(3, SummerEventPanel.GetSummerEventForcePopUpCount());
        Assert.Equal(3, Preferences.GetInt(SummerEventKeys.ForcePopUpCount + "Event_2022"));
    }

    [Fact]
    public void Claiming_during_a_forced_popup_turns_the_summer_look_on_and_stops_the_pushes()
    {
        Open(extra: ("summer_event_popup_frequency", "10"));
        Step(11f);
        Assert.True(PopupShown);
        Assert.Equal(SummerEventKeys.Claim, Popup.acceptedButtonText!.text);

        Assert.True(Popup.acceptedButton!.Click());
        // The click alone grants nothing. The test plays the ad's part by calling the reward
        // callback with true, and that makes the event owned and accepted and turns the ground to
        // sand.
        AdsManager.instance!.shouldReward!(true);

        Assert.True(SummerEventPanel.SummerEventIsOwned());
        Assert.True(SummerEventPanel.SummerEventAccepted());
        Assert.Equal(SummerGroundLook.Sand, Ground);
        // The button names what the next tap will do, so it reads Off while the look is on.
        Assert.Equal(SummerEventKeys.Off, Popup.acceptedButtonText.text);
        Assert.Contains(Described, d => d.StartsWith("event_level_started", StringComparison.Ordinal) && d.Contains("case=open", StringComparison.Ordinal));
        Assert.True(UIController.IsSummerEventStartedEventSended);

        Popup.HidePanel();
        // Forty seconds would hold several more pushes at this frequency of 10, yet the count
        // stays at the one that was claimed.
        Step(40f);
        Assert.Equal(1, SummerEventPanel.GetSummerEventForcePopUpCount());
        Assert.False(Hub.ForcedSummerPopupsRunning);
    }

    [Fact]
    public void A_claim_whose_ad_is_not_finished_changes_nothing()
    {
        Open();
        Step(1f);
        Hub.ShowSummerEventPopUp();
        Popup.acceptedButton!.Click();
        // False reports an ad that was not finished, so neither the ownership nor the ground may
        // change.
        AdsManager.instance!.shouldReward!(false);

        Assert.False(SummerEventPanel.SummerEventIsOwned());
        Assert.NotEqual(SummerGroundLook.Sand, Ground);
    }

    [Fact]
    public void Toggling_an_owned_event_switches_the_look_and_sends_closed_and_open_in_turn()
    {
        OwnedAndOn();
        Open();
        Step(1f);
        Assert.Equal(SummerGroundLook.Sand, Ground);
        Assert.Contains(Described, d => d.StartsWith("event_level_started", StringComparison.Ordinal) && d.Contains("case=open", StringComparison.Ordinal));
        // The debug panel holds the ordinary ground colour, which is what the ground must return
        // to when the look is switched off.
        var grass = _f.Engine.FindObjectsOfType<DravikCity.Game.Shell.Debug.DebugPanel>(true)[0].groundMat;
        // Opening the scene with the look on has already sent events. They are cleared so that the
        // two taps alone make up the list below.
        _f.ClearEvents();

        Hub.ShowSummerEventPopUp();
        // An owned event needs no ad: the tap switches the look at once, with no reward callback
        // in between.
        Popup.acceptedButton!.Click();
        Assert.Equal(grass, Ground);
        Assert.Equal(SummerEventKeys.On, Popup.acceptedButtonText!.text);
        Popup.acceptedButton.Click();
        Assert.Equal(SummerGroundLook.Sand, Ground);

        Assert.Equal(new[] { "summer_event_closed", "summer_event_open" }, _f.EventNames);
    }

    [Fact]
    public void The_no_thanks_button_of_an_unclaimed_event_comes_after_a_moment_and_of_an_owned_one_at_once()
    {
        Open();
        Step(1f);
        Hub.ShowSummerEventPopUp();
        Assert.False(Popup.rejectedButton!.gameObject.activeSelf);

        // Game time: the host's long frames count at most the engine's longest frame each.
        var shownAt = Time.time;
        // The five-second limit ends the wait if the button never appears, and the range check
        // below then judges the time that passed.
        while (!Popup.rejectedButton.gameObject.activeSelf && Time.time - shownAt < 5f)
        {
            Step(Delta);
        }

        Assert.InRange(Time.time - shownAt, SummerEventKeys.RejectRevealSeconds, SummerEventKeys.RejectRevealSeconds + 0.5f);

        Popup.rejectedButton.Click();
        Assert.False(PopupShown);
        Assert.Contains("summer_event_refused", _f.EventNames);

        // Ownership is set directly, without a claim. The same popup then shows its button in the
        // call that opens it, with no frame stepped.
        SummerEventPanel.SetSummerEventOwned(true);
        Hub.ShowSummerEventPopUp();
        Assert.True(Popup.rejectedButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_countdown_ending_while_the_look_is_on_finishes_the_event_for_good()
    {
        OwnedAndOn();
        // Open uses 1 second, and the steps of 2 and 3 bring it to 6, so about 24 of the 30
        // seconds remain when the timer is read. That is why its minutes must be 00.
        Open(EndIn(TimeSpan.FromSeconds(30)));
        Step(2f);
        Hub.ShowSummerEventPopUp();
        Step(3f);
        Assert.True(ButtonShown);
        Assert.Equal(SummerGroundLook.Sand, Ground);
        Assert.Matches("^00:[0-9]{2}$", Popup.timer!._text!.text);
        Popup.HidePanel();

        // This passes the end time by several seconds. The look goes off, the acceptance is
        // withdrawn, and a popup opened afterwards has no accept row.
        Step(30f);

        Assert.False(ButtonShown);
        Assert.NotEqual(SummerGroundLook.Sand, Ground);
        Assert.False(SummerEventPanel.SummerEventAccepted());
        Assert.True(SummerEventPanel.SummerEventIsFinished());
        Hub.ShowSummerEventPopUp();
        Assert.False(Popup.acceptedButtonRow!.activeSelf);
    }

    // A claimed event whose look is on, saved under the default event id before the scene opens.
    private static void OwnedAndOn()
    {
        // Both keys are a prefix followed by the event id, with 1 standing for yes. They apply as
        // long as the test does not set another id.
        Preferences.SetInt(SummerEventKeys.IsOwned + RemoteVariableKeys.SummerEventIDDefault, 1);
        Preferences.SetInt(SummerEventKeys.Accepted + RemoteVariableKeys.SummerEventIDDefault, 1);
    }

    private static string RemoteVariableKeysDefault() => RemoteVariableKeys.SummerEventFinishTimeDefault;
}
