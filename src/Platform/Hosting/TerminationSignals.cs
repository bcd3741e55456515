using System.Runtime.InteropServices;

namespace DravikCity.Platform.Hosting;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C), SIGQUIT and SIGHUP into a quit request: the signal's callback runs on another
/// thread, so it only cancels the default termination and raises a flag; the host's loop sees the flag and runs the
/// normal quit on the game thread, which writes every store. A second signal while the quit is pending is let
/// through, so a stuck game can still be stopped.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _requested;

    public TerminationSignals()
    {
        Register(PosixSignal.SIGTERM);
        Register(PosixSignal.SIGINT);
        Register(PosixSignal.SIGQUIT);
        if (!OperatingSystem.IsWindows())
        {
            Register(PosixSignal.SIGHUP);
        }
    }

    /// <summary>A termination signal came; the host should quit at the end of this frame.</summary>
    public bool Requested => Volatile.Read(ref _requested) != 0;

    /// <summary>The signal that asked to quit, for the log line.</summary>
    public PosixSignal? Signal { get; private set; }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    private void Register(PosixSignal signal)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            // A platform without this signal simply cannot send it.
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Volatile.Read(ref _requested) == 0)
        {
            Signal = context.Signal;
            context.Cancel = true;
            Volatile.Write(ref _requested, 1);
        }
    }
}
