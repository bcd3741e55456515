using DravikCity.Platform;
using DravikCity.Platform.Randomness;

namespace DravikCity.Game.City;

/// <summary>A marker whose position and Euler angles are a scooter's spawn pose.</summary>
public sealed class DriveableSpawnPoint : Component
{
}

/// <summary>
/// Shows the world's scooters: the first once more than three buildings have been bought in this run, then one after
/// each ride or idle stay, at the open spawn point nearest to the player.
/// </summary>
public sealed class DriveableController : Component
{
    /// <summary>More buildings than this bought in the run bring the first scooter.</summary>
    public const int BuildingsBeforeScooters = 3;

    private const float FirstSpawnDelay = 0.2f;

    public static DriveableController? instance { get; private set; }

    public readonly List<Driveable> driveables = new();

    public readonly List<DriveableSpawnPoint> driveableSpawnPoints = new();

    /// <summary>The first spawn has been scheduled.</summary>
    public bool spawningDrivables;

    private readonly Action _onRespawn;
    private readonly List<Driveable> _free = new();
    private readonly List<(Driveable Scooter, float Seconds)> _respawns = new();
    private float _firstSpawnIn = -1f;
    private bool _subscribed;

    public DriveableController() => _onRespawn = SpawnDriveable;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // Every scooter can wait at once; the list is not left to grow the first time one despawns mid-play.
        _respawns.Capacity = Math.Max(_respawns.Capacity, driveables.Count);
        _free.Capacity = Math.Max(_free.Capacity, driveables.Count);
        Driveable.OnRespawnTimerCompleted += _onRespawn;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Driveable.OnRespawnTimerCompleted -= _onRespawn;
            _subscribed = false;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The scooter's wait before it counts as ready to be shown again (kept here, since it is hidden meanwhile).</summary>
    public void RespawnLater(Driveable scooter, float seconds) => _respawns.Add((scooter, seconds));

    /// <summary>Shows a free scooter at the open spawn point nearest to the player; without spawn points nothing.</summary>
    public void SpawnDriveable()
    {
        driveableSpawnPoints.Clear();
        var city = CityController.instance;
        if (city is not null)
        {
            // Only the points of open districts are active, so no scooter appears behind a border.
            city.gameObject.GetComponentsInChildren(false, driveableSpawnPoints);
        }

        var player = PlayerController.instance;
        if (driveableSpawnPoints.Count == 0 || player is null)
        {
            return;
        }

        var from = player.transform.position;
        DriveableSpawnPoint? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < driveableSpawnPoints.Count; i++)
        {
            var d = System.Numerics.Vector3.Distance(driveableSpawnPoints[i].transform.position, from);
            if (d < best)
            {
                best = d;
                nearest = driveableSpawnPoints[i];
            }
        }

        // A scooter someone rides, or one already waiting, is not moved away.
        _free.Clear();
        for (var i = 0; i < driveables.Count; i++)
        {
            var s = driveables[i];
            if (s.IsAlive && s.Empty && !s.gameObject.activeSelf)
            {
                _free.Add(s);
            }
        }

        if (nearest is null || _free.Count == 0)
        {
            return;
        }

        var scooter = _free[Rng.Range(0, _free.Count)];
        scooter.Spawn(nearest.transform.position, nearest.transform.eulerAngles);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!spawningDrivables && PurchaseableBuild.allPurchasedBuildingCount > BuildingsBeforeScooters)
        {
            spawningDrivables = true;
            _firstSpawnIn = FirstSpawnDelay;
        }

        if (_firstSpawnIn >= 0f)
        {
            _firstSpawnIn -= dt;
            if (_firstSpawnIn < 0f)
            {
                SpawnDriveable();
            }
        }

        for (var i = _respawns.Count - 1; i >= 0; i--)
        {
            var (scooter, seconds) = _respawns[i];
            seconds -= dt;
            if (seconds > 0f)
            {
                _respawns[i] = (scooter, seconds);
                continue;
            }

            _respawns.RemoveAt(i);
            if (scooter.IsAlive)
            {
                scooter.RespawnRandom();
            }
        }
    }
}
