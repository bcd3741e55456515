using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.City;

/// <summary>The two kinds of crime.</summary>
public enum CrimeType
{
    fire = 0,
    robbery = 1,
}

/// <summary>A fire or a robbery in a bought building; its end is announced through the two class-level events.</summary>
public sealed class Crime : Component
{
    public CrimeType type;

    /// <summary>The crime ran out of time.</summary>
    public static event Action<Crime>? OnCrimeCompleted;

    /// <summary>The player stopped the crime.</summary>
    public static event Action<Crime>? OnCrimeStopped;

    public void Stopped() => OnCrimeStopped?.Invoke(this);

    public void Completed() => OnCrimeCompleted?.Invoke(this);

    internal static void ResetStatics()
    {
        OnCrimeCompleted = null;
        OnCrimeStopped = null;
    }
}

/// <summary>A building's crime area, shown while a fire or a robbery is under way; sized like the building's pad.</summary>
public sealed class CrimeArea : Component
{
    public Crime? crime;

    public Vector3 size;

    public Vector3 cachedPosition;

    public void SetSize(float width, float height, float posZ)
    {
        var h = Math.Clamp(height, 0f, Math.Max(0f, width));
        size = new Vector3(width, h, 0.02f);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, posZ - 0.5f * h - 0.2f);
    }

    public void CachePosition() => cachedPosition = transform.position;

    public void SetCrime(Crime? value) => crime = value;
}

/// <summary>A fire's stand-on area that offers stopping it for a rewarded ad.</summary>
public sealed class FireRewardedArea : Component
{
    public Crime? crime;
}

/// <summary>The HUD panel that offers to stop a crime.</summary>
public static class CrimeStopPanel
{
    private const string Tag = "CrimeStopPanel";

    public static bool IsShown { get; private set; }

    public static void Show(Crime? crime, Action? stop)
    {
        IsShown = true;
        EngineLog.Info(Tag, "offer to stop a crime");
    }

    public static void Hide() => IsShown = false;
}

/// <summary>The smoke and sparkle effects around buildings.</summary>
public static class ParticleManager
{
    /// <summary>A building stands (again): the renewal sparkle.</summary>
    public static void RenewBuilding(Renderable? mainMesh)
    {
    }

    /// <summary>A building burnt down: the smoke.</summary>
    public static void FailSmoke(Renderable? mainMesh)
    {
    }
}
