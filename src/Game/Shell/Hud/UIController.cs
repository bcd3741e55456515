using System.Collections;
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Popups;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Routines;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Hud;

/// <summary>
/// The on-screen hub of a world scene: the HUD in its old or new layout, the feature buttons the tunables switch on,
/// the upgrade and monument panels (handed to the popup queue by name, so one panel shows at a time), the floating
/// alerts, the scene cover, the world-completed screens and the step to the next world.
/// </summary>
public partial class UIController : Component
{
    public const float PanelFadeSeconds = 0.3f;
    public const float CoverSeconds = 1f;
    public const float CoverSlide = 3000f;
    public const float CoverParkedX = -6000f;
    public const float NextWorldFadeSeconds = 1.25f;
    public const float ForcedMissionDelay = 2.5f;

    public static UIController? instance;

    /// <summary>False until the first hub of the process has set itself up (the game launch).</summary>
    public static bool SessionStarted;

    public static bool IsSummerEventStartedEventSended;

    private static readonly WaitForSeconds ForcedMissionWait = new(ForcedMissionDelay);

    public GameObject? collectablePanel;

    public readonly List<UpgradeBar> playerUpgrades = new();
    public UiText? upgradeTxt;
    public readonly List<DistrictUpgradeBar> districtUpgrades = new();
    public readonly HashSet<DistrictUpgradeBar> districtUpgradesHashSet = new();

    public LevelCompletedScreen? levelCompletedScreen;
    public NewLevelCompletedScreen? newLevelCompletedScreen;

    public FadingGroup? upgradePanel;

    /// <summary>The HUD's fuel gauge, driven by the scooters.</summary>
    public FuelBar? fuelBar;

    /// <summary>The scene cover: a full-screen image that hides scene changes.</summary>
    public UiImage? transition;

    public UiText? txtFull;
    public UiText? txtBoosterCombo;
    public Sequence? alertTextCor;

    public UiButton? btnDebug;
    public UiText? mapTxt;
    public UiButton? shopButton;
    public GameObject? gamePanel;
    public UiText? adIsNotReadyText;
    public PopupPanelController? popupPanelController;
    public UiButton? summerEventButton;
    public GameObject? summerEventPanel;
    public bool IsInitializeSummerEvent;
    public UiButton? newBtnMap;
    public GameObject? oldUI;
    public GameObject? newUI;
    public readonly List<MonumentUpgradeBar> monumentUpgrades = new();
    public FadingGroup? MonumentUpgradePanel;
    public UiButton? missionButton;
    public MissionPanelController? missionPanelController;

    private static readonly Vector3 AlertStart = Vector3.Zero;
    private static readonly Vector3 AdNoticeStart = new(0f, 400f, 0f);

    private readonly Action _showMap;
    private readonly Action _openShop;
    private readonly Action _showMissionPanel;
    private readonly Action _boosterCombo;
    private readonly Action _loadWorld;
    private bool _comboSubscribed;

    // The combo alert's text and the two localised lines it was joined from.
    private string? _comboFirst;
    private string? _comboSecond;
    private string? _comboText;

    public UIController()
    {
        _showMap = ShowMap;
        _openShop = OpenShopScreen;
        _showMissionPanel = ShowMissionPanel;
        _boosterCombo = OnBoosterCombo;
        _loadWorld = GameManager.LoadWorld;
    }

    private static bool NewUI => RemoteVariables.newUITest;

    /// <summary>The world-completed screen of the active layout.</summary>
    public LevelCompletedScreen? ActiveLevelCompletedScreen => NewUI ? newLevelCompletedScreen : levelCompletedScreen;

    /// <summary>The upgrade panel: reset the rows for the district, queue it, fade it in.</summary>
    public void ShowUpgrade(District district)
    {
        AnalyticsExtension.LogUpgradePanelOpened(PlayerBag.Total);
        Upgrades.isActive = true;
        var levelDone = false;
        var staffDone = false;
        foreach (var row in districtUpgradesHashSet)
        {
            if (!levelDone && row.type == DistrictUpgradeType.districtLevel)
            {
                row.Reset(district.districtUpgradeLevel);
                levelDone = true;
            }
            else if (!staffDone && row.type == DistrictUpgradeType.districtStaff)
            {
                row.Reset(district.districtUpgradeStaff);
                staffDone = true;
            }
        }

        for (var i = 0; i < playerUpgrades.Count; i++)
        {
            playerUpgrades[i].Reset();
        }

        if (upgradePanel is not null)
        {
            popupPanelController?.ShowPopup(HudTexts.UpgradePanel);
            FadeIn(upgradePanel);
        }
    }

    /// <summary>Closes the upgrade panel; after a purchase it may ask for an interstitial.</summary>
    public void HideUpgrade(bool withEvent)
    {
        if (withEvent)
        {
            AnalyticsExtension.LogUpgradePanelExited(PlayerBag.Total);
        }

        Upgrades.isActive = false;
        if (upgradePanel is not null)
        {
            Close(upgradePanel);

            // Also when it is still waiting behind another popup: a hidden panel must not hold its place in the
            // queue, or it would show invisibly later and keep every other popup waiting.
            popupPanelController?.HidePopup(HudTexts.UpgradePanel);
        }

        if (RemoteVariables.inter_after_upgrade && Upgrades.upgradeCount >= 1)
        {
            AdsManager.instance?.ShowInterstitial();
        }

        Upgrades.upgradeCount = 0;
    }

    /// <summary>The monument panel: reset each row with the record of its kind, queue it, fade it in.</summary>
    public void ShowMonumentUpgrade(List<MonumentUpgradeBarData> records)
    {
        MonumentUpgradeArea.isActive = true;
        for (var r = 0; r < records.Count; r++)
        {
            var record = records[r];
            for (var i = 0; i < monumentUpgrades.Count; i++)
            {
                if (monumentUpgrades[i].type == record.upgradeType)
                {
                    monumentUpgrades[i].Reset(record.Copy());
                }
            }
        }

        if (MonumentUpgradePanel is not null)
        {
            popupPanelController?.ShowPopup(HudTexts.MonumentUpgradePanel);
            FadeIn(MonumentUpgradePanel);
        }
    }

    public void HideMonumentUpgrade()
    {
        MonumentUpgradeArea.isActive = false;
        if (MonumentUpgradePanel is not null)
        {
            Close(MonumentUpgradePanel);
            popupPanelController?.HidePopup(HudTexts.MonumentUpgradePanel);
        }
    }

    /// <summary>A floating alert on a label; a new alert restarts the sequence.</summary>
    public void AlertText(UiText? label)
    {
        alertTextCor?.Kill();
        alertTextCor = null;
        if (label is null)
        {
            return;
        }

        alertTextCor = Float(label, AlertStart, 200f, 1f, 0.4f, 0.4f);
    }

    /// <summary>The stack is full: the floating notice.</summary>
    public void PlayerBagFilled() => AlertText(txtFull);

    /// <summary>How often the ad-not-ready notice was asked for in this scene.</summary>
    public int AdNotReadyShown { get; private set; }

    /// <summary>No rewarded ad is ready: the floating notice.</summary>
    public void ShowAdIsNotReadyText()
    {
        AdNotReadyShown++;
        if (adIsNotReadyText is null)
        {
            return;
        }

        // Unscaled: the booster tutorial pauses the game while its badge offers an ad, and a notice on game time would
        // stand invisible at its first frame for as long as the pause lasts.
        Float(adIsNotReadyText, AdNoticeStart, 600f, 1.75f, 0.4f, 0.5f).SetUpdate(true);
    }

    public void HideGameSceneButtons() => SetGameSceneButtons(false);

    public void ShowGameSceneButtons() => SetGameSceneButtons(true);

    public void OpenShop() => gamePanel?.SetActive(false);

    public void CloseShop() => gamePanel?.SetActive(true);

    public void ShowMissionPanel()
    {
        AnalyticsExtension.MissionButtonTapped();
        popupPanelController?.ShowPopup(HudTexts.MissionPanel);
    }

    public void HideMissionPanel() => popupPanelController?.HidePopup(HudTexts.MissionPanel);

    public void ForceMissionPopUp() => StartCoroutine(ForcedMission());

    /// <summary>Shows the world-completed screen of the active layout.</summary>
    public void LevelCompleted() => ActiveLevelCompletedScreen?.Show();

    public void HideLevelCompleted() => ActiveLevelCompletedScreen?.Hide();

    /// <summary>The world-completed screen is on screen.</summary>
    public bool LevelCompletedShown => ActiveLevelCompletedScreen is { } s && s.gameObject.activeSelf;

    /// <summary>Continue on a world-completed screen: the view comes back, the cover fades in, the next world loads.</summary>
    public void LoadNextWorld()
    {
        CameraManager.instance?.ReturnWorldCamera();
        if (GameManager.CityNo > GameManager.MaxCities)
        {
            HideLevelCompleted();
            return;
        }

        if (transition is null)
        {
            GameManager.LoadWorld();
            return;
        }

        Tween.Kill(transition);
        Tween.Kill(transition.transform);
        transition.color = new Color(0f, 0f, 0f, 0f);
        transition.transform.localPosition = Vector3.Zero;
        transition.TweenAlpha(1f, NextWorldFadeSeconds).SetEase(Ease.InOutSine).SetTarget(transition).OnComplete(_loadWorld);
    }

    protected override void Awake()
    {
        instance = this;
        if (transition is not null)
        {
            transition.transform.localPosition = Vector3.Zero;
            if (SessionStarted)
            {
                transition.color = Color.black;
            }
        }

        Localiser();
        popupPanelController?.Initialize(this);
        oldUI?.SetActive(!NewUI);
        newUI?.SetActive(NewUI);
        PlaceMissionButton();
    }

    protected override void Start()
    {
        CollectSideButtons();
        var debug = RemoteVariables.creative_button_active;
        btnDebug?.gameObject.SetActive(debug);
        if (debug)
        {
            EngineLog.Info(HudTexts.Tag, HudTexts.DebugConsoleStarted);
        }

        var map = NewUI ? newBtnMap : btnMap;
        if (map is not null)
        {
            map.gameObject.SetActive(RemoteVariables.map_active);
            map.SetOnClick(_showMap);
        }

        districtUpgradesHashSet.Clear();
        for (var i = 0; i < districtUpgrades.Count; i++)
        {
            districtUpgradesHashSet.Add(districtUpgrades[i]);
        }

        UncoverScene();
        upgradePanel?.gameObject.SetActive(false);
        MonumentUpgradePanel?.gameObject.SetActive(false);
        SessionStarted = true;

        CollectableBooster.OnBoosterCombo += _boosterCombo;
        _comboSubscribed = true;

        if (shopButton is not null)
        {
            shopButton.gameObject.SetActive(RemoteVariables.shop_active);
            if (RemoteVariables.shop_active)
            {
                shopButton.SetOnClick(_openShop);
            }
        }

        if (RemoteVariables.summer_event_active)
        {
            CheckSummerEvent();
        }

        if (missionButton is not null)
        {
            missionButton.gameObject.SetActive(RemoteVariables.mission_system);
            if (RemoteVariables.mission_system)
            {
                missionButton.SetOnClick(_showMissionPanel);
                missionPanelController?.Init();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_comboSubscribed)
        {
            CollectableBooster.OnBoosterCombo -= _boosterCombo;
            _comboSubscribed = false;
        }

        if (instance == this)
        {
            instance = null;

            // The panels go with the scene; a world loaded while one was open must not find it counted as open.
            Upgrades.isActive = false;
            Upgrades.upgradeCount = 0;
            MonumentUpgradeArea.isActive = false;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        SessionStarted = false;
        IsSummerEventStartedEventSended = false;
    }

    private void Localiser()
    {
        if (mapTxt is not null)
        {
            mapTxt.text = Localization.Get(HudTexts.MapKey);
        }

        if (upgradeTxt is not null)
        {
            upgradeTxt.text = Localization.Get(HudTexts.UpgradeKey);
        }

        if (txtFull is not null)
        {
            txtFull.text = Localization.Get(HudTexts.BagFullKey);
        }
    }

    // The first world of a launch slides the cover away; a world opened after another fades it from black.
    private void UncoverScene()
    {
        if (transition is null)
        {
            return;
        }

        if (SessionStarted)
        {
            transition.TweenAlpha(0f, CoverSeconds).SetEase(Ease.InOutSine).SetTarget(transition);
            return;
        }

        var t = transition.transform;
        t.TweenLocalMoveX(t.localPosition.X + CoverSlide, CoverSeconds).SetEase(Ease.InOutSine)
            .OnComplete(() => t.localPosition = t.localPosition with { X = CoverParkedX });
    }

    private static void FadeIn(FadingGroup panel)
    {
        Tween.Kill(panel);
        panel.TweenAlpha(1f, PanelFadeSeconds).SetEase(Ease.OutSine).SetTarget(panel).OnComplete(() =>
        {
            panel.interactable = true;
            panel.BlocksPointer = true;
        });
    }

    private static void Close(FadingGroup panel)
    {
        Tween.Kill(panel);
        panel.alpha = 0f;
        panel.interactable = false;
        panel.BlocksPointer = false;
    }

    // Fade-in and rise start together; the fade-out starts later while the rise may still run. Game time.
    private static Sequence Float(UiText label, Vector3 start, float rise, float riseSeconds, float fadeOutAfter, float fadeOutSeconds)
    {
        var t = label.transform;
        Tween.Kill(label, complete: true);
        Tween.Kill(t, complete: true);
        label.color = label.color with { a = 0f };
        t.localPosition = start;
        return Tween.Sequence().SetTarget(label)
            .Insert(0f, label.TweenAlpha(1f, 0.2f).SetEase(Ease.InSine))
            .Insert(0f, t.TweenLocalMoveY(start.Y + rise, riseSeconds))
            .Insert(fadeOutAfter, label.TweenAlpha(0f, fadeOutSeconds).SetEase(Ease.OutSine));
    }

    private void OnBoosterCombo()
    {
        if (txtBoosterCombo is null)
        {
            return;
        }

        txtBoosterCombo.text = ComboText();
        Float(txtBoosterCombo, AlertStart, 150f, 3f, 2f, 0.4f);
    }

    // The combo alert's two lines joined, made again only when either localised line is another text.
    private string ComboText()
    {
        var first = Localization.Get(HudTexts.BoosterComboFirstKey);
        var second = Localization.Get(HudTexts.BoosterComboSecondKey);
        if (_comboText is null || !ReferenceEquals(first, _comboFirst) || !ReferenceEquals(second, _comboSecond))
        {
            _comboText = first + HudTexts.BoosterComboJoin + second;
            _comboFirst = first;
            _comboSecond = second;
        }

        return _comboText;
    }

    private void SetGameSceneButtons(bool visible)
    {
        if (RemoteVariables.shop_active)
        {
            shopButton?.gameObject.SetActive(visible);
        }

        if (RemoteVariables.summer_event_active && IsInitializeSummerEvent)
        {
            summerEventButton?.gameObject.SetActive(visible);
        }
    }

    private void ShowMap() => MapManager.instance?.ShowMap();

    private void OpenShopScreen() => ShopManager.instance?.Open();

    private IEnumerator ForcedMission()
    {
        yield return ForcedMissionWait;
        ShowMissionPanel();
    }
}
