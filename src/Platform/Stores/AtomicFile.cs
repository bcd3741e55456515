using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>
/// Whole-file writes that never leave a torn file: write a temporary file under a name of its own, flush it to the
/// disk, rename it over the old one and flush the folder, so the rename itself survives a power cut.
/// </summary>
public static class AtomicFile
{
    /// <summary>Copies of files that did not parse kept per file; older ones go.</summary>
    public const int CorruptCopiesKept = 5;

    private const string TempSuffix = ".tmp";
    private const string CorruptMarker = ".corrupt-";

    /// <summary>Hook for tests and kill drills: runs with the target path after the temporary file is written and before the rename.</summary>
    public static Action<string>? BeforeRename { get; set; }

    private static int _tempCounter;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Two writers (the store writer and a small file written from the game) never share a temporary file.
        var temp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
                   + Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture) + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke(full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        if (!string.IsNullOrEmpty(dir))
        {
            FlushFolder(dir);
        }
    }

    /// <summary>Removes temporary files a killed process left beside <paramref name="path"/>; they never hold the newest data.</summary>
    public static int RemoveOrphans(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            return 0;
        }

        // Earlier versions used one fixed temporary name.
        var removed = File.Exists(path + TempSuffix) && TryDelete(path + TempSuffix) ? 1 : 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(path) + ".*" + TempSuffix))
            {
                if (TryDelete(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers only take room; the next open tries again.
        }

        return removed;
    }

    /// <summary>
    /// Keeps a copy of a file that did not parse (or parsed only in part) under a name of its own, so the next write
    /// does not destroy the evidence; only the newest few copies are kept. Returns the copy's name, or null.
    /// </summary>
    public static string? CopyAside(string path, string tag)
    {
        var name = System.IO.Path.GetFileName(path);
        try
        {
            var stamp = Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var aside = path + CorruptMarker + stamp;
            for (var n = 2; File.Exists(aside); n++)
            {
                aside = path + CorruptMarker + stamp + "-" + n.ToString("D3", CultureInfo.InvariantCulture);
            }

            File.Copy(path, aside, overwrite: false);
            PruneCopies(path);
            return System.IO.Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(tag, "Could not keep a copy of " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The copies kept of a damaged <paramref name="path"/>, oldest first.</summary>
    public static string[] CorruptCopies(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }

        var copies = Directory.GetFiles(dir, System.IO.Path.GetFileName(path) + CorruptMarker + "*");
        Array.Sort(copies, CompareCopies);
        return copies;
    }

    private static void PruneCopies(string path)
    {
        var copies = CorruptCopies(path);
        for (var i = 0; i < copies.Length - CorruptCopiesKept; i++)
        {
            TryDelete(copies[i]);
        }
    }

    // Names carry the second and then a counter; the same second sorts by the counter, the bare name first.
    private static int CompareCopies(string a, string b)
    {
        var byTime = File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b));
        if (byTime != 0)
        {
            return byTime;
        }

        var byLength = a.Length.CompareTo(b.Length);
        return byLength != 0 ? byLength : string.CompareOrdinal(a, b);
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A rename is only durable once the folder's entry is on the disk. Windows journals it with the file; elsewhere the
    // folder is opened and synced. A folder that cannot be synced (some file systems refuse) is not a failed write.
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var fd = NativeFolder.open(dir, 0);
            if (fd < 0)
            {
                return;
            }

            _ = NativeFolder.fsync(fd);
            _ = NativeFolder.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename stands as written.
        }
    }

    private static class NativeFolder
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int close(int fd);
    }
}
