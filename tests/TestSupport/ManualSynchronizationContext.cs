using System.Collections.Concurrent;

namespace DravikCity.TestSupport;

/// <summary>
/// A stand-in for the game's main loop: continuations posted to it run only on the thread that pumps it, so a test
/// can prove that callbacks come back to the caller's context.
/// </summary>
public sealed class ManualSynchronizationContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int ThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The main loop is never blocked on.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="start"/> on this context and pumps it on the calling thread until the task ends.</summary>
    public static void Run(Func<Task> start, TimeSpan timeout)
    {
        var previous = Current;
        var context = new ManualSynchronizationContext();
        SetSynchronizationContext(context);
        try
        {
            var task = start();
            var deadline = DateTime.UtcNow + timeout;
            while (!task.IsCompleted)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException("The main-loop stand-in did not finish in time.");
                }

                if (context._queue.TryTake(out var item, left))
                {
                    item.Callback(item.State);
                }
            }

            task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
