using System.Globalization;
using System.Numerics;
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.City;

/// <summary>
/// A scooter: shown at a spawn point, it waits with a highlight until the player rides it or its idle time runs out.
/// The first rides of each scooter are free; its ride count is saved under its id.
/// </summary>
public sealed class Driveable : Component, ICollectable
{
    /// <summary>Seconds after a ride or an idle stay before a scooter is shown again.</summary>
    public const float RespawnSeconds = 30f;

    private const float PopSeconds = 0.3f;
    private const float RideHeight = -0.2f;

    /// <summary>Capsule centre height of the rider.</summary>
    public float playerCapsuleYPos = 0.9f;

    /// <summary>Tilt of the rider's stacks about x.</summary>
    public float playerBagXEuler;

    /// <summary>Nobody rides it.</summary>
    public bool Empty = true;

    public int DriveableId;

    public ParticleEmitter? driveableShineParticles;

    public BoxCollider? collider;

    /// <summary>The exhaust, while the rider moves.</summary>
    public ParticleEmitter? smoke;

    /// <summary>Its shown scale.</summary>
    public float scale = 1f;

    public CollectableProperties collectableProperties = new() { type = CollectableType.driveable, despawnTime = 40f };

    /// <summary>Idle seconds counted so far.</summary>
    public float despawnTimer;

    /// <summary>The player stands at it.</summary>
    public bool despawnPaused;

    private bool _despawnRunning;
    private string? _key;

    /// <summary>Raised when a scooter's wait after a ride or an idle stay is over.</summary>
    public static event Action? OnRespawnTimerCompleted;

    public bool DespawnRunning => _despawnRunning;

    private string Key => _key ??= string.Format(CultureInfo.InvariantCulture, ScooterTexts.DriveableKey, DriveableId);

    public string GetName() => collectableProperties.Name;

    public string GetAttributes() => collectableProperties.Attributes;

    public bool FreeAvailable() => collectableProperties.FreeAvailable;

    public CollectableProperties GetProperties() => collectableProperties;

    public void PauseDespawn(bool paused) => despawnPaused = paused;

    public void Despawn()
    {
        despawnTimer = 0f;
        Stop();
    }

    protected override void Start()
    {
        var saved = SaveFile.Load(Key, collectableProperties);
        collectableProperties.UsedAmount = saved.UsedAmount;
        collectableProperties.MaxFreeAmount = RemoteConfig.GetInstance().GetInt(ScooterTexts.DriveableFreeCount, ScooterTexts.DriveableFreeCountDefault);
    }

    /// <summary>Shows the scooter at a pose and starts its idle countdown.</summary>
    public void Spawn(Vector3 position, Vector3 eulerAngles)
    {
        gameObject.SetActive(true);
        driveableShineParticles?.Play();
        transform.position = position;
        transform.eulerAngles = eulerAngles;
        transform.localScale = Vector3.Zero;
        transform.TweenScale(new Vector3(scale, scale, scale), PopSeconds).SetEase(Ease.OutBack).SetTarget(transform);
        _despawnRunning = true;
    }

    /// <summary>Starts a ride: the scooter goes under the rider and moves with it.</summary>
    public void Drive(Transform rider)
    {
        if (collider is not null)
        {
            collider.enabled = false;
        }

        collectableProperties.UsedAmount += 1;
        SaveFile.Save(Key, collectableProperties);
        _despawnRunning = false;
        AdsManager.BlockInterstitial = true;
        driveableShineParticles?.Stop();
        Empty = false;
        var p = rider.position;
        transform.localScale = new Vector3(scale, scale, scale);
        transform.position = new Vector3(p.X, RideHeight, p.Z);
        transform.rotation = rider.rotation;
        transform.SetParent(rider, worldPositionStays: true);
    }

    /// <summary>Passes a ride's burn to the gauge; the exhaust shows while fuel burns.</summary>
    public void BurnFuel(float amount)
    {
        if (Empty)
        {
            return;
        }

        UIController.instance?.BurnFuel(amount);
        if (smoke is null)
        {
            return;
        }

        if (amount > 0f && !smoke.IsPlaying)
        {
            smoke.Play();
        }
        else if (amount <= 0f && smoke.IsPlaying)
        {
            smoke.Stop();
        }
    }

    /// <summary>Ends a ride or an idle stay: the scooter is hidden and another is shown a while later.</summary>
    public void Stop()
    {
        if (collider is not null)
        {
            collider.enabled = true;
        }

        // A ride starts the idle count afresh, so a scooter shown again after a ride does not vanish at once.
        if (!Empty)
        {
            despawnTimer = 0f;
        }

        transform.SetParent(null, worldPositionStays: true);
        Empty = true;
        _despawnRunning = false;
        smoke?.Stop();
        DriveableController.instance?.RespawnLater(this, RespawnSeconds);
        gameObject.SetActive(false);
    }

    /// <summary>Tells the spawner that a scooter may be shown again.</summary>
    public void RespawnRandom() => OnRespawnTimerCompleted?.Invoke();

    protected override void Update()
    {
        if (!_despawnRunning)
        {
            return;
        }

        if (despawnTimer < collectableProperties.despawnTime)
        {
            despawnTimer += Time.deltaTime;
            return;
        }

        if (despawnPaused)
        {
            return;
        }

        despawnTimer = 0f;
        _despawnRunning = false;
        Stop();
    }

    internal static void ResetStatics() => OnRespawnTimerCompleted = null;
}
