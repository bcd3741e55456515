/*
 * Shows the missions held by MissionManager as rows in a popup and marks the HUD button when a
 * claim is waiting. Build assembles the widgets in a hidden state, and Start then either wires
 * clicks and manager events through Init or hides the button while missions are off. Opening goes
 * through the popup queue, whose OnShown leads to Opened and a rebuild of the rows; later manager
 * updates rebuild them until the panel closes. A row's claim goes to the manager, which pays,
 * animates and destroys that row, then raises the update that refreshes the list.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Popups;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Missions;

/// <summary>Localisation keys of the mission panel.</summary>
public static class MissionTexts
{
    public const string HeadingKey = "MISSIONS";
    public const string ClaimKey = "CLAIM";
    public const string ProgressFormat = "{0}/{1}";
}

/// <summary>One row of the mission panel: the description, up to two rewards, the progress and the claim button.</summary>
public sealed class MissionItem : Component
{
    public static readonly Color Selectable = new(0.36f, 0.78f, 0.38f);
    public static readonly Color NotSelectable = new(0.72f, 0.74f, 0.78f);

    public UiText? description;
    /// <summary>
    /// Runs parallel to rewardCounts: Fill bounds its loop by this list alone and indexes both, so
    /// icons and counts must be added in pairs.
    /// </summary>
    public readonly List<UiImage> rewardIcons = new();
    public readonly List<UiText> rewardCounts = new();
    public UiButton? btnClaim;
    public UiImage? claimImage;
    public GameObject? progress;
    public UiImage? progressFill;
    public UiText? progressText;

    public MissionDataModel? mission;

    /// <summary>
    /// Row assigns btnClaim only after AddComponent has returned, so this hook-up relies on Start
    /// running later than that.
    /// </summary>
    protected override void Start() => btnClaim?.SetOnClick(Claim);

    /// <summary>
    /// Expects a mission with a definition and a reward list; the manager lists no mission without
    /// a definition. Texts and states are overwritten from the mission given, so a later change
    /// shows only after another call.
    /// </summary>
    public void Fill(MissionDataModel m)
    {
        mission = m;
        var definition = m.missionData;
        if (description is not null)
        {
            description.text = definition.missionItemData.itemDescription;
        }

        // Icons are hidden first, so a mission with fewer rewards than icons leaves the spare ones
        // off. Row parents each count label to its icon, so switching the icon covers the label
        // too.
        for (var i = 0; i < rewardIcons.Count; i++)
        {
            rewardIcons[i].gameObject.SetActive(false);
        }

        var rewards = definition.missionItemData.rewards;
        for (var i = 0; i < rewards.Count && i < rewardIcons.Count; i++)
        {
            var diamond = rewards[i].type == RewardType.DIAMOND;
            rewardIcons[i].gameObject.SetActive(true);
            rewardIcons[i].sprite = diamond ? UiSprites.Diamond : UiSprites.Money;
            // Money is stored in units of 100 and diamonds singly: a count of 25 reads "2,500" for
            // money and "25" for diamonds.
            rewardCounts[i].text = (diamond ? rewards[i].count : rewards[i].count * 100).ToString("n0", CultureInfo.InvariantCulture);
        }

        if (btnClaim is not null)
        {
            btnClaim.gameObject.SetActive(!m.claimed);
            btnClaim.interactable = m.completed;
        }

        if (claimImage is not null)
        {
            claimImage.color = m.completed ? Selectable : NotSelectable;
        }

        var request = definition.requestAmount;
        // A goal of zero or less hides the bar and skips the division below, which would otherwise
        // give infinity or NaN as the fill.
        progress?.SetActive(request > 0);
        if (request > 0)
        {
            // Scaling affects only the text, since the fill is a ratio of unscaled amounts. A
            // money mission at 30 of 50 fills 0.6 of the bar and reads "3000/5000"; at 60 of 50
            // the clamp and the minimum hold it at full and "5000/5000".
            var scale = definition.missionItemData.missionType == MissionType.COLLECT_MONEY ? 100 : 1;
            if (progressFill is not null)
            {
                progressFill.fillAmount = Math.Clamp((float)m.currentAmount / request, 0f, 1f);
            }

            if (progressText is not null)
            {
                progressText.text = string.Format(CultureInfo.InvariantCulture, MissionTexts.ProgressFormat,
                    Math.Min(m.currentAmount, request) * scale, request * scale);
            }
        }
    }

    public void Claim()
    {
        // The running animation is checked before the button is disabled, because the manager
        // would refuse the claim and this row's button would be left dead until the next rebuild.
        if (mission is null || MissionManager.instance is not { } manager || manager.isClaimAnimate)
        {
            return;
        }

        if (btnClaim is not null)
        {
            btnClaim.interactable = false;
        }

        // Passing the row lets the manager shrink and destroy it once the claim has been saved and
        // paid. The row stays in the panel's list until the rebuild that follows.
        manager.ClaimMission(mission, this);
    }
}

/// <summary>The HUD's mission button with its exclamation mark and shake.</summary>
public sealed class MissionButtonController : Component
{
    public UiButton? button;
    public GameObject? exclamationMark;

    private Sequence _shake;

    public bool ExclamationShown => exclamationMark?.activeSelf ?? false;

    public void ShowExclamationMark() => exclamationMark?.SetActive(true);

    public void HideExclamationMark() => exclamationMark?.SetActive(false);

    /// <summary>
    /// Restarts the wobble of the exclamation mark, dropping any sequence still running so that two
    /// never turn the same transform. One pass takes 0.9 seconds: 0.4 of swinging and 0.5 of rest.
    /// Only level 0 asks for looping.
    /// </summary>
    public void SetShakeAnimation(int currLevel)
    {
        StopShake();
        if (exclamationMark is null)
        {
            return;
        }

        var t = exclamationMark.transform;
        _shake = Tween.Sequence().SetTarget(this);
        // The first and last steps cover half a swing in half the time, 5 in 0.05 against 10 in
        // 0.1, which keeps the speed even.
        _shake.Append(t.TweenLocalRotate(new Vector3(0, 0, 5), 0.05f));
        _shake.Append(t.TweenLocalRotate(new Vector3(0, 0, -5), 0.1f));
        _shake.Append(t.TweenLocalRotate(new Vector3(0, 0, 5), 0.1f));
        _shake.Append(t.TweenLocalRotate(new Vector3(0, 0, -5), 0.1f));
        _shake.Append(t.TweenLocalRotate(Vector3.Zero, 0.05f));
        _shake.AppendInterval(0.5f);
        if (currLevel == 0)
        {
            _shake.SetLoops(-1);
        }
    }

    public void StopShakeAnim()
    {
        StopShake();
        // Killing the sequence can leave the mark tilted in mid-swing, so it is turned back to
        // zero here.
        exclamationMark?.transform.TweenLocalRotate(Vector3.Zero, 0.05f);
    }

    private void StopShake()
    {
        if (_shake.IsActive)
        {
            _shake.Kill();
        }
    }
}

/// <summary>The queue's face of the mission panel.</summary>
public sealed class MissionPopup : DravikPopupPanel
{
    public MissionPanelController? controller;

    public override void OnShown() => controller?.Opened();

    public override void OnHide() => controller?.Closed();
}

/// <summary>The mission panel: rebuilt from the manager's list each time it opens and on every change while open.</summary>
public sealed class MissionPanelController : Component
{
    public const int MaxRows = 6;

    public static MissionPanelController? instance { get; private set; }

    public MissionPopup? popup;
    public UiButton? btnClose;
    public Transform? content;
    public MissionButtonController? missionButton;

    private readonly List<MissionItem> _rows = new();
    private Action? _rebuild;
    private Action? _completed;
    /// <summary>
    /// True between Opened and closing. While false, manager updates still refresh the exclamation
    /// mark but leave the rows alone.
    /// </summary>
    private bool _listening;
    private bool _initialized;

    /// <summary>The hub has set the panel up (missions are on).</summary>
    public bool Initialized => _initialized;

    public IReadOnlyList<MissionItem> Rows => _rows;

    public bool IsOpen => popup is not null && popup.gameObject.activeSelf;

    protected override void Awake()
    {
        instance = this;
        _rebuild = Rebuild;
        _completed = OnMissionCompleted;
    }

    protected override void Start()
    {
        if (RemoteVariables.mission_system)
        {
            Init();
        }
        else
        {
            // When Build was given a hub button, the controller sits on that button, so this hides
            // the hub's own button.
            missionButton?.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // The events are static and outlive this component; without the removal they would keep
        // calling a destroyed panel. Removing handlers that Init never added does nothing.
        MissionManager.missionCompleted -= _completed;
        MissionManager.missionUpdated -= _rebuild;
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Init()
    {
        // A second pass would subscribe the handlers twice, and each update would then rebuild the
        // rows twice.
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        btnClose?.SetOnClick(ClosePanel);
        missionButton?.button?.SetOnClick(OpenPanel);
        MissionManager.missionCompleted += _completed;
        MissionManager.missionUpdated += _rebuild;
    }

    /// <summary>
    /// Rows are not built here but in Opened, when the popup's OnShown runs.
    /// </summary>
    public void OpenPanel()
    {
        AnalyticsExtension.MissionButtonTapped();
        if (popup is not null)
        {
            HudPopups.Show(MissionKeys.PopupName, popup);
        }
    }

    /// <summary>The panel came on screen.</summary>
    public void Opened()
    {
        _listening = true;
        Rebuild();
    }

    /// <summary>The panel left the screen.</summary>
    public void Closed() => _listening = false;

    public void ClosePanel()
    {
        // Cleared before the hide call, so an update raised while the popup is leaving does not
        // rebuild its rows.
        _listening = false;
        if (popup is not null)
        {
            HudPopups.Hide(MissionKeys.PopupName, popup);
        }
    }

    private void OnMissionCompleted() => missionButton?.ShowExclamationMark();

    /// <summary>
    /// Runs on every manager update once Init has subscribed it, and on opening. The mark is
    /// settled first, ahead of the early return, so it stays right while the panel is closed.
    /// </summary>
    private void Rebuild()
    {
        var manager = MissionManager.instance;
        var anyClaimable = false;
        if (manager is not null)
        {
            foreach (var m in manager.missionDatas)
            {
                anyClaimable |= m.completed && !m.claimed;
            }
        }

        if (anyClaimable)
        {
            missionButton?.ShowExclamationMark();
        }
        else
        {
            missionButton?.HideExclamationMark();
        }

        // During a claim animation the existing rows must stay, since the manager is still scaling
        // one of them; it clears the flag before raising the update that rebuilds them. With no
        // rows yet there is nothing to disturb, so they are built.
        if (!_listening || content is null || manager is null || (manager.isClaimAnimate && _rows.Count > 0))
        {
            return;
        }

        foreach (var row in _rows)
        {
            // The manager may already have destroyed the claimed row, which is still in this list.
            if (row.IsAlive)
            {
                Destroy(row.gameObject);
            }
        }

        _rows.Clear();
        // Missions past MaxRows are left out until claims shorten the list.
        for (var i = 0; i < manager.missionDatas.Count && i < MaxRows; i++)
        {
            var row = Row(content, i);
            row.Fill(manager.missionDatas[i]);
            _rows.Add(row);
        }
    }

    private static MissionItem Row(Transform content, int index)
    {
        // Rows are 170 high and step by 185, leaving a gap of 15: index 0 sits at -95 and index 5
        // at -1020.
        var rect = HudWidgets.Rect(content, "Mission", new Vector2(0.5f, 1f), new Vector2(880, 170), new Vector2(0, -95 - index * 185));
        HudWidgets.Image(rect, new Color(0.94f, 0.95f, 0.98f), true, 30f);
        var item = rect.gameObject.AddComponent<MissionItem>();
        item.description = HudWidgets.Label(rect.transform, "Description", new Vector2(0f, 1f), new Vector2(520, 60), new Vector2(300, -42), 40,
            HudWidgets.Ink, alignment: TextAlignment.MiddleLeft);
        for (var r = 0; r < 2; r++)
        {
            var icon = HudWidgets.Icon(rect.transform, UiSprites.Money, new Vector2(0f, 0f), new Vector2(50, 36), new Vector2(70 + r * 190, 40));
            var count = HudWidgets.Label(icon.transform, "Count", new Vector2(1f, 0.5f), new Vector2(130, 44), new Vector2(72, 0), 34,
                new Color(0.25f, 0.55f, 0.3f), alignment: TextAlignment.MiddleLeft);
            item.rewardIcons.Add(icon);
            item.rewardCounts.Add(count);
        }

        var bar = HudWidgets.Rect(rect.transform, "Progress", new Vector2(0f, 0.5f), new Vector2(250, 40), new Vector2(520, -40));
        HudWidgets.Image(bar, new Color(0.82f, 0.84f, 0.9f), true, 20f);
        var fill = HudWidgets.Fill(bar.transform, "Fill");
        item.progressFill = HudWidgets.Image(fill, new Color(0.98f, 0.76f, 0.2f), true, 20f);
        item.progressFill.fillMethod = FillMethod.Horizontal;
        item.progressText = HudWidgets.Label(bar.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(250, 40), Vector2.Zero, 28, HudWidgets.Ink);
        item.progress = bar.gameObject;
        item.btnClaim = HudWidgets.Button(rect.transform, "Claim", new Vector2(1f, 0.5f), new Vector2(190, 100), new Vector2(-115, 0),
            MissionItem.Selectable, Localization.Get(MissionTexts.ClaimKey), 38, out _);
        item.claimImage = item.btnClaim.GetComponent<UiImage>();
        return item;
    }

    private static readonly Vector2 CardSize = new(960, 1400);

    /// <summary>
    /// Builds the panel on a canvas of its own, and dresses the hub's mission button with the exclamation mark; without a
    /// hub button it builds one of its own.
    /// </summary>
    public static MissionPanelController Build(Transform hub, UiButton? hubButton = null)
    {
        Transform buttonTransform;
        UiButton button;
        if (hubButton is not null)
        {
            buttonTransform = hubButton.transform;
            button = hubButton;
        }
        else
        {
            var buttonCanvas = HudWidgets.Canvas(hub, "Mission button", 6);
            var buttonRect = HudWidgets.Rect(buttonCanvas.transform, "Missions", new Vector2(0f, 1f), new Vector2(150, 150), new Vector2(110, -230));
            buttonRect.KeepsWorldTextOut = true;
            var face = HudWidgets.Image(buttonRect, Color.white, true, 75f);
            face.DropShadow = true;
            HudWidgets.Icon(buttonRect.transform, "mission", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
            buttonTransform = buttonRect.transform;
            button = buttonRect.gameObject.AddComponent<UiButton>();
        }

        var mark = HudWidgets.Rect(buttonTransform, "Exclamation", new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-10, -10));
        HudWidgets.Image(mark, new Color(0.95f, 0.3f, 0.3f), true, 28f);
        HudWidgets.Label(mark.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero, 40, Color.white).text = "!";
        mark.gameObject.SetActive(false);
        var missionButton = button.gameObject.AddComponent<MissionButtonController>();
        missionButton.button = button;
        missionButton.exclamationMark = mark.gameObject;

        var canvas = HudWidgets.Canvas(hub, "Mission canvas", 22);
        // The controller lives on the canvas rather than on the popup object, so hiding the popup
        // does not deactivate it and it goes on following the manager.
        var controller = canvas.AddComponent<MissionPanelController>();
        controller.missionButton = missionButton;
        var popupObject = HudWidgets.Fill(canvas.transform, "Mission popup").gameObject;
        controller.popup = popupObject.AddComponent<MissionPopup>();
        controller.popup.controller = controller;
        var card = HudWidgets.Card(popupObject.transform, CardSize, new Vector2(0, -60));
        HudWidgets.HeaderBand(card.transform, CardSize.X, out controller.btnClose).text = Localization.Get(MissionTexts.HeadingKey);
        controller.content = HudWidgets.Rect(card.transform, "Content", new Vector2(0.5f, 1f), new Vector2(900, 1200), new Vector2(0, -760)).transform;
        // Starts closed: IsOpen reads this object's active state.
        popupObject.SetActive(false);
        return controller;
    }
}
