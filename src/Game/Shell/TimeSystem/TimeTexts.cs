namespace DravikCity.Game.Shell.TimeSystem;

/// <summary>The clock's fixed texts: the time service's path and header, the date form, and the unit labels.</summary>
public static class TimeTexts
{
    public const string LogTag = "DravikTime";
    public const string TimePath = "/v2/time";
    public const string DateHeader = "date";
    public const string DateFormat = "dd/MM/yyyy HH:mm:ss";
    public const string Day = "D";
    public const string Hour = "H";
    public const string DayLocalizationKey = "D_DAY";
    public const string HourLocalizationKey = "H_HOUR";
    public const string DayShort = "d";
    public const string HourShort = "h";
}
