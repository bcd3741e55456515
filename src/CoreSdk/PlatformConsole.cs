namespace DravikCity.CoreSdk;

/// <summary>Severity of a console line.</summary>
public enum ConsoleLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The platform's console under the tagged logger: plain lines to standard output and standard error.
/// The host may redirect it (an in-game console, a test's line list).
/// </summary>
public static class PlatformConsole
{
    /// <summary>Receives every console line; replaceable by the host and by tests.</summary>
    public static Action<ConsoleLevel, string> Output { get; set; } = WriteToStandardStreams;

    public static void Log(string message) => Output(ConsoleLevel.Info, message);

    public static void Warning(string message) => Output(ConsoleLevel.Warning, message);

    public static void Error(string message) => Output(ConsoleLevel.Error, message);

    public static void ResetOutput() => Output = WriteToStandardStreams;

    private static void WriteToStandardStreams(ConsoleLevel level, string message)
    {
        if (level == ConsoleLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }
}
