using DravikCity.Platform;

namespace DravikCity.Game.Shell.Hud;

/// <summary>The on-screen hub of a world scene. Only what the game manager, popups and screens call so far.</summary>
public class UIController : Component
{
    public static UIController? instance;

    /// <summary>Continue on a world-completed screen: moves on to the next world.</summary>
    public void LoadNextWorld() => GameManager.LoadWorld();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
