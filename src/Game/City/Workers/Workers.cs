using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.City;

/// <summary>
/// A worker standing in a district, waiting to be hired through the collectable pop-up (always for a rewarded ad);
/// hiring it raises the district's staff level. It never despawns.
/// </summary>
public sealed class HireableBot : Component, ICollectable
{
    public const float PopSeconds = 0.3f;

    public int hireableId;

    /// <summary>The scene's value is the default until a hire is saved.</summary>
    public bool hired;

    public int districtId;

    /// <summary>The caption shown over it.</summary>
    public string text = "";

    public WorldText? label;

    /// <summary>What the pop-up offers; a hire is never free.</summary>
    public CollectableProperties collectableProperties = new() { type = CollectableType.hireable };

    private readonly Action<PurchasableBuildArgs> _onBuildPurchased;

    public HireableBot() => _onBuildPurchased = OnBuildPurchased;

    public static event Action<HireableBot>? HireableBotHired;

    public bool Hired => hired;

    public string Key => string.Format(CultureInfo.InvariantCulture, WorkerKeys.HireableHiredFormat, hireableId);

    /// <summary>The player hires it (from the collectable panel): once, for good.</summary>
    public void Hire()
    {
        if (hired)
        {
            return;
        }

        hired = true;
        HireableBotHired?.Invoke(this);
        gameObject.SetActive(false);
        SaveFile.SaveBool(Key, true);
    }

    internal static void ResetStatics() => HireableBotHired = null;

    protected override void Awake() => hired = SaveFile.LoadBool(Key, hired);

    protected override void OnEnable()
    {
        Tween.Kill(transform);
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    protected override void Start()
    {
        if (GetComponentInParent<District>(true) is { } district)
        {
            districtId = district.DistrictId;
        }

        PurchaseableBuild.OnBuildPurchased += _onBuildPurchased;
        text = Localization.Get(WorkerKeys.HireableText);
        if (label is not null)
        {
            label.Text = text;
        }

        if (hired)
        {
            gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy() => PurchaseableBuild.OnBuildPurchased -= _onBuildPurchased;

    public string GetName() => collectableProperties.Name;

    public string GetAttributes() => collectableProperties.Attributes;

    public bool FreeAvailable() => false;

    public CollectableProperties GetProperties() => collectableProperties;

    public void PauseDespawn(bool paused)
    {
    }

    public void Despawn()
    {
    }

    private void OnBuildPurchased(PurchasableBuildArgs args)
    {
        if (!hired && IsAlive)
        {
            gameObject.SetActive(true);
        }
    }
}

/// <summary>Where a hireable worker stands; a marker only.</summary>
public sealed class HireableSpawnPoint : Component
{
}

/// <summary>One saved worker: its district, whether it keeps to it, where it stood and its energy.</summary>
public sealed class BotProperties
{
    public int botDistrict;
    public bool districtRestricted;
    public Vector3 lastPosition;
    public Vector3 lastEuler;
    public float energy_duration_remain;
}
