using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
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

    /// <summary>The ground the map shows (x, z corners of the districts' lots), set when the world is built.</summary>
    public Vector2 cityMin;

    public Vector2 cityMax;

    /// <summary>Canvas units the map keeps clear at the top (the HUD's counters), the bottom (the close button) and the sides.</summary>
    public float topReserve = 210f;

    public float bottomReserve = 300f;

    public float sideReserve = 24f;

    /// <summary>Ground kept round the lots inside the framed band, in world units.</summary>
    public const float Margin = 3f;

    /// <summary>The narrowest stretch of ground the band ever shows across, so a small city is not blown up.</summary>
    public const float MinimumWidth = 24f;

    /// <summary>World units the map moves per mouse-wheel notch.</summary>
    public const float ScrollStep = 4f;

    private readonly Action _showMap;
    private readonly Action _hideMap;
    private bool _pulsing;
    private RenderSettings? _hazeOf;
    private float _fogStart;
    private float _fogEnd;
    private Vector2 _canvas = new(1080f, 1920f);
    private float _aspect = 9f / 16f;
    private float _tan = 0.36f;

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
        Frame(gameObject.Engine.Input.ScreenSize, PlayerController.instance?.transform.position);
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

    /// <summary>
    /// Frames the map for a view of this size: the city's lots fill the band between the HUD's counters and the close
    /// button from side to side, and the band starts on <paramref name="focus"/> (the player), so its marker sits clear
    /// of both. A city taller than the band is dragged (or wheeled) along; a shorter one is shown whole in the middle.
    /// </summary>
    public void Frame(Vector2 screen, Vector3? focus)
    {
        if (mapCamera?.GetComponent<GameCamera>() is not { } camera || screen.X <= 0 || screen.Y <= 0)
        {
            return;
        }

        var scale = mapUI?.gameObject.GetComponentInParent<UiCanvas>() is { } canvas ? canvas.ScaleFor(screen) : screen.X / _canvas.X;
        _canvas = screen / scale;
        _aspect = screen.X / screen.Y;
        _tan = MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad);
        var bandWidth = MathF.Max(0.2f, 1f - 2f * sideReserve / _canvas.X);
        var groundWidth = MathF.Max(MinimumWidth, cityMax.X - cityMin.X + 2f * Margin);
        var halfHeight = groundWidth / (2f * bandWidth * _aspect);
        var height = halfHeight / _tan;
        var centre = (cityMin + cityMax) * 0.5f;
        var t = mapCamera.transform;
        t.position = new Vector3(centre.X, height, 0f);
        camera.FarClip = height + 50f;

        // From this far up the flat lots, roads and squares lie close together: a far near plane keeps them apart.
        camera.NearClip = height * 0.5f;
        Pan((focus?.Z ?? centre.Y) - BandCentreZ());
    }

    /// <summary>Moves the framed band along the city by this many world units (positive: towards larger z), within the city.</summary>
    public void Pan(float dz)
    {
        if (mapCamera is null)
        {
            return;
        }

        var t = mapCamera.transform;
        var p = t.position;
        var half = p.Y * _tan;
        var low = BandLow();
        var high = BandHigh();
        var z = p.Z + dz;
        var cityLow = cityMin.Y - Margin;
        var cityHigh = cityMax.Y + Margin;
        var bandLength = (high - low) * 2f * half;
        if (cityHigh - cityLow <= bandLength)
        {
            z = (cityLow + cityHigh) * 0.5f - ((low + high) - 1f) * half;
        }
        else
        {
            var bottom = Math.Clamp(z + (2f * low - 1f) * half, cityLow, cityHigh - bandLength);
            z = bottom - (2f * low - 1f) * half;
        }

        t.position = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Moves the map by a drag of this many canvas units (up moves the map up, showing more below).</summary>
    public void PanCanvas(float canvasDy)
    {
        if (mapCamera is not null)
        {
            Pan(-canvasDy * 2f * mapCamera.transform.position.Y * _tan / _canvas.Y);
        }
    }

    /// <summary>Where a world point shows on the open map, in canvas units (y up).</summary>
    public Vector2 ToCanvas(Vector3 world)
    {
        if (mapCamera is null)
        {
            return Vector2.Zero;
        }

        var c = mapCamera.transform.position;
        var half = MathF.Max(0.01f, (c.Y - world.Y) * _tan);
        return new Vector2(
            (0.5f + (world.X - c.X) / (2f * half * _aspect)) * _canvas.X,
            (0.5f + (world.Z - c.Z) / (2f * half)) * _canvas.Y);
    }

    /// <summary>The band the map frames, in canvas units: between the bottom and top reserves.</summary>
    public (float Bottom, float Top) Band => (bottomReserve, _canvas.Y - topReserve);

    // The band's edges as fractions of the view's height.
    private float BandLow() => Math.Clamp(bottomReserve / _canvas.Y, 0f, 0.45f);

    private float BandHigh() => Math.Clamp(1f - topReserve / _canvas.Y, 0.55f, 1f);

    private float BandCentreZ()
    {
        var p = mapCamera!.transform.position;
        return p.Z + (BandLow() + BandHigh() - 1f) * p.Y * _tan;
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

    /// <summary>
    /// A marker close enough that two tags would pile up: this marker's one tag names both ("DIAMOND EXCHANGE"), that
    /// one's first; the other marker shows no tag of its own.
    /// </summary>
    public MapMarker? sharesTagWith;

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
            nameTxt.Text = sharesTagWith is { } other ? LabelOf(other.type) + " " + LabelOf(type) : LabelOf(type);
        }
    }

    /// <summary>
    /// Gives two markers one tag when they stand closer than <paramref name="distance"/>: <paramref name="tagged"/>
    /// keeps a tag naming both, half way between them; <paramref name="first"/>, named first, loses its own.
    /// </summary>
    public static void ShareTag(MapMarker first, MapMarker tagged, float distance)
    {
        var a = first.transform.position;
        var b = tagged.transform.position;
        if (Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) >= distance || tagged.nameTxt is not { } tag)
        {
            return;
        }

        tagged.sharesTagWith = first;
        tag.Offset += new Vector3((a.X - b.X) * 0.5f, 0f, (a.Z - b.Z) * 0.5f);
        if (first.nameTxt is { } own)
        {
            own.Visible = false;
            first.nameTxt = null;
        }
    }

    // After everything else has moved its parent, the marker lies flat facing up again.
    protected override void LateUpdate() => transform.rotation = Flat;
}

/// <summary>Drags on the open map (and the mouse wheel) move it along a city taller than the screen.</summary>
public sealed class MapPan : Component, IUiDragHandler
{
    public MapManager? manager;

    public bool AcceptsDrag => manager is { MapShown: true };

    public void OnBeginDrag(in UiPointerEvent e)
    {
    }

    public void OnDrag(in UiPointerEvent e) => manager?.PanCanvas(e.Delta.Y);

    public void OnEndDrag(in UiPointerEvent e)
    {
    }

    public void OnScroll(float notches) => manager?.Pan(notches * MapManager.ScrollStep);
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
