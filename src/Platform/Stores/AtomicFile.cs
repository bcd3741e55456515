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
        // The stores rewrite the same few files many times a second in fast play: on Linux that goes straight to the C
        // library with the names encoded once, so a write makes no garbage. Anything that fails there is done again
        // the managed way below, which reports the failure as usual.
        if (OperatingSystem.IsLinux() && NativeWrite.TryWrite(path, bytes))
        {
            return;
        }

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

    // The same steps as the managed write (unique temporary file, fsync, rename, folder fsync) through the C library,
    // with each target's names encoded to bytes the first time it is written.
    private static class NativeWrite
    {
        private const int OWronly = 0x1;
        private const int OCreat = 0x40;
        private const int OTrunc = 0x200;
        private const int OCloexec = 0x80000;
        private const int ORdonly = 0;
        private const int Mode = 0x1B6; // 0666, less the process's umask

        private static readonly Dictionary<string, Names> Cache = new(StringComparer.Ordinal);
        private static bool _unavailable;

        public static bool TryWrite(string path, ReadOnlySpan<byte> bytes)
        {
            if (_unavailable)
            {
                return false;
            }

            Names names;
            lock (Cache)
            {
                if (!Cache.TryGetValue(path, out names!))
                {
                    names = Names.For(path);
                    Cache[path] = names;
                }
            }

            // One write at a time per target: its temporary name is its own.
            lock (names)
            {
                try
                {
                    return Write(names, bytes);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _unavailable = true;
                    return false;
                }
            }
        }

        private static bool Write(Names names, ReadOnlySpan<byte> bytes)
        {
            var fd = open(names.Temp, OWronly | OCreat | OTrunc | OCloexec, Mode);
            if (fd < 0)
            {
                return false;
            }

            var ok = true;
            while (ok && bytes.Length > 0)
            {
                var n = write(fd, in MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n <= 0)
                {
                    ok = false;
                }
                else
                {
                    bytes = bytes[(int)n..];
                }
            }

            ok = ok && fsync(fd) == 0;
            ok = close(fd) == 0 && ok;
            if (ok && BeforeRename is { } hook)
            {
                try
                {
                    hook(names.Full);
                }
                catch
                {
                    _ = unlink(names.Temp);
                    throw;
                }
            }

            if (!ok || rename(names.Temp, names.Target) != 0)
            {
                _ = unlink(names.Temp);
                return false;
            }

            var dir = open(names.Folder, ORdonly | OCloexec, 0);
            if (dir >= 0)
            {
                _ = fsync(dir);
                _ = close(dir);
            }

            return true;
        }

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern nint write(int fd, in byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int rename(byte[] from, byte[] to);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int unlink(byte[] path);

        private sealed class Names
        {
            private Names(string full, byte[] target, byte[] temp, byte[] folder)
            {
                Full = full;
                Target = target;
                Temp = temp;
                Folder = folder;
            }

            public string Full { get; }

            public byte[] Target { get; }

            public byte[] Temp { get; }

            public byte[] Folder { get; }

            public static Names For(string path)
            {
                var full = System.IO.Path.GetFullPath(path);
                var dir = System.IO.Path.GetDirectoryName(full);
                if (string.IsNullOrEmpty(dir))
                {
                    dir = "/";
                }

                Directory.CreateDirectory(dir);
                var temp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
                           + Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture) + TempSuffix;
                return new Names(full, Bytes(full), Bytes(temp), Bytes(dir));
            }

            private static byte[] Bytes(string text)
            {
                var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
                Encoding.UTF8.GetBytes(text, bytes);
                return bytes;
            }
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
