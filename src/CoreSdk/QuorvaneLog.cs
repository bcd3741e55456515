using System.Globalization;

namespace DravikCity.CoreSdk;

/// <summary>Console verbosity of the tagged logger.</summary>
public enum QuorvaneLogLevel
{
    Debug = 1,
    Prod = 2,
}

/// <summary>
/// The tagged logger: "&lt;tag&gt; message" on the console while logging is enabled, and always a crash-report
/// breadcrumb once crash reporting is ready.
/// </summary>
public static class QuorvaneLog
{
    /// <summary>How many breadcrumbs are kept in memory; a crash report only needs the recent ones.</summary>
    public const int BreadcrumbCapacity = 200;

    // Ad revenue is paid on the mediation SDK's own thread, and its fan-out logs from there: the queue is shared.
    private static readonly Queue<string> _breadcrumbs = new();
    private static readonly object _breadcrumbLock = new();
    private static readonly Dictionary<string, string> _customKeys = new(StringComparer.Ordinal);
    private static readonly List<KeyValuePair<string, string>> _pendingCustomKeys = new();
    private static QuorvaneLogLevel? _currentLogLevel;
    private static bool _crashReportingReady;
    private static bool _unavailabilityWarned;

    /// <summary>Console output of <see cref="Log"/> and <see cref="LogError"/>; true exactly at level Debug.</summary>
    public static bool isLoggingEnabled { get; private set; }

    public static QuorvaneLogLevel? currentLogLevel => _currentLogLevel;

    public static bool IsCrashReportingReady => _crashReportingReady;

    /// <summary>A copy of the breadcrumbs handed to crash reporting, oldest first (at most <see cref="BreadcrumbCapacity"/>).</summary>
    public static IReadOnlyCollection<string> Breadcrumbs
    {
        get
        {
            lock (_breadcrumbLock)
            {
                return _breadcrumbs.ToArray();
            }
        }
    }

    /// <summary>Every crash-report custom key set so far with its latest value.</summary>
    public static IReadOnlyDictionary<string, string> CustomKeys => _customKeys;

    /// <summary>A line logged now is kept somewhere (the console or the crash breadcrumbs); callers may skip building one otherwise.</summary>
    internal static bool KeepsLines => isLoggingEnabled || _crashReportingReady;

    public static void Log(string tag, string message)
    {
        if (isLoggingEnabled)
        {
            PlatformConsole.Log(Line(tag, message));
        }

        Breadcrumb(QuorvaneConstants.Messages.BreadcrumbInfo, tag, message);
    }

    public static void LogError(string tag, string message, bool isCritical = false)
    {
        if (isLoggingEnabled)
        {
            PlatformConsole.Error(Line(tag, message));
        }

        Breadcrumb(QuorvaneConstants.Messages.BreadcrumbError, tag, message);

        if (!isCritical || !_crashReportingReady)
        {
            return;
        }

        var reporter = CrashReporter;
        if (reporter is null)
        {
            return;
        }

        try
        {
            reporter.RecordNonFatal(new QuorvaneNonFatalException("[" + tag + "] " + message));
        }
        catch (Exception e)
        {
            PlatformConsole.Error(string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.NonFatalFailed,
                QuorvaneConstants.Messages.CrashReporterName, e.Message));
        }
    }

    /// <summary>
    /// An error that must be seen at any log level: a shipped file the game cannot use, which quietly turns analytics
    /// or ads off. It goes to the console even while <see cref="isLoggingEnabled"/> is false, and leaves a breadcrumb.
    /// </summary>
    public static void LogErrorAtAnyLevel(string tag, string message)
    {
        PlatformConsole.Error(Line(tag, message));
        Breadcrumb(QuorvaneConstants.Messages.BreadcrumbError, tag, message);
    }

    /// <summary>Keeps a crash-report custom key; it reaches crash reporting once that is ready.</summary>
    public static void LogCustomKey(string key, string value)
    {
        if (key is null)
        {
            return;
        }

        value ??= string.Empty;
        _customKeys[key] = value;
        if (_crashReportingReady)
        {
            WriteCustomKey(key, value);
        }
        else
        {
            _pendingCustomKeys.Add(new KeyValuePair<string, string>(key, value));
        }
    }

    /// <summary>Called once the crash-reporting SDK is up: the kept custom keys are written to it.</summary>
    public static void OnCrashReportingReady()
    {
        if (_crashReportingReady)
        {
            return;
        }

        _crashReportingReady = true;
        foreach (var pair in _pendingCustomKeys)
        {
            WriteCustomKey(pair.Key, pair.Value);
        }

        _pendingCustomKeys.Clear();
    }

    public static void OnCrashReportingUnavailable(string reason)
    {
        if (_crashReportingReady || _unavailabilityWarned)
        {
            return;
        }

        _unavailabilityWarned = true;
        PlatformConsole.Warning(string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.CrashReportingUnavailable,
            QuorvaneConstants.Messages.CrashReporterName, reason));
    }

    public static void UpdateLogLevel(QuorvaneLogLevel level)
    {
        if (_currentLogLevel is null)
        {
            _currentLogLevel = level;
            isLoggingEnabled = level == QuorvaneLogLevel.Debug;
            Breadcrumb(QuorvaneConstants.Messages.BreadcrumbInit, QuorvaneConstants.Tags.QuorvaneLog,
                string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.LogInitialized, level));
            return;
        }

        if (_currentLogLevel == level)
        {
            return;
        }

        var old = _currentLogLevel.Value;
        _currentLogLevel = level;
        isLoggingEnabled = level == QuorvaneLogLevel.Debug;
        Breadcrumb(QuorvaneConstants.Messages.BreadcrumbConfig, QuorvaneConstants.Tags.QuorvaneLog,
            string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.LogLevelUpdated, old, level));
        if (isLoggingEnabled)
        {
            PlatformConsole.Log(Line(QuorvaneConstants.Tags.QuorvaneLog,
                string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.LogLevelChanged, level)));
        }
    }

    internal static void Reset()
    {
        lock (_breadcrumbLock)
        {
            _breadcrumbs.Clear();
        }

        _customKeys.Clear();
        _pendingCustomKeys.Clear();
        _currentLogLevel = null;
        _crashReportingReady = false;
        _unavailabilityWarned = false;
        isLoggingEnabled = false;
    }

    private static IAnalyticsQuorvaneAdapter? CrashReporter => QuorvaneCore.Instance?.AnalyticsQuorvaneAdapter;

    private static string Line(string tag, string message) => "<" + tag + "> " + message;

    private static void Breadcrumb(string level, string tag, string message)
    {
        if (!_crashReportingReady)
        {
            return;
        }

        var line = level + "|" + tag + "|" + message;
        lock (_breadcrumbLock)
        {
            if (_breadcrumbs.Count >= BreadcrumbCapacity)
            {
                _breadcrumbs.Dequeue();
            }

            _breadcrumbs.Enqueue(line);
        }

        try
        {
            CrashReporter?.LogCrashBreadcrumb(line);
        }
        catch (Exception e)
        {
            PlatformConsole.Error(QuorvaneConstants.Messages.BreadcrumbFailed + e.Message);
        }
    }

    private static void WriteCustomKey(string key, string value)
    {
        try
        {
            CrashReporter?.SetCrashCustomKey(key, value);
        }
        catch (Exception e)
        {
            PlatformConsole.Error(string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.CustomKeyFailed,
                QuorvaneConstants.Messages.CrashReporterName, e.Message));
        }
    }
}

/// <summary>The non-fatal report of a critical error line.</summary>
public sealed class QuorvaneNonFatalException : Exception
{
    public QuorvaneNonFatalException()
    {
    }

    public QuorvaneNonFatalException(string message)
        : base(message)
    {
    }

    public QuorvaneNonFatalException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
