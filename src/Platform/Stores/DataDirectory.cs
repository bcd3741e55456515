using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>Where the game keeps its preferences, save file and small files.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "DRAVIK_DATA_DIR";
    public const string CommandLineOption = "--data-dir";
    private const string Tag = "Storage";

    private static string? _path;

    // Why the folder in use could not be created, or null while it can be used. Once set it stays for the run: the
    // stores that opened in memory would not come back to a folder that appears later.
    private static string? _unusable;

    // The folder in use was created (or found) already. Every small file, the SDK's file helpers and the stores ask for
    // the folder, several times per operation; the writes create a missing folder themselves, so it is made only once.
    private static bool _created;

    /// <summary>The folder in use; created on first use. When it cannot be created the game keeps its files in memory.</summary>
    public static string Path
    {
        get
        {
            _path ??= Resolve(Environment.GetCommandLineArgs());
            if (!_created && _unusable is null)
            {
                if (TryCreate(_path, out var reason))
                {
                    _created = true;
                }
                else
                {
                    _unusable = reason;
                    EngineLog.Error(Tag, "Could not create the data folder " + _path + " (" + reason + "); playing on in memory, progress is not being saved");
                }
            }

            return _path;
        }
    }

    /// <summary>False when the folder in use could not be created: the stores and small files then live in memory only.</summary>
    public static bool Available
    {
        get
        {
            _ = Path;
            return _unusable is null;
        }
    }

    /// <summary>Picks the folder: the command-line option, then the environment variable, then the user's local application data.</summary>
    public static string Resolve(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == CommandLineOption && !string.IsNullOrWhiteSpace(args[i + 1]))
            {
                return System.IO.Path.GetFullPath(args[i + 1]);
            }
        }

        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return System.IO.Path.GetFullPath(fromEnv);
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            local = System.IO.Path.GetTempPath();
        }

        return System.IO.Path.Combine(local, "DravikCity");
    }

    /// <summary>Points the game at another folder (tests, the command line). Reopens nothing by itself.</summary>
    public static void Use(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        _unusable = null;
        _created = false;
    }

    /// <summary>
    /// Points the game at a folder the player asked for and creates it; false, with the reason, when it cannot be used
    /// (a file of that name, a parent the user may not write), and the folder in use stays as it was.
    /// </summary>
    public static bool TryUse(string path, out string reason)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = e.Message;
            return false;
        }

        if (!TryCreate(full, out reason))
        {
            return false;
        }

        _path = full;
        _unusable = null;
        _created = true;
        return true;
    }

    private static bool TryCreate(string path, out string reason)
    {
        try
        {
            Directory.CreateDirectory(path);
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }
}
