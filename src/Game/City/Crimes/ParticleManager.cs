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

    public static ParticleManager? instance { get; private set; }

    protected override void Awake() => instance = this;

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
        OneShot(Make(mesh, "Renew", ParticleKind.Sparkle, rate: 30f, loop: false, OneShotSeconds * 0.5f, heightShare: 0.5f));

    /// <summary>The smoke of a building that burnt down.</summary>
    public ParticleEmitter? FailSmoke(Renderable? mesh) =>
        OneShot(Make(mesh, "Fail smoke", ParticleKind.Smoke, rate: 24f, loop: false, OneShotSeconds, heightShare: 0.2f));

    private ParticleEmitter? OneShot(ParticleEmitter? effect)
    {
        if (effect is not null)
        {
            // Long enough for the last particles to fade.
            Destroy(effect.gameObject, effect.Duration + 3f);
        }

        return effect;
    }

    private static ParticleEmitter? Make(Renderable? mesh, string name, ParticleKind kind, float rate, bool loop, float duration,
        float heightShare)
    {
        if (mesh is null || !mesh.IsAlive)
        {
            return null;
        }

        var t = mesh.transform;
        var go = new GameObject(name);

        // Made at the mesh's world pose and then attached, so the effect keeps its place when the building sinks.
        go.transform.position = t.position;
        go.transform.SetParent(t, worldPositionStays: true);
        var size = mesh.Size * t.lossyScale.X;
        var e = go.AddComponent<ParticleEmitter>();
        e.Kind = kind;
        e.Rate = rate;
        e.Radius = MathF.Max(0.4f, MathF.Min(size.X, size.Z) * 0.4f);
        // Just in front of the face that looks at the street, so the body does not hide the effect.
        var front = Vector3.Transform(-Vector3.UnitZ, t.rotation) * (MathF.Abs(size.Z) / 2f + 0.4f);
        e.Offset = front + new Vector3(0f, MathF.Abs(size.Y) * heightShare, 0f);
        e.Scale = MathF.Max(1f, size.X * 0.35f);
        e.Loop = loop;
        e.Duration = duration;
        e.Seed(go.GetHashCode());
        e.Play();
        return e;
    }
}
