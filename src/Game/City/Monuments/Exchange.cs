using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>The diamond exchange area; the monument's pay area opens it once the monument is bought.</summary>
public sealed class ExchangeAreaController : Component
{
    public static ExchangeAreaController? instance { get; private set; }

    public bool IsOpen { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;
}

/// <summary>The exchange's drop target, where carried diamonds fly.</summary>
public sealed class ExchangeAreaTriggerController : Component
{
}
