namespace DravikCity.Platform.Diagnostics;

/// <summary>The engine layer's own log line sink; the core SDK points it at its tagged logger.</summary>
public static class EngineLog
{
    /// <summary>Receives (tag, message, isError). Defaults to standard error for errors only.</summary>
    public static Action<string, string, bool> Sink { get; set; } = DefaultSink;

    public static void Info(string tag, string message) => Sink(tag, message, false);

    public static void Error(string tag, string message) => Sink(tag, message, true);

    /// <summary>One line of either kind, for code that carries the kind along.</summary>
    public static void Write(string tag, string message, bool isError) => Sink(tag, message, isError);

    public static void ResetSink() => Sink = DefaultSink;

    /// <summary>The line as standard error shows it.</summary>
    public static string Format(string tag, string message) => "<" + tag + "> " + message;

    private static void DefaultSink(string tag, string message, bool isError)
    {
        if (isError)
        {
            Console.Error.WriteLine(Format(tag, message));
        }
    }
}
