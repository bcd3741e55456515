using DravikCity.Platform;

namespace DravikCity.Game.Shell.Shop;

/// <summary>The skin shop's entry point. Only the set-up the game manager calls so far.</summary>
public class ShopManager : Component
{
    public static ShopManager? instance;

    /// <summary>Builds the shop screen; the screen itself comes with the shop.</summary>
    public void Initalize()
    {
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
