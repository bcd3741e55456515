using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.City;

/// <summary>A district's expansion border: segments into which money is paid like into any pay area.</summary>
public sealed class ExpandZone : Component
{
    public District? district;

    public readonly List<ExpandZoneLimit> limits = new();

    /// <summary>The price formatted for display.</summary>
    public string priceStr = "";

    private int _shownPrice = int.MinValue;

    // "{1}" is the price as shown ("n0"), so the template writes it with that format.
    private static readonly NumberTemplate PaidOfPriceFormat =
        NumberTemplate.Parse(WorldTexts.ExpandPricePaidOfPrice.Replace("{1}", "{1:n0}", StringComparison.Ordinal));

    private static readonly NumberTemplate LeftFormat = NumberTemplate.Parse(WorldTexts.ExpandPriceLeft);

    // The border's text, written in place at each payment and copied by every segment's card: a district's
    // expansion is paid note by note, and a string per note would be garbage at once.
    private char[] _priceChars = new char[32];
    private int _priceLength;

    public bool Purchased => district is not null && district.Purchased;

    public bool canBotPurchase => district is not null && district.canBotPurchase;

    public void SetDistrict(District owner)
    {
        district = owner;
        for (var i = 0; i < limits.Count; i++)
        {
            limits[i].districtId = owner.DistrictId;
        }
    }

    public void SetPrice(int paid, int price) => SetPriceText(paid, price);

    /// <summary>"$ 1,000/8,000" while paying, or what is left in the other display mode, on every segment.</summary>
    public void SetPriceText(int paid, int price)
    {
        if (price != _shownPrice)
        {
            priceStr = price.ToString("n0", CultureInfo.InvariantCulture);
            _shownPrice = price;
        }

        _priceLength = RemoteVariables.price_display_mode != 0
            ? LeftFormat.Write(ref _priceChars, price - paid)
            : PaidOfPriceFormat.Write(ref _priceChars, paid, price);
        var text = PriceChars;
        for (var i = 0; i < limits.Count; i++)
        {
            limits[i].SetPriceText(text);
        }
    }

    /// <summary>The border's price text as last written.</summary>
    public ReadOnlySpan<char> PriceChars => _priceChars.AsSpan(0, _priceLength);

    public void Pay(int amount)
    {
        district?.Pay(amount);
        if (Purchased)
        {
            MissionManager.instance?.CheckAndUpdateMission(MissionType.DO_EXPANSION, 1);
            gameObject.SetActive(false);
        }
    }
}

/// <summary>One segment of an expansion border; a pay target of the player and the workers.</summary>
public sealed class ExpandZoneLimit : Component, IPurchaseable
{
    public ExpandZone? purchaseableObject;

    /// <summary>Whether the segment's pay spot is shown.</summary>
    public bool canPurchase = true;

    /// <summary>The visible pay spot and its trigger.</summary>
    public GameObject? priceZone;

    public WorldText? txtPrice;

    public WorldText? expandTxt;

    public int districtId;

    public Vector3 TargetPosition => (priceZone ?? gameObject).transform.position;

    public Vector3 CenterPosition => (priceZone ?? gameObject).transform.position;

    public bool Purchased => purchaseableObject is not null && purchaseableObject.Purchased;

    public int PurchasePriority => 2;

    public int DistrictId => districtId;

    public bool CanBotPurchase => purchaseableObject is not null && purchaseableObject.canBotPurchase;

    public bool IsPayWithRewarded => false;

    public void Pay(int amount) => purchaseableObject?.Pay(amount);

    public void SetActive(bool active)
    {
    }

    public void TryPayWithRewarded(bool active)
    {
    }

    public void SetPriceText(string text) => SetPriceText(text.AsSpan());

    public void SetPriceText(ReadOnlySpan<char> text) => txtPrice?.SetText(text);

    public void SetDistrictId(int id) => districtId = id;

    protected override void Start()
    {
        purchaseableObject ??= GetComponentInParent<ExpandZone>(true);
        priceZone?.SetActive(canPurchase);
        if (expandTxt is not null)
        {
            expandTxt.Text = Localization.Get(WorldTexts.ExpandCaptionKey);
        }
    }
}
