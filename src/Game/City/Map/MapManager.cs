using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>What a map marker labels.</summary>
public enum MapMakerType
{
    you = 0,
    robbed = 1,
    onfire = 2,
    worker = 3,
    diamondBuild = 4,
    exchangeArea = 5,
}

/// <summary>
/// The full-screen city map: a top-down camera over the whole world with flat markers for the player, the crimes, the
/// diamond building and the exchange. The HUD's map button opens it; its close button closes it. While a crime runs
/// the map button wears a badge and may pulse.
/// </summary>
public sealed class MapManager : Component
{
    public const string CloseKey = "INDEX25";
    public const string MapTapped = "map_tapped";

    private const float FadeSeconds = 0.3f;
    private const float PulseShare = 0.3f;
    private const float PulseSeconds = 1f;
    private const float MapFogStart = 400f;
    private const float MapFogEnd = 900f;

    public static MapManager? instance { get; private set; }

    /// <summary>The map's screen.</summary>
    public FadingGroup? mapUI;

    /// <summary>The top-down camera, on only while the map is open.</summary>
    public GameObject? mapCamera;

    public UiText? closeTxt;

    /// <summary>The map screen's close control.</summary>
    public UiButton? btnClose;

    /// <summary>Markers the map places over crime buildings while it is open.</summary>
    public MapMarker? fireMarker;

    public MapMarker? robberyMarker;

    private readonly Action _showMap;
    private readonly Action _hideMap;
    private bool _pulsing;
    private RenderSettings? _hazeOf;
    private float _fogStart;
    private float _fogEnd;

    public MapManager()
    {
        _showMap = ShowMap;
        _hideMap = HideMap;
    }

    public bool MapShown => mapUI is not null && mapUI.gameObject.activeSelf;

    public bool Pulsing => _pulsing;

    private static Transform? Button => ActiveButton?.transform;

    // The hub has a map button in each of its two layouts; only the one on screen is the map's.
    private static UiButton? ActiveButton =>
        UIController.instance is { } hub ? (RemoteVariables.newUITest ? hub.newBtnMap : hub.btnMap) : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (ActiveButton is { } button)
        {
            button.gameObject.SetActive(RemoteVariables.map_active);
            button.SetOnClick(_showMap);
        }

        if (RemoteVariables.newUITest && UIController.instance?.btnMap is { } oldButton)
        {
            oldButton.gameObject.SetActive(false);
        }

        btnClose?.SetOnClick(_hideMap);
        if (closeTxt is not null)
        {
            closeTxt.text = Localization.Get(CloseKey);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowMap()
    {
        CancelNotifyAnimation();
        AnalyticsExtension.LogCustomEvent(MapTapped);
        MapEventIndicator.instance?.Hide();
        PlaceCrimeMarkers();
        mapCamera?.SetActive(true);
        ClearHaze();
        if (mapUI is { } group)
        {
            group.gameObject.SetActive(true);
            Tween.Kill(group);
            Tween.To(() => group.alpha, a => group.alpha = a, 1f, FadeSeconds).SetEase(Ease.InOutSine).SetTarget(group);
        }
    }

    public void HideMap()
    {
        mapCamera?.SetActive(false);
        RestoreHaze();
        if (mapUI is { } group)
        {
            Tween.Kill(group);
            group.alpha = 0f;
            group.gameObject.SetActive(false);
        }
    }

    /// <summary>Pulses the map button, once: a second call while it pulses changes nothing.</summary>
    public void NotifyAnimation()
    {
        if (_pulsing || Button is not { } button)
        {
            return;
        }

        _pulsing = true;
        button.TweenPunchScale(new Vector3(PulseShare, PulseShare, PulseShare), PulseSeconds, 1, 1f).SetEase(Ease.InOutSine)
            .SetLoops(-1).SetTarget(button);
    }

    public void CancelNotifyAnimation()
    {
        _pulsing = false;
        if (Button is { } button)
        {
            Tween.Kill(button, complete: true);
            button.localScale = Vector3.One;
        }
    }

    // A crime that starts or ends while the map is open shows at once.
    protected override void LateUpdate()
    {
        if (MapShown)
        {
            PlaceCrimeMarkers();
        }
    }

    // The map camera stands far above the city, where the street view's haze would wash the map out.
    private void ClearHaze()
    {
        if (_hazeOf is not null || gameObject.Engine.Rendering.Settings is not { } settings)
        {
            return;
        }

        _hazeOf = settings;
        _fogStart = settings.FogStart;
        _fogEnd = settings.FogEnd;
        settings.FogStart = MapFogStart;
        settings.FogEnd = MapFogEnd;
    }

    private void RestoreHaze()
    {
        if (_hazeOf is { } settings && settings.IsAlive)
        {
            settings.FogStart = _fogStart;
            settings.FogEnd = _fogEnd;
        }

        _hazeOf = null;
    }

    // The first running fire and robbery get their marker over the building; the others go.
    private void PlaceCrimeMarkers()
    {
        Place(fireMarker, CrimeType.fire);
        Place(robberyMarker, CrimeType.robbery);
    }

    private static void Place(MapMarker? marker, CrimeType type)
    {
        if (marker is null)
        {
            return;
        }

        var crimes = CrimeManager.instance?.crimes;
        if (crimes is not null)
        {
            for (var i = 0; i < crimes.Count; i++)
            {
                var c = crimes[i];
                if (c.type == type && c.state != Crime.CrimeState.ended && c.affected_building is { } b && b.IsAlive)
                {
                    var p = b.transform.position;
                    marker.transform.position = new Vector3(p.X, marker.transform.position.Y, p.Z);
                    marker.gameObject.SetActive(true);
                    return;
                }
            }
        }

        marker.gameObject.SetActive(false);
    }
}

/// <summary>A flat label in the world that only the map camera sees from above.</summary>
public sealed class MapMarker : Component
{
    public const string YouKey = "INDEX24";
    public const string OnFireKey = "INDEX38";
    public const string WorkerKey = "INDEX44";
    public const string Diamond = "DIAMOND";
    public const string Exchange = "EXCHANGE";

    private const float PulseShare = 0.2f;
    private const float PulseSeconds = 1f;

    private static readonly Quaternion Flat = MathX.FromEuler(90f, 0f, 0f);

    public bool animate;

    public WorldText? nameTxt;

    public MapMakerType type;

    /// <summary>The label for a marker type; the diamond and exchange labels are not localised.</summary>
    public static string LabelOf(MapMakerType type) => type switch
    {
        MapMakerType.you => Localization.Get(YouKey),
        MapMakerType.robbed => Localization.Get(CrimeTexts.RobbedKey),
        MapMakerType.onfire => Localization.Get(OnFireKey),
        MapMakerType.worker => Localization.Get(WorkerKey),
        MapMakerType.diamondBuild => Diamond,
        _ => Exchange,
    };

    protected override void Start()
    {
        if (animate)
        {
            var t = transform;
            t.TweenPunchScale(t.localScale * PulseShare, PulseSeconds, 1, 1f).SetEase(Ease.InOutSine).SetLoops(-1).SetTarget(t);
        }

        if (nameTxt is not null)
        {
            nameTxt.Text = LabelOf(type);
        }
    }

    // After everything else has moved its parent, the marker lies flat facing up again.
    protected override void LateUpdate() => transform.rotation = Flat;
}

/// <summary>The badge on the map button that tells a crime is running.</summary>
public sealed class MapEventIndicator : Component
{
    public static MapEventIndicator? instance { get; private set; }

    public GameObject? indicator;

    public bool Shown => indicator is not null && indicator.activeSelf;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Show() => indicator?.SetActive(true);

    public void Hide() => indicator?.SetActive(false);
}
