using System.Text.Json;
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk;

/// <summary>Keeps the current level record, stored as JSON in the preferences so it survives a restart.</summary>
public sealed class MonitoringUtils
{
    private static MonitoringUtils? _instance;

    private MonitoringUtils()
    {
        currentLevel = Load();
    }

    /// <summary>The level being played; the ad layer reads its number directly.</summary>
    public QuorvaneLevel currentLevel { get; private set; }

    public static MonitoringUtils GetInstance() => _instance ??= new MonitoringUtils();

    /// <summary>Starts a new level record now, stores it and sends the level milestone.</summary>
    public void SetCurrentLevel(int level, string? originalLevelId)
    {
        currentLevel = new QuorvaneLevel { level = level, original_level = originalLevelId, level_time = Utils.Timestamp };
        Preferences.SetString(QuorvaneConstants.Prefs.CurrentLevelRecord, JsonSerializer.Serialize(currentLevel));
        DravikEventUtils.GetInstance().SendLevelEvents(level);
    }

    internal static void Reset() => _instance = null;

    private static QuorvaneLevel Load()
    {
        var json = Preferences.GetString(QuorvaneConstants.Prefs.CurrentLevelRecord, string.Empty);
        if (string.IsNullOrEmpty(json))
        {
            return new QuorvaneLevel();
        }

        try
        {
            return JsonSerializer.Deserialize<QuorvaneLevel>(json) ?? new QuorvaneLevel();
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(QuorvaneConstants.Tags.Quorvane, QuorvaneConstants.Messages.MonitoringLevelUnreadable + e.Message);
            return new QuorvaneLevel();
        }
    }
}
