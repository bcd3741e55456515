/*
 * Keeps the shell's keys and log texts as constants, so that the code that writes a value and the
 * code that reads it share one spelling; a changed key no longer finds what was saved under the
 * old one.
 */
namespace DravikCity.Game.Shell;

/// <summary>Preference and save-file keys, remote keys and log texts of the game shell.</summary>
public static class ShellKeys
{
    public const string WorldNo = "world_no";
    public const string BoosterTutorialStage = "BoosterTutorialStage";
    public const string FirstOpen = "game_first_open";
    public const string LastInterstitialSeconds = "LastInterstitialSeconds";
    public const string TotalCollected = "TotalCollected";

    public const string MinimumTimeToLoadGameScene = "quorvane_minimum_time_to_load_gamescene";
    public const float MinimumTimeToLoadGameSceneDefault = 2.5f;

    public const string LoadTag = "LOAD";
    public const string LoadingGameScene = "Loading Game Scene";
    public const string GameManagerTag = "GameManager";
    /// <summary>
    /// {0} takes the saved total and {1} the value used instead; the upper bound is int.MaxValue.
    /// </summary>
    public const string TotalCollectedOutOfRange = "The saved collected total {0} is outside 0 to 2,147,483,647; it reads as {1}";
}
