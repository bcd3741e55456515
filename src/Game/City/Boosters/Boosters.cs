using System.Collections;
using System.Globalization;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Routines;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>Kinds of timed boost; the value names are used in save keys and ad placements.</summary>
public enum BoosterType
{
    speed = 0,
    unlimited_capacity = 1,
    x2 = 2,
}

/// <summary>What the collectable pop-up can offer; the value names are ad placements and analytics names.</summary>
public enum CollectableType
{
    boosterUnlimitedCapacity = 0,
    boosterX2 = 1,
    driveable = 2,
    hireable = 3,
}

/// <summary>The scene values of one touchable collectable; its use count is saved.</summary>
public sealed class CollectableProperties : IStoredRecord
{
    public CollectableType type;
    public string Name = "";
    public string Attributes = "";
    public int UsedAmount;
    public int MaxFreeAmount;
    public float despawnTime;
    public string? sprite;

    public bool FreeAvailable => UsedAmount < MaxFreeAmount;

    public CollectableProperties Copy() => (CollectableProperties)MemberwiseClone();

    /// <summary>Puts these values into <paramref name="to"/>, as <see cref="Copy"/> would without a new object.</summary>
    public void CopyTo(CollectableProperties to)
    {
        to.type = type;
        to.Name = Name;
        to.Attributes = Attributes;
        to.UsedAmount = UsedAmount;
        to.MaxFreeAmount = MaxFreeAmount;
        to.despawnTime = despawnTime;
        to.sprite = sprite;
    }

    /// <summary>
    /// The JSON the record serialiser writes for it (the property first, then the fields in their order), so a use
    /// count kept as a live record is stored as the same text as one saved as a record.
    /// </summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteBoolean(nameof(FreeAvailable), FreeAvailable);
        writer.WriteNumber(nameof(type), (int)type);
        WriteText(writer, nameof(Name), Name);
        WriteText(writer, nameof(Attributes), Attributes);
        writer.WriteNumber(nameof(UsedAmount), UsedAmount);
        writer.WriteNumber(nameof(MaxFreeAmount), MaxFreeAmount);
        writer.WriteNumber(nameof(despawnTime), despawnTime);
        WriteText(writer, nameof(sprite), sprite);
        writer.WriteEndObject();
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, value);
        }
    }
}

/// <summary>Something the player can touch to be offered its use: a booster, a scooter, a hireable worker.</summary>
public interface ICollectable
{
    string GetName();

    string GetAttributes();

    bool FreeAvailable();

    CollectableProperties GetProperties();

    void PauseDespawn(bool paused);

    void Despawn();
}

/// <summary>Save keys and texts of the pick-up boosters.</summary>
public static class BoosterKeys
{
    /// <summary>A booster's properties: the kind's value name, then the booster's name.</summary>
    public const string Properties = "{0}{1}";

    /// <summary>A badge's stored count: "booster" and the kind's value name.</summary>
    public const string StoredCount = "booster{0}";

    public const string Shown = "{0}_shown";
    public const string Used = "{0}_used";

    public const int DefaultFreeCount = 3;

    /// <summary>Seconds after it appears before a booster can be touched.</summary>
    public const float ColliderDelay = 1f;
}

/// <summary>
/// A pick-up booster beside the player. Touching it opens the collectable pop-up; using it starts the timed boost of
/// its kind and tells the stacks, the avatar and the badges. Each kind has one end time: a second booster of a running
/// kind extends the boost, it never cuts it short, and a combo restarts every running kind. The flags are cleared
/// when a world scene is built, since a boost's end time does not outlive its scene.
/// </summary>
public sealed class CollectableBooster : Component, ICollectable
{
    private const int Kinds = 3;

    // One end per kind, so two boosters of a kind share one timer.
    private static readonly double[] EndsAt = new double[Kinds];
    private static readonly int[] BoostSeconds = new int[Kinds];
    private static readonly bool[] Running = new bool[Kinds];

    public static bool SpeedBoosterActive { get; internal set; }

    public static bool CapacityBoosterActive { get; internal set; }

    public static bool X2BoosterActive { get; internal set; }

    public static event Action? OnBoosterCombo;

    public static event Action? OnSpeedBoosterActivated;

    public static event Action? OnSpeedBoosterEnded;

    public static event Action? OnCapacityBoosterActivated;

    public static event Action? OnCapacityBoosterEnded;

    public static event Action? OnX2BoosterActivated;

    public static event Action? OnX2BoosterEnded;

    public BoosterType boosterType;

    /// <summary>Its trigger volume, off until it has landed.</summary>
    public Collider? collider;

    public CollectableProperties collectableProperties = new();

    /// <summary>Seconds a boost lasts.</summary>
    public int boostTime = 20;

    /// <summary>Used or expired: it can no longer be touched.</summary>
    public bool Activated;

    public float despawnTimer;

    public bool despawnPaused;

    private Routine? _despawn;
    private Action? _enableCollider;
    private Action? _comboed;
    private Action? _use;
    private Countdown? _countdown;

    // The save key of the kind and name it was made for; a reused booster keeps both.
    private string? _key;
    private BoosterType _keyType;
    private string? _keyName;

    // The use count as last saved under the key: a live record of the save, so a use writes no text. Each key has its
    // own, since a record still stored under a former key must keep its value.
    private CollectableProperties? _saved;

    // Every start reads the count again (another booster of the kind and name may have been used since); an
    // unchanged stored text is not parsed again.
    private readonly RecordReader<CollectableProperties> _stored = new();

    /// <summary>Seconds left of a kind's boost; 0 when it does not run.</summary>
    public static float SecondsLeft(BoosterType type) =>
        Running[(int)type] ? (float)Math.Max(0, EndsAt[(int)type] - Time.timeAsDouble) : 0f;

    public static bool IsActive(BoosterType type) => type switch
    {
        BoosterType.speed => SpeedBoosterActive,
        BoosterType.unlimited_capacity => CapacityBoosterActive,
        _ => X2BoosterActive,
    };

    public static string KeyOf(BoosterType type, string name) =>
        string.Format(CultureInfo.InvariantCulture, BoosterKeys.Properties, type.ToString(), name);

    public string GetName() => collectableProperties.Name;

    public string GetAttributes() => collectableProperties.Attributes;

    public bool FreeAvailable() => collectableProperties.FreeAvailable;

    public CollectableProperties GetProperties() => collectableProperties;

    public void PauseDespawn(bool paused) => despawnPaused = paused;

    /// <summary><see cref="Activate"/> as the pop-up's use callback, made once rather than per offer.</summary>
    public Action UseCallback => _use ??= Activate;

    // The save key of its kind and name, made again only when either has changed.
    private string Key
    {
        get
        {
            if (_key is null || _keyType != boosterType || !ReferenceEquals(_keyName, collectableProperties.Name))
            {
                _key = KeyOf(boosterType, collectableProperties.Name);
                _keyType = boosterType;
                _keyName = collectableProperties.Name;
                _saved = null;
            }

            return _key;
        }
    }

    protected override void Start()
    {
        collectableProperties.UsedAmount = _stored.Load(Key, collectableProperties).UsedAmount;
        collectableProperties.MaxFreeAmount = boosterType switch
        {
            BoosterType.x2 => RemoteConfig.GetInstance().GetInt(RemoteVariableKeys.BoosterX2FreeCount, BoosterKeys.DefaultFreeCount),
            BoosterType.unlimited_capacity =>
                RemoteConfig.GetInstance().GetInt(RemoteVariableKeys.BoosterCapacityFreeCount, BoosterKeys.DefaultFreeCount),
            _ => collectableProperties.MaxFreeAmount,
        };
        _enableCollider ??= EnableCollider;
        Invoke(_enableCollider, BoosterKeys.ColliderDelay);
        _countdown ??= new Countdown(this);
        _despawn = StartCoroutine(_countdown.Restart());

        // A reused booster stays on the combo list from its first start, as a despawned one always did.
        if (_comboed is null)
        {
            _comboed = BoosterComboed;
            OnBoosterCombo += _comboed;
        }
    }

    /// <summary>
    /// Puts a despawned booster back as its prefab makes it: off and untouched, at the origin, nothing counted or
    /// pending, its collider off and last in the contact order. Switched on, it starts again as a new one would.
    /// </summary>
    internal void ReadyForReuse()
    {
        CancelInvoke();
        StopAllCoroutines();
        _despawn = null;
        Activated = false;
        despawnTimer = 0;
        despawnPaused = false;
        collectableProperties.UsedAmount = 0;
        collectableProperties.MaxFreeAmount = 0;
        if (collider is not null)
        {
            collider.enabled = false;
            collider.TakeNewOrder();
        }

        transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        ReplayStart();
    }

    protected override void OnDestroy()
    {
        if (_comboed is not null)
        {
            OnBoosterCombo -= _comboed;
        }
    }

    public void EnableCollider()
    {
        if (collider is not null)
        {
            collider.enabled = true;
        }
    }

    /// <summary>Uses the booster: the pop-up's use callback.</summary>
    public void Activate()
    {
        collectableProperties.UsedAmount++;
        SaveUses();
        Activated = true;
        switch (boosterType)
        {
            case BoosterType.speed:
                SpeedBoosterActive = true;
                OnSpeedBoosterActivated?.Invoke();
                break;
            case BoosterType.unlimited_capacity:
                CapacityBoosterActive = true;
                OnCapacityBoosterActivated?.Invoke();
                break;
            default:
                X2BoosterActive = true;
                OnX2BoosterActivated?.Invoke();
                break;
        }

        BoosterActivated();
        if (OtherKindRuns(boosterType))
        {
            // Every running kind starts its full time again, also when the boosters that started it are gone.
            RestartRunning(Time.timeAsDouble);
            OnBoosterCombo?.Invoke();
        }

        var missions = MissionManager.instance;
        if (boosterType == BoosterType.unlimited_capacity)
        {
            missions?.CheckAndUpdateMission(MissionType.USE_INFINITY_CAPACITY, 1);
        }
        else if (boosterType == BoosterType.x2)
        {
            missions?.CheckAndUpdateMission(MissionType.USE_DOUBLE_MONEY, 1);
        }

        Despawn();
    }

    /// <summary>(Re)starts the end of this kind's boost, <see cref="boostTime"/> seconds from now.</summary>
    public void BoosterActivated()
    {
        var k = (int)boosterType;
        BoostSeconds[k] = boostTime;
        EndsAt[k] = Time.timeAsDouble + boostTime;
        Running[k] = true;
    }

    /// <summary>A combo restarts the boosts that run; a booster that was never used restarts nothing.</summary>
    public void BoosterComboed()
    {
        if (Activated && Running[(int)boosterType])
        {
            BoosterActivated();
        }
    }

    /// <summary>Ends this kind's boost now.</summary>
    public void Deactivate() => End(boosterType);

    public void Despawn()
    {
        despawnTimer = 0;
        Activated = true;
        if (_despawn is { } r)
        {
            StopCoroutine(r);
            _despawn = null;
        }

        gameObject.SetActive(false);
    }

    private void SaveUses()
    {
        var key = Key;

        // The serialiser refuses a despawn time that is not a number, as it always did; a live record must never be
        // one that fails every write of the save.
        if (!float.IsFinite(collectableProperties.despawnTime))
        {
            SaveFile.Save(key, collectableProperties);
            return;
        }

        var saved = _saved ??= new CollectableProperties();
        collectableProperties.CopyTo(saved);
        SaveFile.SaveRecord(key, saved);
    }

    /// <summary>
    /// The despawn countdown, one routine object per booster started again at each drop: it counts the despawn time
    /// (its first step in Start, then once a frame), waits while the player stands at it, then despawns it.
    /// </summary>
    private sealed class Countdown(CollectableBooster booster) : IEnumerator
    {
        private const int Counting = 0;
        private const int Held = 1;
        private const int Done = 2;

        private int _step;

        public object? Current => null;

        public Countdown Restart()
        {
            _step = Counting;
            return this;
        }

        public bool MoveNext()
        {
            var b = booster;
            if (_step == Counting)
            {
                if (b.despawnTimer < b.collectableProperties.despawnTime)
                {
                    b.despawnTimer += Time.deltaTime;
                    return true;
                }

                _step = Held;
            }

            if (_step == Held)
            {
                if (b.despawnPaused)
                {
                    return true;
                }

                _step = Done;
                b._despawn = null;
                b.Despawn();
            }

            return false;
        }

        public void Reset() => Restart();
    }

    private static bool OtherKindRuns(BoosterType type)
    {
        for (var k = 0; k < Kinds; k++)
        {
            if (k != (int)type && IsActive((BoosterType)k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends the boosts whose time is up; the scene's booster clock calls it every frame.</summary>
    internal static void Tick(double now)
    {
        for (var k = 0; k < Kinds; k++)
        {
            if (Running[k] && now >= EndsAt[k] - 1e-6)
            {
                End((BoosterType)k);
            }
        }
    }

    private static void RestartRunning(double now)
    {
        for (var k = 0; k < Kinds; k++)
        {
            if (Running[k])
            {
                EndsAt[k] = now + BoostSeconds[k];
            }
        }
    }

    private static void End(BoosterType type)
    {
        Running[(int)type] = false;
        switch (type)
        {
            case BoosterType.speed:
                SpeedBoosterActive = false;
                OnSpeedBoosterEnded?.Invoke();
                break;
            case BoosterType.unlimited_capacity:
                CapacityBoosterActive = false;
                OnCapacityBoosterEnded?.Invoke();
                break;
            default:
                X2BoosterActive = false;
                OnX2BoosterEnded?.Invoke();
                break;
        }
    }

    /// <summary>A new world scene: no boost carries over, as its end would never come.</summary>
    internal static void ClearBoosts()
    {
        SpeedBoosterActive = false;
        CapacityBoosterActive = false;
        X2BoosterActive = false;
        Array.Clear(Running);
        Array.Clear(EndsAt);
    }

    internal static void RaiseX2BoosterActivated()
    {
        X2BoosterActive = true;
        OnX2BoosterActivated?.Invoke();
    }

    internal static void RaiseX2BoosterEnded()
    {
        X2BoosterActive = false;
        OnX2BoosterEnded?.Invoke();
    }

    internal static void RaiseCapacityBoosterActivated()
    {
        CapacityBoosterActive = true;
        OnCapacityBoosterActivated?.Invoke();
    }

    internal static void RaiseCapacityBoosterEnded()
    {
        CapacityBoosterActive = false;
        OnCapacityBoosterEnded?.Invoke();
    }

    internal static void RaiseBoosterCombo() => OnBoosterCombo?.Invoke();

    /// <summary>Adds (or removes) a pair of handlers for the start and the end of one kind's boost.</summary>
    internal static void Listen(BoosterType type, Action activated, Action ended, bool on)
    {
        switch (type)
        {
            case BoosterType.speed:
                Toggle(ref OnSpeedBoosterActivated, activated, on);
                Toggle(ref OnSpeedBoosterEnded, ended, on);
                break;
            case BoosterType.unlimited_capacity:
                Toggle(ref OnCapacityBoosterActivated, activated, on);
                Toggle(ref OnCapacityBoosterEnded, ended, on);
                break;
            default:
                Toggle(ref OnX2BoosterActivated, activated, on);
                Toggle(ref OnX2BoosterEnded, ended, on);
                break;
        }
    }

    private static void Toggle(ref Action? handlers, Action handler, bool on) =>
        handlers = on ? handlers + handler : handlers - handler;

    internal static void ResetStatics()
    {
        ClearBoosts();
        Array.Clear(BoostSeconds);
        OnBoosterCombo = null;
        OnSpeedBoosterActivated = null;
        OnSpeedBoosterEnded = null;
        OnCapacityBoosterActivated = null;
        OnCapacityBoosterEnded = null;
        OnX2BoosterActivated = null;
        OnX2BoosterEnded = null;
    }
}

/// <summary>The scene's clock of the boosts: clears what a former scene left running and ends each boost on time.</summary>
public sealed class BoosterClock : Component
{
    protected override void Awake() => CollectableBooster.ClearBoosts();

    protected override void Update() => CollectableBooster.Tick(Time.timeAsDouble);
}
