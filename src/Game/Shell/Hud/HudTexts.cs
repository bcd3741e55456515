namespace DravikCity.Game.Shell.Hud;

/// <summary>Popup names, localisation keys and texts of the on-screen hub.</summary>
public static class HudTexts
{
    public const string UpgradePanel = "UpgradePanel";
    // The panels name themselves; the hub queues them under the same names.
    public const string MonumentUpgradePanel = DravikCity.Game.City.MonumentKeys.PopupName;
    public const string MissionPanel = DravikCity.Game.Shell.Missions.MissionKeys.PopupName;

    public const string MapKey = "INDEX2";
    public const string UpgradeKey = "INDEX4";
    public const string BagFullKey = "INDEX14";
    public const string BoosterComboFirstKey = "INDEX27";
    public const string BoosterComboSecondKey = "INDEX28";

    /// <summary>Between the two lines of the booster combo banner.</summary>
    public const string BoosterComboJoin = "\n<size=48>";

    public const string AdIsNotReady = "Ad is not ready yet";

    public const string Tag = "UIController";
    public const string DebugConsoleStarted = "debug console started";
}
