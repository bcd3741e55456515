using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A worker waiting to be hired; hiring it raises the district's staff level.</summary>
public sealed class HireableBot : Component
{
    public int districtId;

    public static event Action<HireableBot>? HireableBotHired;

    public bool Hired { get; private set; }

    public void Hire()
    {
        if (Hired)
        {
            return;
        }

        Hired = true;
        HireableBotHired?.Invoke(this);
    }

    internal static void ResetStatics() => HireableBotHired = null;
}

/// <summary>One saved worker: its district, whether it keeps to it, where it stood and its energy.</summary>
public sealed class BotProperties
{
    public int botDistrict;
    public bool districtRestricted;
    public System.Numerics.Vector3 lastPosition;
    public System.Numerics.Vector3 lastEuler;
    public float energy_duration_remain;
}
