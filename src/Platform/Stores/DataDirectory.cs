namespace DravikCity.Platform.Stores;

/// <summary>Where the game keeps its preferences, save file and small files.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "DRAVIK_DATA_DIR";
    public const string CommandLineOption = "--data-dir";

    private static string? _path;

    /// <summary>The folder in use; created on first use.</summary>
    public static string Path
    {
        get
        {
            _path ??= Resolve(Environment.GetCommandLineArgs());
            Directory.CreateDirectory(_path);
            return _path;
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

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
        {
            local = System.IO.Path.GetTempPath();
        }

        return System.IO.Path.Combine(local, "DravikCity");
    }

    /// <summary>Points the game at another folder (tests, the command line). Reopens nothing by itself.</summary>
    public static void Use(string path) => _path = System.IO.Path.GetFullPath(path);
}
