using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.City;

/// <summary>The two kinds of crime.</summary>
public enum CrimeType
{
    fire = 0,
    robbery = 1,
}

/// <summary>
/// One fire or robbery in a bought building: a countdown the player beats by paying its price into the fire's pay
/// zone or by a rewarded ad. Its end is announced through the two class-level events, which the crime manager and
/// every building hear.
/// </summary>
public sealed class Crime
{
    public enum CrimeState
    {
        passive = 0,
        active = 1,
        ended = 2,
    }

    public CrimeType type;

    public CrimeState state = CrimeState.passive;

    /// <summary>Seconds of the countdown.</summary>
    public float duration;

    public float time_left;

    public CrimeUI? ui;

    /// <summary>The fire effect; none for a robbery.</summary>
    public ParticleEmitter? particle;

    public float price;

    public float paid;

    public PurchaseableBuild? affected_building;

    /// <summary>The crime ran out of time.</summary>
    public static event Action<Crime>? OnCrimeCompleted;

    /// <summary>The player stopped the crime.</summary>
    public static event Action<Crime>? OnCrimeStopped;

    public bool Purchased => price <= paid;

    /// <summary>One frame of the countdown; an active crime whose time is up completes.</summary>
    public void Tick(float deltaTime)
    {
        if (state != CrimeState.active)
        {
            return;
        }

        time_left -= deltaTime;
        ui?.Tick(time_left, duration);
        if (time_left <= 0f)
        {
            Completed();
        }
    }

    /// <summary>Money paid into the fire's pay zone; reaching the price stops the crime.</summary>
    public void Pay(float amount)
    {
        if (state != CrimeState.active)
        {
            return;
        }

        paid += amount;
        if (Purchased)
        {
            AnalyticsExtension.LogFireEnded(CrimeTexts.MoneyPaid);
            Stopped();
        }
    }

    /// <summary>Stopped by money or a rewarded ad; a crime that has already ended is not stopped again.</summary>
    public void Stopped() => End(OnCrimeStopped);

    /// <summary>The countdown ran out.</summary>
    public void Completed() => End(OnCrimeCompleted);

    private void End(Action<Crime>? ending)
    {
        if (state != CrimeState.active)
        {
            return;
        }

        state = CrimeState.ended;
        ending?.Invoke(this);
        if (affected_building is { } building && building.crime == this)
        {
            building.crime = null;
        }
    }

    internal static void ResetStatics()
    {
        OnCrimeCompleted = null;
        OnCrimeStopped = null;
    }
}
