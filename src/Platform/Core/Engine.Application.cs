using DravikCity.Platform.Stores;

namespace DravikCity.Platform;

/// <summary>The application callbacks the host sends outside the frame: pause, focus and quit.</summary>
public sealed partial class Engine
{
    /// <summary>Sends the application pause callback to every active component; pausing writes every store.</summary>
    public void SendApplicationPause(bool paused)
    {
        WithContext(() => ForEachActive(ComponentFlags.Application, c => c.OnApplicationPause(paused)));
        if (paused)
        {
            Storage.FlushAll();
        }
    }

    public void SendApplicationFocus(bool focused) =>
        WithContext(() => ForEachActive(ComponentFlags.Application, c => c.OnApplicationFocus(focused)));

    /// <summary>The application is closing: quit callbacks, then every object is disabled and destroyed, then every store is written.</summary>
    public void Quit()
    {
        WithContext(() =>
        {
            ForEachActive(ComponentFlags.Application, c => c.OnApplicationQuit());
            for (var i = _roots.Count - 1; i >= 0; i--)
            {
                if (i < _roots.Count)
                {
                    DestroyImmediate(_roots[i]);
                }
            }

            CompactObjects();
        });
        Storage.FlushAll();
    }

    private void WithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(MainLoop);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void ForEachActive(ComponentFlags flag, Action<Component> action)
    {
        foreach (var c in _active.ToArray())
        {
            if ((c.Flags & flag) != 0 && c.EnabledCalled && !c.Destroyed)
            {
                Safe(c, action);
            }
        }
    }
}
