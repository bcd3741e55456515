/*
 * Lets code await a later frame of the main loop. The await hands its continuation to
 * MainLoopContext.AddFrameWaiter, which notes the current frame, and Pump runs it at the end of a
 * frame with a higher number.
 */
using System.Runtime.CompilerServices;

namespace DravikCity.Platform.Async;

/// <summary>Awaitable of <see cref="Engine.NextFrame"/>.</summary>
public readonly struct FrameAwaitable
{
    private readonly MainLoopContext _context;
    private readonly CancellationToken _cancellationToken;

    internal FrameAwaitable(MainLoopContext context, CancellationToken cancellationToken)
    {
        _context = context;
        _cancellationToken = cancellationToken;
    }

    public Awaiter GetAwaiter() => new(_context, _cancellationToken);

    /// <summary>Resumes the awaiting code on the main loop one frame later; throws there when cancelled meanwhile.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly MainLoopContext _context;
        private readonly CancellationToken _cancellationToken;

        internal Awaiter(MainLoopContext context, CancellationToken cancellationToken)
        {
            _context = context;
            _cancellationToken = cancellationToken;
        }

        /// <summary>
        /// Never complete up front, so even an already cancelled token waits for the loop.
        /// </summary>
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => _context.AddFrameWaiter(continuation);

        public void UnsafeOnCompleted(Action continuation) => _context.AddFrameWaiter(continuation);

        /// <summary>
        /// Runs on resumption, so cancelling does not wake the waiter early; the exception surfaces
        /// only here.
        /// </summary>
        public void GetResult() => _cancellationToken.ThrowIfCancellationRequested();
    }
}
