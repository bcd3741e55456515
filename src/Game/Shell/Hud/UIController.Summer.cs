using System.Collections;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.SummerEvent;
using DravikCity.Game.Shell.TimeSystem;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Routines;

namespace DravikCity.Game.Shell.Hud;

/// <summary>The hub's part of the summer event: the check, the set-up one frame later and the forced popups.</summary>
public partial class UIController
{
    /// <summary>The summer popup's logic (on <see cref="summerEventPanel"/>).</summary>
    public SummerEventPanel? summerEventPopup;

    private bool _summerSetUpPending;
    private Action? _showSummerWithDelay;
    private Action? _showSummerPopUp;
    private WaitForSecondsRealtime? _forcedPopupWait;

    /// <summary>Whether the forced-popup sequence is running.</summary>
    public bool ForcedSummerPopupsRunning { get; private set; }

    /// <summary>Starts the event once the district level allows it and its end time is ahead.</summary>
    public void CheckSummerEvent()
    {
        if (IsInitializeSummerEvent || _summerSetUpPending)
        {
            return;
        }

        if (CityController.CityLevel < RemoteVariables.summer_event_first)
        {
            return;
        }

        // Every reading of the end time goes through the scene's clock, which logs a text that is not a time and
        // counts it as past: such an event is never offered.
        if (DravikTime.Instance is not { } clock)
        {
            EngineLog.Error(SummerEventKeys.Tag, SummerEventKeys.NoClock);
            return;
        }

        if (clock.CheckTimeFinished(RemoteVariables.summer_event_finish_time))
        {
            SummerEventPanel.SetSummerEventFinished(true);
            SummerEventPanel.SetSummerEventAccepted(false);
            return;
        }

        _summerSetUpPending = true;
        StartCoroutine(SetUpSummerEvent());
    }

    /// <summary>Shows the summer popup after that many seconds of game time, if the event is set up by then.</summary>
    public void ShowSummerEventPanel(float seconds)
    {
        _showSummerWithDelay ??= ShowSummerEventWithDelay;
        Invoke(_showSummerWithDelay, seconds);
    }

    public void ShowSummerEventWithDelay()
    {
        if (IsInitializeSummerEvent)
        {
            summerEventPopup?.Show();
        }
    }

    public void ShowSummerEventPopUp() => summerEventPopup?.Show();

    /// <summary>The event is over: its button goes.</summary>
    public void FinishSummerEvent() => summerEventButton?.gameObject.SetActive(false);

    public void SendEventLevelStarted()
    {
        if (IsSummerEventStartedEventSended || !SummerEventPanel.SummerEventIsOwned())
        {
            return;
        }

        AnalyticsExtension.SummerEventStarted(SummerEventPanel.SummerEventAccepted() ? SummerEventKeys.CaseOpen : SummerEventKeys.CaseClosed);
        IsSummerEventStartedEventSended = true;
    }

    private IEnumerator SetUpSummerEvent()
    {
        yield return null;
        _summerSetUpPending = false;
        if (summerEventButton is not null)
        {
            summerEventButton.gameObject.SetActive(true);
            _showSummerPopUp ??= ShowSummerEventPopUp;
            summerEventButton.SetOnClick(_showSummerPopUp);
        }

        summerEventPopup?.Init(ChangeSkinsForEvent, BackToDefaultSkin, FinishSummerEvent);
        IsInitializeSummerEvent = true;
        SummerEventPanel.SetSummerEventFinished(false);
        if (SummerEventPanel.SummerEventAccepted())
        {
            ChangeSkinsForEvent(SpecialEvent.SummerEvent);
        }
        else
        {
            StartCoroutine(ForcedSummerPopups());
        }

        SendEventLevelStarted();
    }

    // Real time, so a paused game still counts towards the next push.
    private IEnumerator ForcedSummerPopups()
    {
        ForcedSummerPopupsRunning = true;
        _forcedPopupWait ??= new WaitForSecondsRealtime(RemoteVariables.summer_event_popup_frequency);
        while (!SummerEventPanel.SummerEventIsOwned()
               && SummerEventPanel.GetSummerEventForcePopUpCount() < RemoteVariables.total_force_popup_count)
        {
            yield return _forcedPopupWait;
            if (!SummerEventPanel.SummerEventIsOwned() && !SummerEventPanel.SummerEventIsFinished()
                && CityController.instance is not { CityCompleted: true })
            {
                ShowSummerEventPanel(0f);
                SummerEventPanel.SetSummerEventForcePopUpCount();
            }
        }

        ForcedSummerPopupsRunning = false;
    }

    private static void ChangeSkinsForEvent(SpecialEvent e) => CityController.instance?.ChangeSkinsForEvent(e);

    private static void BackToDefaultSkin() => CityController.instance?.BackToDefaultSkin();
}
