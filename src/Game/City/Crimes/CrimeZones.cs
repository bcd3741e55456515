using System.Collections;
using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.City;

/// <summary>
/// The zone under a building that can have crimes, hidden until a crime starts there: its fire part (the stop-fire
/// label and the pay zone) or its robbery part (the robbed labels), the rewarded zone and a bobbing arrow.
/// </summary>
public sealed class CrimeArea : Component
{
    private const float ArrowDrop = 1f;
    private const float ArrowSeconds = 1f;
    private const float TriggerShare = 0.9f;

    public GameObject? fireArea;

    public GameObject? robberyArea;

    public Transform? arrow;

    /// <summary>The ground image, sized like the building's pay area.</summary>
    public Renderable? img;

    public Renderable? payArea;

    public BoxCollider? payCollider;

    public Renderable? rwArea;

    public BoxCollider? rwCollider;

    /// <summary>World position after sizing; the building puts the zone back there while it sinks.</summary>
    public Vector3 cachedPosition;

    public Crime? crime;

    public void SetSize(float width, float height, float posZ)
    {
        var h = Math.Clamp(height, 0f, Math.Max(0f, width));
        if (img is not null)
        {
            img.Size = new Vector3(width, h, img.Size.Z);
        }

        transform.localEulerAngles = new Vector3(-90f, 180f, 0f);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, posZ - h / 2f - 0.2f);
    }

    public void CachePosition() => cachedPosition = transform.position;

    public void SetCrime(Crime? value) => crime = value;

    protected override void Start()
    {
        if (arrow is not null)
        {
            arrow.TweenMoveY(arrow.position.Y - ArrowDrop, ArrowSeconds).SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(arrow);
        }
    }

    protected override void OnEnable() => StartCoroutine(ShowParts());

    // One frame later, once the building has handed over its crime.
    private IEnumerator ShowParts()
    {
        yield return null;
        var robbery = crime?.type == CrimeType.robbery;
        if (robbery)
        {
            fireArea?.SetActive(false);
            robberyArea?.SetActive(true);
            yield break;
        }

        robberyArea?.SetActive(false);
        fireArea?.SetActive(true);
        Fit(payCollider, payArea);
        Fit(rwCollider, rwArea);
    }

    private static void Fit(BoxCollider? box, Renderable? rect)
    {
        if (box is not null && rect is not null)
        {
            box.size = new Vector3(rect.Size.X * TriggerShare, rect.Size.Y * TriggerShare, box.size.Z);
        }
    }
}

/// <summary>The stop-fire label of a crime zone's fire part.</summary>
public sealed class FireArea : Component
{
    public WorldText? stopFireTxt;

    protected override void Start()
    {
        if (stopFireTxt is not null)
        {
            stopFireTxt.Text = Localization.Get(CrimeTexts.StopFireKey);
        }
    }
}

/// <summary>The labels of a robbed building.</summary>
public sealed class RobberyArea : Component
{
    public WorldText? robbedTxt;

    public WorldText? recoveringTxt;

    protected override void Start()
    {
        if (robbedTxt is not null)
        {
            robbedTxt.Text = Localization.Get(CrimeTexts.RobbedKey);
        }

        if (recoveringTxt is not null)
        {
            recoveringTxt.Text = Localization.Get(CrimeTexts.RecoveringKey);
        }
    }
}

/// <summary>
/// The fire's pay zone: carried money paid in here goes to the crime, and paying its price puts the fire out. Workers
/// never pay into it.
/// </summary>
public sealed class FirePayArea : Component, IPurchaseable
{
    /// <summary>After building areas (1) and borders (2); workers never ask, since they may not pay here.</summary>
    public const int FirePurchasePriority = 3;

    public Crime? crime;

    public WorldText? txtPrice;

    private PurchaseableBuild? _building;

    /// <summary>The price text as last written.</summary>
    public string PriceText { get; private set; } = "";

    public bool Purchased => crime is not { state: Crime.CrimeState.active } c || c.price <= c.paid;

    public bool CanBotPurchase => false;

    public bool IsPayWithRewarded => false;

    public Vector3 TargetPosition => transform.position;

    public Vector3 CenterPosition => transform.position;

    public int PurchasePriority => FirePurchasePriority;

    public int DistrictId => Building?.districtId ?? 0;

    private PurchaseableBuild? Building => _building ??= GetComponentInParent<PurchaseableBuild>(true);

    public void Pay(int amount)
    {
        crime?.Pay(amount);
        WritePrice();
    }

    public void SetActive(bool active)
    {
    }

    public void TryPayWithRewarded(bool active)
    {
    }

    protected override void OnEnable()
    {
        gameObject.layer = CityLayers.PayArea;
        crime = Building?.crime;
        WritePrice();
    }

    private void WritePrice()
    {
        if (crime is null)
        {
            return;
        }

        PriceText = string.Format(CultureInfo.InvariantCulture, CityTexts.PricePaidOfPrice, crime.paid, crime.price);
        if (txtPrice is not null)
        {
            txtPrice.Text = PriceText;
        }
    }
}

/// <summary>The zone where the player is offered to stop the crime for a rewarded ad.</summary>
public sealed class FireRewardedArea : Component
{
    public Crime? crime;

    public WorldText? freeText;

    private PurchaseableBuild? _building;

    protected override void Start()
    {
        if (freeText is not null)
        {
            freeText.Text = Localization.Get(CrimeTexts.RewardedZoneKey);
        }
    }

    protected override void OnEnable()
    {
        _building ??= GetComponentInParent<PurchaseableBuild>(true);
        crime = _building?.crime;
    }
}
