using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Social.Teams;

/// <summary>
/// Runs the handlers of a team event, in subscription order, from the list as it was when the raise began. A
/// failing handler is logged and the later ones still run: a join or leave the server already carried out must not
/// be reported as failed because one listener broke.
/// </summary>
internal static class TeamEvents
{
    public static void Raise(Action? handlers, string eventName, string tag)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                LogFailure(eventName, tag, e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T message, string eventName, string tag)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(message);
            }
            catch (Exception e)
            {
                LogFailure(eventName, tag, e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string eventName, string tag)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception e)
            {
                LogFailure(eventName, tag, e);
            }
        }
    }

    private static void LogFailure(string eventName, string tag, Exception e) =>
        QuorvaneLog.LogError(tag, string.Format(CultureInfo.InvariantCulture, TeamConstants.Service.HandlerFailed, eventName, e.Message), false);
}
