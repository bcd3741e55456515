namespace DravikCity.Platform.Diagnostics;

/// <summary>The engine layer's own log line sink; the core SDK points it at its tagged logger.</summary>
public static class EngineLog
{
    /// <summary>Receives (tag, message, isError). Defaults to standard error for errors only.</summary>
    public static Action<string, string, bool> Sink { get; set; } = DefaultSink;

    public static void Info(string tag, string message) => Sink(tag, message, false);

    public static void Error(string tag, string message) => Sink(tag, message, true);

    public static void ResetSink() => Sink = DefaultSink;

    private static void DefaultSink(string tag, string message, bool isError)
    {
        if (isError)
        {
            Console.Error.WriteLine("<" + tag + "> " + message);
        }
    }
}
