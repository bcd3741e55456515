/*
 * Drives a popup where an event is claimed through a rewarded ad and its look is then switched on
 * and off, and recolours the ground to match. Init stores the callbacks, wires the buttons and
 * starts the countdown, so it has to run before taps have any effect. A tap enters
 * SpecialEventAccepted, which starts the ad while the event is unowned and toggles the look
 * afterwards. The owned, accepted and finished flags live in Preferences, and Render rebuilds the
 * buttons from them, so each flag change here is followed by Render.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.TimeSystem;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;
using K = DravikCity.Game.Shell.SummerEvent.SummerEventKeys;

namespace DravikCity.Game.Shell.SummerEvent;

/// <summary>
/// The summer event's popup: claim by a rewarded ad, then switch the look on and off; a countdown to the event's end;
/// and the event's flags, kept per event id.
/// </summary>
public sealed class SummerEventPanel : Component
{
    public RemainingTimeText? timer;
    public UiButton? acceptedButton;

    /// <summary>The row that holds the accept button, hidden once the event is over.</summary>
    public GameObject? acceptedButtonRow;
    public UiButton? rejectedButton;
    public UiText? acceptedButtonText;
    public UiText? rejectedButtonText;
    public UiImage? acceptedButtonImage;

    public Action<SpecialEvent>? _specialEventAccepted;
    public Action? _backToDefaultSkin;
    public Action? _specialEventFinished;

    public bool panelActive;

    public static readonly Color ClaimColor = new(0.6f, 0.38f, 0.95f);
    public static readonly Color OnColor = new(0.3f, 0.78f, 0.36f);
    public static readonly Color OffColor = new(0.93f, 0.33f, 0.3f);

    /// <summary>
    /// Kept in a field so that CancelInvoke receives the same delegate Invoke was given; null until
    /// the first Show.
    /// </summary>
    private Action? _showReject;

    /// <summary>
    /// Read afresh on each use and appended to the preference keys, so under a new id the flags
    /// read as unset.
    /// </summary>
    private static string Id => RemoteVariables.summer_event_ID ?? "";

    public void Init(Action<SpecialEvent> accepted, Action backToDefault, Action finished)
    {
        _specialEventAccepted = accepted;
        _backToDefaultSkin = backToDefault;
        _specialEventFinished = finished;
        acceptedButton?.SetOnClick(SpecialEventAccepted);
        rejectedButton?.SetOnClick(SpecialEventRejected);
        // Started last because SetEndTime can call FinishSpecialEvent before it returns, for
        // instance when the time request completes at once and the end is already past. The
        // callbacks must be stored by then.
        timer?.SetEndTime(K.TimerId, RemoteVariables.summer_event_finish_time, FinishSpecialEvent);
    }

    public void Show()
    {
        // A second Show while open would hide the reject button again and restart its delay.
        if (panelActive)
        {
            return;
        }

        Popups?.ShowPopup(K.PopupName);
        Render();
        _showReject ??= ShowReject;
        CancelInvoke(_showReject);
        if (SummerEventIsOwned())
        {
            ShowReject();
        }
        else
        {
            // Before the claim, the reject button stays hidden for RejectRevealSeconds; an owner
            // gets it at once.
            rejectedButton?.gameObject.SetActive(false);
            Invoke(_showReject, K.RejectRevealSeconds);
        }

        panelActive = true;
    }

    public void HidePanel()
    {
        if (!panelActive)
        {
            return;
        }

        Popups?.HidePopup(K.PopupName);
        if (_showReject is not null)
        {
            // Without this, a reveal still pending would switch the button back on after the panel
            // has closed.
            CancelInvoke(_showReject);
        }

        rejectedButton?.gameObject.SetActive(false);
        panelActive = false;
    }

    public void Render()
    {
        if (SummerEventIsFinished())
        {
            acceptedButtonRow?.SetActive(false);
            return;
        }

        acceptedButtonRow?.SetActive(true);
        var owned = SummerEventIsOwned();
        var accepted = SummerEventAccepted();
        // The label names what the tap will do, not the current state: unowned gives Claim, owned
        // with the look on gives Off, owned with the look off gives On.
        SetAcceptLook(!owned ? K.Claim : accepted ? K.Off : K.On, !owned ? ClaimColor : accepted ? OffColor : OnColor);
        if (rejectedButtonText is not null)
        {
            rejectedButtonText.text = owned ? K.Close : K.NoThanks;
        }
    }

    public void SpecialEventAccepted()
    {
        if (SummerEventIsOwned())
        {
            ChangeSummerEventSkins();
            return;
        }

        MMVibrationManager.Haptic(HapticTypes.LightImpact);
        // No flag changes here; ownership waits for OnClaimResult.
        AdsManager.instance?.ShowRewarded(OnClaimResult, nameof(SpecialEvent.SummerEvent));
    }

    public void SpecialEventRejected()
    {
        HidePanel();
        AnalyticsExtension.SummerEventRefused();
    }

    public void ChangeSummerEventSkins()
    {
        if (SummerEventAccepted())
        {
            AnalyticsExtension.SummerEventClosed();
            SetSummerEventAccepted(false);
            _backToDefaultSkin?.Invoke();
            Render();
            return;
        }

        OpenSummerEvent();
        AnalyticsExtension.SummerEventOpened();
    }

    /// <summary>
    /// Serves both the first claim and later switching on, where setting owned again changes
    /// nothing. Both flags are written before the callback, so a listener that reads them sees the
    /// new state.
    /// </summary>
    public void OpenSummerEvent()
    {
        SetSummerEventAccepted(true);
        SetSummerEventOwned(true);
        _specialEventAccepted?.Invoke(SpecialEvent.SummerEvent);
        Render();
    }

    /// <summary>The countdown ended: the event is over for good and the world returns to its default look.</summary>
    public void FinishSpecialEvent()
    {
        // Set first so that the closing Render hides the accept row. The owned flag is left as it
        // is, and the default look is requested only if the event look was on.
        SetSummerEventFinished(true);
        _specialEventFinished?.Invoke();
        if (SummerEventAccepted())
        {
            _backToDefaultSkin?.Invoke();
            SetSummerEventAccepted(false);
        }

        Render();
    }

    /// <summary>
    /// A missing key reads as 0, so an event never claimed counts as unowned.
    /// </summary>
    public static bool SummerEventIsOwned() => Preferences.GetInt(K.IsOwned + Id, 0) == 1;

    public static bool SummerEventAccepted() => Preferences.GetInt(K.Accepted + Id, 0) == 1;

    public static bool SummerEventIsFinished() => Preferences.GetInt(K.IsFinished + Id, 0) == 1;

    public static void SetSummerEventOwned(bool value) => Preferences.SetInt(K.IsOwned + Id, value ? 1 : 0);

    public static void SetSummerEventAccepted(bool value) => Preferences.SetInt(K.Accepted + Id, value ? 1 : 0);

    public static void SetSummerEventFinished(bool value) => Preferences.SetInt(K.IsFinished + Id, value ? 1 : 0);

    /// <summary>
    /// Forced popups shown for the current event. A count kept under the old shared key (from before counts were kept
    /// per event) is moved to the current event once, so the event that was running keeps what it had shown.
    /// </summary>
    public static int GetSummerEventForcePopUpCount()
    {
        var key = K.ForcePopUpCount + Id;
        if (Preferences.HasKey(K.ForcePopUpCount))
        {
            // With an old shared count of 3 and no count for this event, the event takes over 3.
            // If it already has its own count, that one wins and the shared value is dropped, not
            // added.
            if (!Preferences.HasKey(key))
            {
                Preferences.SetInt(key, Preferences.GetInt(K.ForcePopUpCount, 0));
            }

            // Deleting the shared key makes the move happen once; otherwise the next event id
            // would inherit the same count.
            Preferences.DeleteKey(K.ForcePopUpCount);
        }

        return Preferences.GetInt(key, 0);
    }

    /// <summary>Counts one more forced popup for the current event.</summary>
    public static void SetSummerEventForcePopUpCount() =>
        Preferences.SetInt(K.ForcePopUpCount + Id, GetSummerEventForcePopUpCount() + 1);

    /// <summary>
    /// Null without a UIController instance; Show and HidePanel then skip the popup call but still
    /// flip panelActive.
    /// </summary>
    private static Popups.PopupPanelController? Popups => UIController.instance?.popupPanelController;

    private void OnClaimResult(bool finished)
    {
        // An ad not watched to its end, or a result arriving once the panel is no longer alive,
        // leaves the event unclaimed.
        if (!finished || !IsAlive)
        {
            return;
        }

        OpenSummerEvent();
        AnalyticsExtension.SummerEventStarted(K.CaseOpen);
        UIController.IsSummerEventStartedEventSended = true;
    }

    private void ShowReject() => rejectedButton?.gameObject.SetActive(true);

    private void SetAcceptLook(string text, Color color)
    {
        if (acceptedButtonText is not null)
        {
            acceptedButtonText.text = text;
        }

        if (acceptedButtonImage is not null)
        {
            acceptedButtonImage.color = color;
        }
    }
}

/// <summary>The world's ground in its summer look: sand instead of grass while the event look is on.</summary>
public sealed class SummerGroundLook : Component, IChangeablebleSkin
{
    public static readonly Color Sand = new(0.96f, 0.86f, 0.6f);

    public RenderSettings? settings;
    private Color? _default;

    public void SetEventSkin(SpecialEvent eventType)
    {
        if (settings is null || eventType != SpecialEvent.SummerEvent)
        {
            return;
        }

        // Captured only the first time; a repeated call would otherwise store Sand as the default
        // and lose the real ground colour.
        _default ??= settings.GroundColor;
        settings.GroundColor = Sand;
    }

    public void SetDefaultSkin()
    {
        // Does nothing if the event look was never applied, since no colour has been captured.
        if (settings is not null && _default is { } ground)
        {
            settings.GroundColor = ground;
        }
    }
}
