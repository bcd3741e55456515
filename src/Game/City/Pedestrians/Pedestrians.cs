using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Randomness;

namespace DravikCity.Game.City;

/// <summary>The look switch of the summer event.</summary>
public enum SpecialEvent
{
    none = 0,
    SummerEvent = 1,
}

/// <summary>Something that wears the event look while an event runs.</summary>
public interface IChangeablebleSkin
{
    void SetEventSkin(SpecialEvent eventType);

    void SetDefaultSkin();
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
/// A pedestrian: it announces itself on its first frame and strolls from one walk target of the world to the next.
/// </summary>
public sealed class NPC : Component
{
    private const float ArriveDistance = 0.3f;

    /// <summary>Raised by every pedestrian on its first frame (the population counter hears it).</summary>
    public static event Action<NPC>? NPCGenerated;

    /// <summary>Walking speed in units per second.</summary>
    public float speed = 1.4f;

    private Vector3 _target;
    private bool _hasTarget;

    protected override void Start()
    {
        NPCGenerated?.Invoke(this);
        PickTarget();
    }

    protected override void Update()
    {
        if (!_hasTarget)
        {
            return;
        }

        var t = transform;
        var p = t.position;
        var to = _target - p;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < ArriveDistance)
        {
            PickTarget();
            return;
        }

        var step = MathF.Min(distance, speed * Time.deltaTime);
        var dir = to / distance;
        t.position = p + dir * step;
        t.rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }

    private void PickTarget()
    {
        var targets = CityController.instance?.npcTargets;
        if (targets is null || targets.Count == 0)
        {
            _hasTarget = false;
            return;
        }

        var next = targets[Rng.Range(0, targets.Count)];
        _hasTarget = next is not null && next.IsAlive;
        if (_hasTarget)
        {
            _target = next!.transform.position;
        }
    }

    internal static void ResetStatics() => NPCGenerated = null;
}
