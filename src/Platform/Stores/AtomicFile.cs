using System.Text;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>Whole-file writes that never leave a torn file: write a temporary file, flush it, then rename it over the old one.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }

        BeforeRename?.Invoke(path);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Moves an unreadable file aside so the next write does not destroy the evidence, and logs it.</summary>
    public static void MoveAside(string path, string tag, string reason)
    {
        var name = System.IO.Path.GetFileName(path);
        try
        {
            var aside = path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            EngineLog.Error(tag, "Could not read " + name + " (" + reason + "); moved it to " + System.IO.Path.GetFileName(aside) + " and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(tag, "Could not read " + name + " (" + reason + ") nor move it aside: " + e.Message);
        }
    }
}
