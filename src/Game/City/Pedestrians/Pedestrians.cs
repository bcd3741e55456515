using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.City;

/// <summary>The look switch of the summer event.</summary>
public enum SpecialEvent
{
    none = 0,
    SummerEvent = 1,
}

/// <summary>Something that wears another look while an event runs.</summary>
public interface IChangeablebleSkin
{
    void SetDefaultSkin();

    void SetEventSkin(SpecialEvent eventType);
}

/// <summary>What a pedestrian is doing.</summary>
public enum NPCState
{
    idle = 0,
    resting = 1,
    walking = 2,
}

/// <summary>Where a district's pedestrians appear.</summary>
public sealed class NPCSpawnPoint : Component
{
}

/// <summary>A spot pedestrians walk to.</summary>
public sealed class NPCTarget : Component
{
}

/// <summary>
/// A pedestrian: it announces itself on its first frame, then walks from one walk target of the world to another,
/// resting a moment at each. It wears the summer look while the summer event runs.
/// </summary>
public sealed class NPC : Component, IChangeablebleSkin
{
    /// <summary>Most pedestrians one world scene shows; later ones hide themselves.</summary>
    public const int MaxPedestriansPerScene = 120;

    private const float ArriveDistance = 1f;

    // Inside the arrival distance, so the agent stops where the walk counts as done.
    private const float StoppingDistance = 0.8f;
    private const float MinRest = 1.2f;
    private const float MaxRest = 3f;
    private const float MaxInputMagnitude = 0.5f;

    // Pedestrians give way to the workers (who take 0 upwards) and share the effort among themselves.
    private const int FirstAvoidancePriority = 60;
    private const int AvoidancePriorities = NavAgent.MaxPriority - FirstAvoidancePriority + 1;

    /// <summary>Pedestrians made since the app started.</summary>
    public static int TotalNPCCount;

    /// <summary>Walking speed in units per second.</summary>
    public float speed = 1.4f;

    /// <summary>Walks the pedestrian on the world's navigation; without one (or without a surface) it walks straight.</summary>
    public NavAgent? agent;

    public NPCTarget? target;

    public NPCTarget? prevTarget;

    public NPCState state;

    /// <summary>Seconds of rest left.</summary>
    public float waitTime;

    /// <summary>The normal look.</summary>
    public GameObject? Apartbody;

    /// <summary>The summer-event look.</summary>
    public GameObject? summerSkin;

    // One scratch list for every pedestrian (they pick one at a time, on the main loop): each new pedestrian growing
    // a list of its own on its first pick was garbage in play.
    private static readonly List<NPCTarget> Candidates = new();
    private float _speedNow;

    /// <summary>Raised by every pedestrian on its first frame (the population counter hears it).</summary>
    public static event Action? NPCGenerated;

    /// <summary>What the walk animation is fed: the current speed, capped at 0.5.</summary>
    public float InputMagnitude => MathF.Min(_speedNow, MaxInputMagnitude);

    public static void Subscribe(Action handler) => NPCGenerated += handler;

    public static void Unsubscribe(Action handler) => NPCGenerated -= handler;

    protected override void Awake() => agent ??= GetComponent<NavAgent>();

    protected override void Start()
    {
        NPCGenerated?.Invoke();
        if (agent is not null)
        {
            agent.speed = speed;
            agent.stoppingDistance = StoppingDistance;
            agent.avoidancePriority = FirstAvoidancePriority + TotalNPCCount % AvoidancePriorities;
        }

        TotalNPCCount++;

        // Counted per scene: a count over the whole run would leave the later worlds without pedestrians.
        if (CityController.instance is { } city && ++city.pedestrianCount > MaxPedestriansPerScene)
        {
            gameObject.SetActive(false);
            return;
        }

        state = NPCState.resting;
        waitTime = 0f;
        if (RemoteVariables.summer_event_active)
        {
            SetEventSkin(SpecialEvent.SummerEvent);
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _speedNow = 0f;
        if (state == NPCState.walking)
        {
            if (target is null || !target.IsAlive)
            {
                Rest();
                return;
            }

            var goal = target.transform.position;
            var p = transform.position;
            goal.Y = p.Y;
            if (Vector3.Distance(p, goal) < ArriveDistance || agent is { isActiveAndEnabled: true, HasDestination: true, Arrived: true, pathPending: false })
            {
                Rest();
                return;
            }

            WalkTowards(goal, dt);
            return;
        }

        if (state != NPCState.resting)
        {
            return;
        }

        if (waitTime >= 0f)
        {
            waitTime -= dt;
            return;
        }

        if (PickTarget())
        {
            state = NPCState.walking;
        }
        else
        {
            // Fewer than two targets: it stands and looks again after a rest.
            waitTime = MaxRest;
        }
    }

    /// <summary>Puts the pedestrian to rest as if it had arrived.</summary>
    public void OnTargetReached() => Rest();

    public void SetEventSkin(SpecialEvent eventType)
    {
        if (eventType != SpecialEvent.SummerEvent || CityController.instance is not { activeEventType: not SpecialEvent.none })
        {
            return;
        }

        Apartbody?.SetActive(false);
        summerSkin?.SetActive(true);
    }

    public void SetDefaultSkin()
    {
        Apartbody?.SetActive(true);
        summerSkin?.SetActive(false);
    }

    /// <summary>
    /// One frame of walking towards a point on the ground: the agent routes round what stands in the way; setting the
    /// same destination every frame costs nothing. Straight walking is kept for a scene without navigation.
    /// </summary>
    public void WalkTowards(Vector3 goal, float dt)
    {
        if (agent is { isActiveAndEnabled: true } a && (a.surface ?? NavSurface.For(gameObject.Engine)) is not null)
        {
            a.speed = speed;
            a.isStopped = false;
            a.SetDestination(goal);
            _speedNow = a.velocity.Length();
            return;
        }

        var t = transform;
        var p = t.position;
        var to = goal - p;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < 1e-4f)
        {
            return;
        }

        var step = MathF.Min(distance, speed * dt);
        var dir = to / distance;
        t.position = p + dir * step;
        t.rotation = MathX.LookRotation(dir, Vector3.UnitY);
        _speedNow = dt > 0f ? step / dt : 0f;
    }

    private void Rest()
    {
        agent?.ResetPath();
        state = NPCState.resting;
        waitTime = Rng.Range(MinRest, MaxRest);
    }

    // Drawn from the targets other than the last one, so one draw always does; with fewer than two there is no walk.
    private bool PickTarget()
    {
        var targets = CityController.instance?.npcTargets;
        if (targets is null)
        {
            return false;
        }

        var candidates = Candidates;
        candidates.Clear();
        if (candidates.Capacity < targets.Count)
        {
            candidates.Capacity = 2 * targets.Count;
        }

        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t is not null && t.IsAlive && t != prevTarget)
            {
                candidates.Add(t);
            }
        }

        // Emptied again at once, so the shared list holds no object of a scene that has gone.
        var count = candidates.Count;
        if (targets.Count < 2 || count == 0)
        {
            candidates.Clear();
            return false;
        }

        target = candidates[Rng.Range(0, count)];
        candidates.Clear();
        prevTarget = target;
        return true;
    }

    internal static void ResetStatics()
    {
        NPCGenerated = null;
        TotalNPCCount = 0;
    }
}

/// <summary>A prop with a normal look and a summer look; some props exist only during the event.</summary>
public sealed class EnvironmentItem : Component, IChangeablebleSkin
{
    public GameObject? defaultItem;

    public GameObject? summerEventItem;

    public bool onlyEventItem;

    public Collider? collider;

    public void SetDefaultSkin()
    {
        defaultItem?.SetActive(false);
        summerEventItem?.SetActive(false);
        SetCollider(false);
        if (!onlyEventItem)
        {
            defaultItem?.SetActive(true);
            SetCollider(true);
        }
    }

    public void SetEventSkin(SpecialEvent eventType)
    {
        defaultItem?.SetActive(false);
        summerEventItem?.SetActive(false);
        SetCollider(true);
        if (eventType == SpecialEvent.SummerEvent)
        {
            summerEventItem?.SetActive(true);
        }
    }

    private void SetCollider(bool on)
    {
        if (collider is not null)
        {
            collider.enabled = on;
        }
    }
}

/// <summary>A surface (a road, the ground) that takes another colour for the summer event.</summary>
public abstract class SurfaceSkin : Component, IChangeablebleSkin
{
    public Renderable? mesh;

    public Color defaultMat;

    public Color summerEventMat;

    public void SetDefaultSkin() => Paint(defaultMat);

    /// <summary>The summer colour for the summer event; another value changes nothing.</summary>
    public void SetEventSkin(SpecialEvent eventType)
    {
        if (eventType == SpecialEvent.SummerEvent)
        {
            Paint(summerEventMat);
        }
    }

    private void Paint(Color color)
    {
        if (mesh is not null)
        {
            mesh.Color = color;
        }
    }
}

/// <summary>A road surface with its summer colour.</summary>
public sealed class RoadController : SurfaceSkin
{
}

/// <summary>A ground surface with its summer colour.</summary>
public sealed class GroundController : SurfaceSkin
{
}

/// <summary>Water shown only during the event.</summary>
public sealed class WaterController : Component, IChangeablebleSkin
{
    public void SetDefaultSkin() => gameObject.SetActive(false);

    public void SetEventSkin(SpecialEvent eventType) => gameObject.SetActive(true);
}
