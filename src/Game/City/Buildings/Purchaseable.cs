using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>
/// A building's pay area: money is paid in until the price is reached, the paid amount is kept in the save file, and
/// on completion the building's generator starts and the area disappears. A monument's area is unlocked by a rewarded
/// ad instead.
/// </summary>
public sealed class Purchaseable : Component, IPurchaseable
{
    public static readonly Color ActiveSignColor = new(0.30f, 0.85f, 0.35f);
    public static readonly Color InactiveSignColor = new(0.62f, 0.64f, 0.66f);

    public int id;
    public int districtId;

    /// <summary>Amount to pay in money units (a money item is 100).</summary>
    public int price;

    /// <summary>Amount paid so far, 0 to <see cref="price"/>.</summary>
    public int paid;

    public CollectableCurrencyType currencyType;

    public string? paid_key;

    /// <summary>Where paid items fly; the area itself when not set.</summary>
    public Transform? moneyTarget;

    /// <summary>The sign on the ground; green while the player stands on it.</summary>
    public GameObject? buySign;

    /// <summary>The building's generator object, shown and started on purchase.</summary>
    public GameObject? generateIndicator;

    /// <summary>Monuments only.</summary>
    public PurchaseablaWatchRewardedArea? rewardedPad;

    /// <summary>World position after sizing; the building puts the area back there while it animates.</summary>
    public Vector3 cachedPosition;

    /// <summary>While a fire runs, saves keep the building paid until the fire is lost.</summary>
    public bool holdPaidRecord;

    private readonly Action _onRewardedPadFull;
    private readonly Action<bool> _onRewardedResult;
    private char[] _priceChars = new char[32];
    private int _priceLength;
    private string? _priceText;
    private bool _priceTextDirty = true;
    private bool _signActive;

    public Purchaseable()
    {
        _onRewardedPadFull = OnRewardedPadFull;
        _onRewardedResult = OnRewardedResult;
    }

    /// <summary>Raised on every booked payment.</summary>
    public event Action? OnPaid;

    /// <summary>Raised once the price is reached.</summary>
    public event Action? OnPurchase;

    public bool Purchased => paid >= price;

    public int PurchasePriority => 1;

    public int DistrictId => districtId;

    public bool CanBotPurchase =>
        currencyType != CollectableCurrencyType.diamond && (float)paid / price < RemoteVariables.bot_purchaseable_percentage;

    public bool IsPayWithRewarded => currencyType == CollectableCurrencyType.diamond;

    public Vector3 TargetPosition => (moneyTarget ?? transform).position;

    public Vector3 CenterPosition => transform.position;

    /// <summary>False for monuments, whose area shows no price.</summary>
    public bool ShowsPrice { get; private set; } = true;

    public bool ShowsBuyLabel { get; private set; } = true;

    /// <summary>The buy label: the localised text of "INDEX3".</summary>
    public string BuyLabel { get; private set; } = "";

    public bool SignActive => _signActive;

    /// <summary>"$ 1,000/2,500" while paying, or "$ 1,500" still to pay in the other display mode.</summary>
    private static readonly NumberTemplate PaidOfPriceFormat = NumberTemplate.Parse(CityTexts.PricePaidOfPrice);
    private static readonly NumberTemplate LeftFormat = NumberTemplate.Parse(CityTexts.PriceLeft);

    /// <summary>
    /// The card's text, written in place after a payment: each amount is seen once, so a string per payment would be
    /// garbage at once.
    /// </summary>
    public ReadOnlySpan<char> PriceChars
    {
        get
        {
            if (_priceTextDirty)
            {
                // Two ten-digit amounts with their separators fit in 32; a template grown past that gets room.
                _priceLength = RemoteVariables.price_display_mode == 0
                    ? PaidOfPriceFormat.Write(ref _priceChars, paid, price)
                    : LeftFormat.Write(ref _priceChars, price - paid);
                _priceText = null;
                _priceTextDirty = false;
            }

            return _priceChars.AsSpan(0, _priceLength);
        }
    }

    /// <summary>The card's text as a string (made on request, for logs and checks; the card reads <see cref="PriceChars"/>).</summary>
    public string PriceText
    {
        get
        {
            var chars = PriceChars;
            return _priceText ??= new string(chars);
        }
    }

    /// <summary>Progress towards the price, 0 to 1.</summary>
    public float Progress => price <= 0 ? 1f : Math.Clamp((float)paid / price, 0f, 1f);

    /// <summary>Builds the save key from the building id, moves an amount saved by earlier versions over once, loads it.</summary>
    public void SetId(int buildingId)
    {
        id = buildingId;
        paid_key = string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, buildingId);
        var legacy = Preferences.GetInt(paid_key);
        if (legacy > 0)
        {
            // Once the save file holds the amount it is the newer one: a kill after it landed, before the old key was
            // cleared, must not bring back the older amount.
            if (!SaveFile.KeyExists(paid_key))
            {
                SaveFile.SaveInt(paid_key, legacy);
            }

            Preferences.SetIntOnceSaved(paid_key, 0);
        }

        // A hand-edited negative amount would show as a negative price paid; the upper bound is the price's business.
        paid = Math.Max(0, SaveFile.LoadInt(paid_key, paid));
        _priceTextDirty = true;
    }

    public void SetPrice(int newPrice)
    {
        price = newPrice;
        _priceTextDirty = true;
    }

    public void SetCurrencyType(CollectableCurrencyType type)
    {
        currencyType = type;
        if (type != CollectableCurrencyType.diamond)
        {
            return;
        }

        ShowsPrice = false;
        ShowsBuyLabel = false;
        if (!Purchased)
        {
            rewardedPad?.gameObject.SetActive(true);
            ExchangeAreaController.instance?.Close();
            buySign?.SetActive(false);
        }
        else
        {
            rewardedPad?.gameObject.SetActive(false);
            ExchangeAreaController.instance?.Open();
        }
    }

    /// <summary>Fits the sign in front of the building (monuments keep their own).</summary>
    public void SetSize(float width, float height, float posZ)
    {
        if (currencyType == CollectableCurrencyType.diamond)
        {
            return;
        }

        var h = Math.Clamp(height, 0f, Math.Max(0f, width));
        if (buySign?.GetComponent<Renderable>() is { } sign)
        {
            sign.Size = new Vector3(width, h, 0.02f);
        }

        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.size = new Vector3(0.85f * width, 0.95f * h, 2f);
        }

        transform.localEulerAngles = new Vector3(-90f, 180f, 0f);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, posZ - 0.5f * h - 0.2f);
        cachedPosition = transform.position;
    }

    /// <summary>Books a payment; the part above the price is cut off. Completing the price buys the building.</summary>
    public void Pay(int amount)
    {
        // A monument is unlocked by a rewarded ad only; no carried or worker money counts towards it.
        if (Purchased || IsPayWithRewarded)
        {
            return;
        }

        paid = (int)Math.Clamp((long)paid + amount, 0, price);
        _priceTextDirty = true;

        // Every payment is kept at once: a desktop can die without pausing first.
        Save();
        OnPaid?.Invoke();
        if (Purchased)
        {
            OnPurchase?.Invoke();
            StartGenerator();
            gameObject.SetActive(false);
        }
    }

    /// <summary>A fire broke out: nothing counts as paid.</summary>
    public void Disable()
    {
        paid = 0;
        _priceTextDirty = true;
        Save();
    }

    /// <summary>A crime ended: the building counts as paid again.</summary>
    public void Restore()
    {
        paid = price;
        _priceTextDirty = true;
        Save();
    }

    public void SetActive(bool active)
    {
        if (buySign?.GetComponent<Renderable>() is { } sign)
        {
            sign.Color = active ? ActiveSignColor : InactiveSignColor;
        }

        if (_signActive == active)
        {
            return;
        }

        _signActive = active;
        if (buySign is not null)
        {
            ItemMotion.Pulse(buySign.transform, active);
        }
    }

    public void TryPayWithRewarded(bool active)
    {
        if (Purchased || rewardedPad is null)
        {
            return;
        }

        if (!active)
        {
            rewardedPad.Cancel();
            return;
        }

        rewardedPad.StartFill(_onRewardedPadFull);
    }

    public void Save()
    {
        if (paid_key is not null)
        {
            SaveFile.SaveInt(paid_key, holdPaidRecord ? price : paid);
        }
    }

    protected override void Start()
    {
        gameObject.layer = CityLayers.PayArea;
        BuyLabel = Localization.Get(CityTexts.BuyLabelKey);
        if (buySign?.GetComponent<Renderable>() is { } sign)
        {
            sign.Color = InactiveSignColor;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit() => Save();

    // A scene change is neither a pause nor a quit: keep a part payment.
    protected override void OnDestroy() => Save();

    private void OnRewardedPadFull() => AdsManager.instance?.ShowRewarded(_onRewardedResult, CityTexts.MonumentUnlockedPlacement);

    // The answer may come after the player has left the pad; it still counts.
    private void OnRewardedResult(bool watched)
    {
        if (!watched || Purchased || !IsAlive)
        {
            return;
        }

        rewardedPad?.gameObject.SetActive(false);
        paid = price;
        _priceTextDirty = true;
        Save();
        OnPurchase?.Invoke();
        StartGenerator();
        ExchangeAreaController.instance?.Open();
        AnalyticsExtension.UnlockMonument();
        gameObject.SetActive(false);
    }

    private void StartGenerator()
    {
        if (generateIndicator is null)
        {
            return;
        }

        generateIndicator.SetActive(true);
        generateIndicator.GetComponent<Generator>()?.Activate(true);
    }
}
