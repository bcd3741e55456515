using DravikCity.Platform;

namespace DravikCity.Game.Shell.Hud;

/// <summary>The on-screen hub of a world scene. Only what the game manager, popups and screens call so far.</summary>
public partial class UIController : Component
{
    public static UIController? instance;

    /// <summary>The HUD's fuel gauge, driven by the scooters.</summary>
    public DravikCity.Game.City.FuelBar? fuelBar;

    /// <summary>The last alert shown (the full-stack notice and the like).</summary>
    public string? LastAlert { get; private set; }

    /// <summary>The world-completed screen is up; its continue button calls <see cref="LoadNextWorld"/>.</summary>
    public bool LevelCompletedShown { get; private set; }

    /// <summary>The floating full-stack notice.</summary>
    public string txtFull = "MAX";

    public void AlertText(string text) => LastAlert = text;

    /// <summary>The stack is full: the floating notice.</summary>
    public void PlayerBagFilled() => AlertText(txtFull);

    /// <summary>Shows the world-completed screen.</summary>
    public void LevelCompleted() => LevelCompletedShown = true;

    public void CheckSummerEvent()
    {
    }

    public void ShowSummerEventPanel(float seconds)
    {
    }

    public void ForceMissionPopUp()
    {
    }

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
