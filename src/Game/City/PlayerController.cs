using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>The player's avatar as the money flow sees it: where it stands, and its three carried stacks.</summary>
public sealed class PlayerController : Component
{
    public static PlayerController? instance { get; private set; }

    public PlayerBag? moneyBag;

    public PlayerBag? hotdogBag;

    public PlayerBag? diamondBag;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
