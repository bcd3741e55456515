using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>Small text files in the data directory, addressed by a plain file name.</summary>
public static class TextFiles
{
    private const string Tag = "Files";

    /// <summary>The file's text, or null when it is missing or unreadable.</summary>
    public static string? Read(string fileName)
    {
        var path = Resolve(fileName);
        if (!DataDirectory.Available)
        {
            return null;
        }

        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(Tag, "Could not read " + fileName + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file atomically; false (and a log line) when it could not be written.</summary>
    public static bool Write(string fileName, string text)
    {
        var path = Resolve(fileName);
        if (!DataDirectory.Available)
        {
            // The game plays in memory and has said so once; every small file would repeat it.
            return false;
        }

        try
        {
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(Tag, "Could not write " + fileName + ": " + e.Message);
            return false;
        }
    }

    public static bool Exists(string fileName)
    {
        var path = Resolve(fileName);
        return DataDirectory.Available && File.Exists(path);
    }

    public static void Delete(string fileName)
    {
        var path = Resolve(fileName);
        if (!DataDirectory.Available)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(Tag, "Could not delete " + fileName + ": " + e.Message);
        }
    }

    /// <summary>Keeps every name inside the data directory: separators and parent steps are not allowed.</summary>
    internal static string Resolve(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException("A data file name must be a plain file name: " + fileName, nameof(fileName));
        }

        return Path.Combine(DataDirectory.Path, fileName);
    }
}
