using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.City;

/// <summary>
/// Makes the building effects with the engine's particles: the fire of a burning building (flames with smoke above
/// them), the sparkle of a building that stands again, and the smoke of one that burnt down.
/// </summary>
public sealed class ParticleManager : Component
{
    private const float OneShotSeconds = 1.2f;

    // A one-shot stays this long after it stops emitting, so its last particles can fade.
    private const float FadeSeconds = 3f;

    // Faded one-shots are switched off and handed out again: a purchase sparkles without making a new object.
    private readonly List<ParticleEmitter> _idle = new();
    private readonly List<(ParticleEmitter Effect, double Until)> _fading = new();
    private int _effectsMade;

    public static ParticleManager? instance { get; private set; }

    /// <summary>One-shot effects playing or fading now.</summary>
    public int OneShotsShowing => _fading.Count;

    /// <summary>Effect objects kept for the next one-shot.</summary>
    public int OneShotsIdle => _idle.Count;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (_fading.Count == 0)
        {
            return;
        }

        var now = Time.timeAsDouble + 1e-5;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var (effect, until) = _fading[i];
            if (!effect.IsAlive)
            {
                // Its building went with the scene or was destroyed: nothing to take back.
                _fading.RemoveAt(i);
                continue;
            }

            if (now >= until)
            {
                _fading.RemoveAt(i);
                effect.gameObject.SetActive(false);
                effect.transform.SetParent(transform, worldPositionStays: false);
                _idle.Add(effect);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A fire on the building mesh whose emission and particle lifetime last the crime's duration.</summary>
    public ParticleEmitter? StartFire(Renderable? mesh, float duration)
    {
        var fire = Make(mesh, "Fire", ParticleKind.Fire, rate: 45f, loop: false, duration, heightShare: 0.35f);
        if (fire is null)
        {
            return null;
        }

        // A burning building must read at a glance from the street.
        fire.Scale *= 1.8f;
        fire.Radius *= 1.3f;

        var smoke = new GameObject("Smoke");
        smoke.transform.SetParent(fire.transform, worldPositionStays: false);
        var s = smoke.AddComponent<ParticleEmitter>();
        s.Kind = ParticleKind.Smoke;
        s.Rate = 10f;
        s.Radius = fire.Radius * 0.7f;
        s.Offset = fire.Offset + new Vector3(0f, 1.5f, 0f);
        s.Scale = fire.Scale * 1.4f;
        s.Loop = false;
        s.Duration = duration;
        s.Play();
        return fire;
    }

    /// <summary>The sparkle of a building that stands (again).</summary>
    public ParticleEmitter? RenewBuilding(Renderable? mesh) =>
        OneShot(mesh, "Renew", ParticleKind.Sparkle, rate: 30f, OneShotSeconds * 0.5f, heightShare: 0.5f);

    /// <summary>The smoke of a building that burnt down.</summary>
    public ParticleEmitter? FailSmoke(Renderable? mesh) =>
        OneShot(mesh, "Fail smoke", ParticleKind.Smoke, rate: 24f, OneShotSeconds, heightShare: 0.2f);

    private ParticleEmitter? OneShot(Renderable? mesh, string name, ParticleKind kind, float rate, float duration, float heightShare)
    {
        if (mesh is null || !mesh.IsAlive)
        {
            return null;
        }

        ParticleEmitter? reused = null;
        while (reused is null && _idle.Count > 0)
        {
            var last = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            if (last.IsAlive)
            {
                reused = last;
            }
        }

        var effect = Make(mesh, name, kind, rate, loop: false, duration, heightShare, reused);
        if (effect is not null)
        {
            _fading.Add((effect, Time.timeAsDouble + effect.Duration + FadeSeconds));
        }

        return effect;
    }

    // A reused effect object is moved and set up exactly as a new one would be, then switched on again.
    private ParticleEmitter? Make(Renderable? mesh, string name, ParticleKind kind, float rate, bool loop, float duration,
        float heightShare, ParticleEmitter? reuse = null)
    {
        if (mesh is null || !mesh.IsAlive)
        {
            return null;
        }

        var t = mesh.transform;
        GameObject go;
        if (reuse is not null)
        {
            go = reuse.gameObject;
            go.name = name;
            go.transform.SetParent(null, worldPositionStays: false);
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localScale = Vector3.One;
        }
        else
        {
            go = new GameObject(name);
        }

        // Made at the mesh's world pose and then attached, so the effect keeps its place when the building sinks.
        go.transform.position = t.position;
        go.transform.SetParent(t, worldPositionStays: true);
        var size = mesh.Size * t.lossyScale.X;
        var e = reuse ?? go.AddComponent<ParticleEmitter>();
        e.Kind = kind;
        e.Rate = rate;
        e.Radius = MathF.Max(0.4f, MathF.Min(size.X, size.Z) * 0.4f);
        // Just in front of the face that looks at the street, so the body does not hide the effect.
        var front = Vector3.Transform(-Vector3.UnitZ, t.rotation) * (MathF.Abs(size.Z) / 2f + 0.4f);
        e.Offset = front + new Vector3(0f, MathF.Abs(size.Y) * heightShare, 0f);
        e.Scale = MathF.Max(1f, size.X * 0.35f);
        e.Loop = loop;
        e.Duration = duration;
        // Each effect draws its own sequence, a reused object's too.
        e.Seed(unchecked(++_effectsMade * (int)0x9E3779B1));
        go.SetActive(true);
        e.Play();
        return e;
    }
}
