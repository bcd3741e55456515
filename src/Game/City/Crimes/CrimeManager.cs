using System.Globalization;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.City;

/// <summary>
/// Schedules the world's fires and robberies once enough districts of it are finished: two repeating timers queue
/// them (each only while its remote switch is on), and each queued crime picks the best bought building, is shown
/// by the camera close-up, gets a countdown widget in the HUD and opens the crime zone under its building.
/// </summary>
public sealed class CrimeManager : Component
{
    /// <summary>The shortest repeat of a crime timer; a remote frequency below it is raised to it.</summary>
    public const float MinFrequency = 1f;

    private const float CloseUpDistance = 17f;

    // The close-up calls back after about five seconds; the camera has one callback slot for all its moments, so a
    // moment asked for meanwhile takes the crime's callback away. Past this the crime starts without it.
    private const float CloseUpTimeout = 8f;
    private const float CloseUpHeight = 8f;

    public static CrimeManager? instance { get; private set; }

    /// <summary>Every crime started in this scene, ended ones included.</summary>
    public readonly List<Crime> crimes = new();

    /// <summary>The HUD container of the countdown widgets (from the hub on the first frame when not set).</summary>
    public Transform? crimeUILayout;

    /// <summary>Makes a countdown widget inside the container.</summary>
    public Func<Transform?, CrimeUI?>? widgetTemplate;

    /// <summary>Crimes waiting to start, in arrival order.</summary>
    public readonly List<CrimeType> crimeQueue = new();

    /// <summary>A crime is being introduced by the camera.</summary>
    public bool startingCrime;

    private readonly Action<int> _onCityLevelUp;
    private readonly Action<Crime> _onCrimeEnded;
    private bool _subscribed;
    private RepeatingTimer _fireTimer;
    private RepeatingTimer _robberyTimer;
    private Crime? _introducing;
    private float _introducedFor;

    public CrimeManager()
    {
        _onCityLevelUp = OnCityLevelUp;
        _onCrimeEnded = OnCrimeEnded;
    }

    /// <summary>Some crime of this scene is running its countdown.</summary>
    public bool AnyCrimeActive
    {
        get
        {
            for (var i = 0; i < crimes.Count; i++)
            {
                if (crimes[i].state == Crime.CrimeState.active)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The two timers run (the district threshold was reached in this scene).</summary>
    public bool TimersRunning => _fireTimer.Running || _robberyTimer.Running;

    // Values below 1 count as 1: crimes never start before the first district of the world is finished.
    private static int Threshold => Math.Max(RemoteVariables.first_crimeable_level, 1);

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (crimeUILayout is null && UIController.instance is { } hub)
        {
            crimeUILayout = hub.crimeUILayout;
        }

        CityController.OnCityLevelUp += _onCityLevelUp;
        Crime.OnCrimeStopped += _onCrimeEnded;
        Crime.OnCrimeCompleted += _onCrimeEnded;
        _subscribed = true;
        if (CityController.CityLevelLocal >= Threshold)
        {
            StartTimers();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            CityController.OnCityLevelUp -= _onCityLevelUp;
            Crime.OnCrimeStopped -= _onCrimeEnded;
            Crime.OnCrimeCompleted -= _onCrimeEnded;
            _subscribed = false;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    public void OnCityLevelUp(int localLevel)
    {
        if (localLevel == Threshold)
        {
            StartTimers();
        }
    }

    /// <summary>The fire timer's tick: queues a fire, or cancels the timer for good while fires are switched off.</summary>
    public void StartFire()
    {
        if (!RemoteVariables.fire_active)
        {
            _fireTimer.Cancel();
            return;
        }

        crimeQueue.Add(CrimeType.fire);
    }

    /// <summary>The robbery timer's tick, likewise.</summary>
    public void StartRobbery()
    {
        if (!RemoteVariables.robbery_active)
        {
            _robberyTimer.Cancel();
            return;
        }

        crimeQueue.Add(CrimeType.robbery);
    }

    public void StartRandomCrime() => StartCrime(Platform.Randomness.Rng.Range(0, 2) == 0 ? CrimeType.fire : CrimeType.robbery);

    /// <summary>Starts a crime of this kind in the best building, unless none can take one or another is being introduced.</summary>
    public void StartCrime(CrimeType type)
    {
        var building = CityController.instance?.GetCrimeableBuild();
        if (building is null)
        {
            crimeQueue.Clear();
            return;
        }

        if (startingCrime)
        {
            return;
        }

        MMVibrationManager.Haptic(HapticTypes.Failure);
        startingCrime = true;
        var crime = new Crime { type = type };
        crime.ui = widgetTemplate?.Invoke(crimeUILayout);
        if (type == CrimeType.robbery)
        {
            crime.duration = RemoteVariables.robbery_duration;
            crime.ui?.SetTitle(Localization.Get(CrimeTexts.RobberyTitleKey));
        }
        else
        {
            crime.duration = RemoteVariables.fire_stop_duration;
            crime.particle = ParticleManager.instance?.StartFire(building.mainMesh, crime.duration);
            crime.ui?.SetTitle(Localization.Get(CrimeTexts.FireTitleKey));
        }

        crime.time_left = crime.duration;
        crime.price = RemoteVariables.fire_stop_money;
        crime.paid = 0f;
        crime.affected_building = building;
        building.crime = crime;
        building.ActivateCrime();

        if (RemoteVariables.crime_notification_camera_closeUp && CameraManager.instance is { } cameras)
        {
            // The close-up looks at the building's front from the street, not over the roofs of its neighbours.
            if (cameras.crimeCam?.GetComponent<VirtualCamera>() is { } close)
            {
                var front = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, building.transform.rotation);
                close.FollowOffset = front * CloseUpDistance + new System.Numerics.Vector3(0f, CloseUpHeight, 0f);
            }

            _introducing = crime;
            _introducedFor = 0f;
            cameras.ShowCrimeCamera(building.transform, () => Activate(crime));
        }
        else
        {
            Activate(crime);
        }

        crimes.Add(crime);
        MapEventIndicator.instance?.Show();
        if (RemoteVariables.crime_notification_map)
        {
            MapManager.instance?.NotifyAnimation();
        }
    }

    /// <summary>Takes an ended crime's widget and fire effect away; with no crime left running, the map calms down.</summary>
    public void CleanupCrime(Crime crime)
    {
        if (crime.ui is { } ui && ui.IsAlive)
        {
            Destroy(ui.gameObject);
        }

        crime.ui = null;
        if (crime.particle is { } particle && particle.IsAlive)
        {
            Destroy(particle.gameObject);
        }

        crime.particle = null;
        if (!AnyCrimeActive)
        {
            MapEventIndicator.instance?.Hide();
            MapManager.instance?.CancelNotifyAnimation();
        }
    }

    public void OnCrimeStopped(Crime crime) => CleanupCrime(crime);

    public void OnCrimeCompleted(Crime crime) => CleanupCrime(crime);

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (_fireTimer.Advance(dt))
        {
            StartFire();
        }

        if (_robberyTimer.Advance(dt))
        {
            StartRobbery();
        }

        if (_introducing is { } waiting)
        {
            _introducedFor += dt;
            if (_introducedFor > CloseUpTimeout)
            {
                EngineLog.Info(CrimeTexts.LogTag, CrimeTexts.CloseUpLost);
                Activate(waiting);
            }
        }

        if (crimeQueue.Count > 0)
        {
            StartCrime(crimeQueue[0]);
        }
    }

    // The countdowns come after all other per-frame work and stand still while a crime is being introduced.
    protected override void LateUpdate()
    {
        if (startingCrime)
        {
            return;
        }

        var dt = Time.deltaTime;
        for (var i = 0; i < crimes.Count; i++)
        {
            crimes[i].Tick(dt);
        }
    }

    private void Activate(Crime crime)
    {
        if (crime.state != Crime.CrimeState.passive)
        {
            return;
        }

        if (_introducing == crime)
        {
            _introducing = null;
        }

        crime.ui?.Activate();
        crime.state = Crime.CrimeState.active;
        startingCrime = false;
        crimeQueue.Remove(crime.type);
    }

    private void OnCrimeEnded(Crime crime) => CleanupCrime(crime);

    private void StartTimers()
    {
        if (TimersRunning)
        {
            return;
        }

        _fireTimer = RepeatingTimer.Start(RemoteVariables.fire_start_time, Frequency(RemoteVariables.fire_frequency));
        _robberyTimer = RepeatingTimer.Start(RemoteVariables.rob_start_time, Frequency(RemoteVariables.rob_frequency));
    }

    private static float Frequency(float seconds)
    {
        if (seconds >= MinFrequency)
        {
            return seconds;
        }

        EngineLog.Error(CrimeTexts.LogTag, CrimeTexts.FrequencyTooLow + MinFrequency.ToString(CultureInfo.InvariantCulture));
        return MinFrequency;
    }

    /// <summary>A repeating tick in game time: first after a delay, then at a fixed interval, until cancelled.</summary>
    private struct RepeatingTimer
    {
        private float _untilNext;
        private float _interval;

        public bool Running { get; private set; }

        public static RepeatingTimer Start(float delay, float interval) =>
            new() { _untilNext = Math.Max(0f, delay), _interval = interval, Running = true };

        public void Cancel() => Running = false;

        public bool Advance(float dt)
        {
            if (!Running)
            {
                return false;
            }

            _untilNext -= dt;
            if (_untilNext > 1e-5f)
            {
                return false;
            }

            _untilNext += _interval;
            return true;
        }
    }
}
