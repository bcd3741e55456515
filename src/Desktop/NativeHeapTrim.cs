using System.Runtime.InteropServices;

namespace DravikCity.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system now and then (glibc on Linux only). The runtime's background
/// compiler keeps optimising methods as play reaches them, for the whole session; its scratch memory is freed into
/// that thread's own malloc arena, which glibc keeps mapped, so the game's resident memory crept up by several
/// megabytes over ten minutes of play without anything being held. Trimming once a minute on a pool thread keeps it
/// flat and costs the frame nothing.
/// </summary>
internal static partial class NativeHeapTrim
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(60);
    private static Timer? _timer;

    public static void Start()
    {
        if (_timer is not null || !OperatingSystem.IsLinux())
        {
            return;
        }

        _timer = new Timer(static _ => Trim(), null, Every, Every);
    }

    private static void Trim()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no trim): nothing to hand back this way, so stop asking.
            _timer?.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
