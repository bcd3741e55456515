using System.Buffers;
using System.Diagnostics;
using System.Numerics;

namespace DravikCity.Platform.Stores;

/// <summary>
/// The writer's side of one store file: two buffers, since a buffer handed to the writer cannot be refilled by the
/// game while it is being written.
/// </summary>
internal sealed class StoreFile
{
    /// <summary>
    /// The least room a buffer starts with: more than the preferences and a save of the first worlds hold, so a young
    /// save gaining keys as the player buys does not grow its buffers in play.
    /// </summary>
    public const int FirstBufferBytes = 16 * 1024;

    private int _writeCount;

    /// <param name="contentBytes">What the file holds now; both buffers get room for twice that.</param>
    public StoreFile(string path, string tag, int contentBytes = 0)
    {
        Path = path;
        Tag = tag;
        var bytes = BufferBytesFor(contentBytes);
        Buffers = new[] { new ArrayBufferWriter<byte>(bytes), new ArrayBufferWriter<byte>(bytes) };
    }

    public string Path { get; }

    public string Tag { get; }

    /// <summary>
    /// The two buffers. A content that outgrows one makes it double (the buffer writer's own growth), so a file that
    /// keeps gaining keys grows each buffer a handful of times in all, never once per key.
    /// </summary>
    public ArrayBufferWriter<byte>[] Buffers { get; }

    /// <summary>Room for <paramref name="contentBytes"/> with as much again to grow into, a power of two.</summary>
    public static int BufferBytesFor(int contentBytes)
    {
        var wanted = Math.Max(FirstBufferBytes, (long)Math.Max(contentBytes, 0) * 2);
        return wanted >= 1 << 30 ? 1 << 30 : (int)BitOperations.RoundUpToPowerOf2((uint)wanted);
    }

    /// <summary>The buffer the writer is writing now, or -1. Guarded by the writer's lock.</summary>
    public int Writing { get; set; } = -1;

    /// <summary>For a file of its own (not a store): the buffer waiting to be written, or -1. Guarded by the writer's lock.</summary>
    public int Waiting { get; set; } = -1;

    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>The file's last write failed (or waits on one that failed). Set by the writer; read any time.</summary>
    public bool Failing
    {
        get => Volatile.Read(ref _failing);
        set => Volatile.Write(ref _failing, value);
    }

    private bool _failing;

    public void CountWrite() => Interlocked.Increment(ref _writeCount);
}

/// <summary>
/// One background thread that writes store snapshots. The game hands over a snapshot through a one-slot mailbox in
/// which the newest snapshot wins; each file is written atomically, the first file of a snapshot (the preferences)
/// before the second (the save file), because the save file's district records are only consistent with the level in
/// the preferences that was written before them. Files of their own (the SDK's request queue) go through the same
/// thread, each with its own one-slot mailbox, in no order with the stores. A failing write backs off; each file's
/// failure streak is reported once, with the file's name and the reason, and again when that file writes again.
/// </summary>
internal sealed class StoreWriter
{
    public static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestBackOff = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly Queue<(string Tag, string Message, bool IsError)> _lines = new();
    // Files of their own with content waiting (or being refilled); a file leaves the list when the writer takes it.
    private readonly List<StoreFile> _ownFiles = new();
    private readonly List<OwnJob> _ownJobs = new();
    private Thread? _thread;
    private Snapshot _pending;
    private bool _busy;
    private long _nextSequence;
    private long _lastCompleted;
    private long _attempts;
    private bool _failing;
    private bool _urgent;
    private TimeSpan _backOff = FirstBackOff;
    private long _retryAt;
    private int _lineCount;

    /// <summary>The file systems' seam: tests make writes fail or slow. Runs on the writer thread.</summary>
    internal Action<string, ReadOnlySpan<byte>> WriteFile { get; set; } = AtomicFile.WriteAllBytes;

    /// <summary>Sequence number of the newest snapshot whose files have all been written.</summary>
    public long LastCompleted
    {
        get
        {
            lock (_gate)
            {
                return _lastCompleted;
            }
        }
    }

    public long LastSubmitted
    {
        get
        {
            lock (_gate)
            {
                return _nextSequence;
            }
        }
    }

    /// <summary>Write attempts so far (each file written or failed counts once).</summary>
    public long Attempts
    {
        get
        {
            lock (_gate)
            {
                return _attempts;
            }
        }
    }

    /// <summary>True while writes fail and the writer waits before trying again.</summary>
    public bool Failing
    {
        get
        {
            lock (_gate)
            {
                return _failing;
            }
        }
    }

    /// <summary>
    /// Serialises the dirty stores into free buffers and posts them; a snapshot still waiting is taken back and
    /// merged, so a store that changed only then is not lost. Returns the snapshot's sequence number, or 0 for none.
    /// </summary>
    public long Submit(KeyValueStore? first, KeyValueStore? second)
    {
        var firstDirty = first is { IsDirty: true };
        var secondDirty = second is { IsDirty: true };
        if (!firstDirty && !secondDirty)
        {
            return 0;
        }

        Snapshot waiting;
        int firstWriting, secondWriting;
        lock (_gate)
        {
            waiting = _pending;
            _pending = default;
            firstWriting = first?.File?.Writing ?? -1;
            secondWriting = second?.File?.Writing ?? -1;
        }

        var next = default(Snapshot);
        Fill(first, firstDirty, firstWriting, in waiting, out next.First, out next.FirstIndex);
        Fill(second, secondDirty, secondWriting, in waiting, out next.Second, out next.SecondIndex);
        if (next.First is null && next.Second is null)
        {
            return 0;
        }

        lock (_gate)
        {
            // A failed write the writer put back while the buffers were filled outside the lock is still owed to disk.
            next.KeepFrom(in _pending);
            next.Sequence = ++_nextSequence;
            _pending = next;
            EnsureThread();
            Monitor.PulseAll(_gate);
            return next.Sequence;
        }
    }

    /// <summary>
    /// Gives both of a file's buffers room for <paramref name="bytes"/> while neither holds content the writer still
    /// needs; true once both have it. A buffer the writer is on, or one waiting for it, is left for a later call.
    /// </summary>
    public bool ReserveFile(StoreFile file, int bytes)
    {
        var done = true;
        lock (_gate)
        {
            for (var i = 0; i < file.Buffers.Length; i++)
            {
                var buffer = file.Buffers[i];
                if (buffer.Capacity >= bytes)
                {
                    continue;
                }

                if (file.Writing == i || file.Waiting == i)
                {
                    done = false;
                    continue;
                }

                // Its old content is not needed: the next fill starts it from the beginning.
                buffer.ResetWrittenCount();
                buffer.GetSpan(bytes);
            }
        }

        return done;
    }

    /// <summary>
    /// Hands a file of its own to the writer: <paramref name="fill"/> writes the whole new content into a buffer the
    /// writer is not using (on the caller's thread), and the writer replaces the file atomically. A content still
    /// waiting is taken back and its buffer refilled, so the newest content wins and a buffer is never written twice.
    /// </summary>
    public void SubmitFile(StoreFile file, Action<ArrayBufferWriter<byte>> fill)
    {
        int waitingIndex, writing;
        lock (_gate)
        {
            waitingIndex = file.Waiting;
            writing = file.Writing;
            file.Waiting = -1;
        }

        var index = waitingIndex >= 0 ? waitingIndex : writing == 0 ? 1 : 0;
        var buffer = file.Buffers[index];
        buffer.ResetWrittenCount();
        fill(buffer);
        lock (_gate)
        {
            file.Waiting = index;
            AddOwn(file);
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until everything posted so far is written, or until one more attempt failed while writes fail, or the
    /// time-out passes. Pause, quit and the termination signals call this. True when nothing is left to write.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            var attemptsBefore = _attempts;
            _urgent = true;
            Monitor.PulseAll(_gate);
            while (HasWork || _busy)
            {
                if (_failing && _attempts > attemptsBefore && !_busy)
                {
                    break;
                }

                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    break;
                }

                Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(left / (double)Stopwatch.Frequency, 0.25)));
            }

            _urgent = false;
            return !HasWork && !_busy;
        }
    }

    /// <summary>Drops what waits in the mailbox and waits for the write under way: what a kill leaves (tests).</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _pending = default;
            foreach (var file in _ownFiles)
            {
                file.Waiting = -1;
            }

            _ownFiles.Clear();
            while (_busy)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>New stores open: a failure streak of the old ones is over.</summary>
    public void StartOver()
    {
        lock (_gate)
        {
            _failing = false;
            _backOff = FirstBackOff;
            _retryAt = 0;
        }
    }

    /// <summary>Hands the writer's log lines to the game thread, which owns the loggers.</summary>
    public void DrainLines(Action<string, string, bool> sink)
    {
        if (Volatile.Read(ref _lineCount) == 0)
        {
            return;
        }

        while (true)
        {
            (string Tag, string Message, bool IsError) line;
            lock (_gate)
            {
                if (!_lines.TryDequeue(out line))
                {
                    _lineCount = 0;
                    return;
                }
            }

            sink(line.Tag, line.Message, line.IsError);
        }
    }

    private static void Fill(KeyValueStore? store, bool dirty, int writing, in Snapshot waiting, out StoreFile? file, out int index)
    {
        file = null;
        index = -1;
        if (store is null)
        {
            return;
        }

        var target = store.File;
        var waitingIndex = waiting.IndexOf(target);
        if (!dirty || target is null || !store.Writable)
        {
            store.IsDirty = false;
            if (waitingIndex >= 0)
            {
                file = target;
                index = waitingIndex;
            }

            return;
        }

        // A buffer taken back from the mailbox was never started; otherwise the one the writer is not writing.
        index = waitingIndex >= 0 ? waitingIndex : writing == 0 ? 1 : 0;
        file = target;
        store.SerializeInto(target.Buffers[index]);
        store.IsDirty = false;
    }

    private void EnsureThread()
    {
        if (_thread is not null)
        {
            return;
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
        _thread.Start();
    }

    private void Run()
    {
        while (true)
        {
            Snapshot job;
            lock (_gate)
            {
                while (!HasWork || (_failing && !_urgent && Stopwatch.GetTimestamp() < _retryAt))
                {
                    if (HasWork)
                    {
                        var wait = (_retryAt - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Clamp(wait, 0.001, LongestBackOff.TotalSeconds)));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }

                job = _pending;
                _pending = default;
                if (job.First is not null)
                {
                    job.First.Writing = job.FirstIndex;
                }

                if (job.Second is not null)
                {
                    job.Second.Writing = job.SecondIndex;
                }

                _ownJobs.Clear();
                foreach (var file in _ownFiles)
                {
                    if (file.Waiting >= 0)
                    {
                        _ownJobs.Add(new OwnJob(file, file.Waiting));
                        file.Writing = file.Waiting;
                        file.Waiting = -1;
                    }
                }

                _ownFiles.Clear();

                _busy = true;
            }

            Exception? firstError = null;
            Exception? secondError = null;
            var firstDone = job.First is null || TryWrite(job.First, job.FirstIndex, out firstError);

            // The save file never lands ahead of the preferences it goes with.
            var secondDone = job.Second is null || (firstDone && TryWrite(job.Second, job.SecondIndex, out secondError));

            var ownDone = true;
            for (var i = 0; i < _ownJobs.Count; i++)
            {
                var own = _ownJobs[i];
                own.Done = TryWrite(own.File, own.Index, out own.Error);
                _ownJobs[i] = own;
                ownDone &= own.Done;
            }

            lock (_gate)
            {
                if (job.First is not null)
                {
                    job.First.Writing = -1;
                }

                if (job.Second is not null)
                {
                    job.Second.Writing = -1;
                }

                if (job.First is not null)
                {
                    Track(job.First, firstDone, firstError?.Message);
                }

                if (job.Second is not null)
                {
                    // Not tried when the preferences failed: it waits for them, and says so under its own name.
                    Track(job.Second, secondDone, secondDone ? null
                        : secondError?.Message ?? "it waits for " + System.IO.Path.GetFileName(job.First!.Path) + ", which goes first");
                }

                foreach (var own in _ownJobs)
                {
                    Track(own.File, own.Done, own.Error?.Message);
                    own.File.Writing = -1;

                    // Not written: it waits again, unless newer content for the file came meanwhile.
                    if (!own.Done && own.File.Waiting < 0)
                    {
                        own.File.Waiting = own.Index;
                        AddOwn(own.File);
                    }
                }

                _ownJobs.Clear();

                if (firstDone && secondDone && job.HasAny)
                {
                    _lastCompleted = job.Sequence;
                }

                if (firstDone && secondDone && ownDone)
                {
                    _failing = false;
                    _backOff = FirstBackOff;
                }
                else
                {
                    // What was not written goes back unless a newer snapshot already holds that file.
                    if (!firstDone && _pending.IndexOf(job.First) < 0)
                    {
                        _pending.Put(job.First!, job.FirstIndex, first: true);
                    }

                    if (!secondDone && _pending.IndexOf(job.Second) < 0)
                    {
                        _pending.Put(job.Second!, job.SecondIndex, first: false);
                    }

                    if (_pending.Sequence == 0)
                    {
                        _pending.Sequence = job.Sequence;
                    }

                    if (!_failing)
                    {
                        _failing = true;
                    }
                    else
                    {
                        _backOff = TimeSpan.FromTicks(Math.Min(_backOff.Ticks * 2, LongestBackOff.Ticks));
                    }

                    _retryAt = Stopwatch.GetTimestamp() + (long)(_backOff.TotalSeconds * Stopwatch.Frequency);
                }

                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // One line when a file's streak of failures starts and one when it ends, whichever files fail alongside it.
    // Called under the lock.
    private void Track(StoreFile file, bool written, string? reason)
    {
        if (written == !file.Failing)
        {
            return;
        }

        file.Failing = !written;
        var name = System.IO.Path.GetFileName(file.Path);
        Report(file.Tag, written ? "Writing " + name + " works again"
            : "Could not write " + name + ": " + reason + "; the game keeps it in memory and tries again", !written);
    }

    private void AddOwn(StoreFile file)
    {
        if (!_ownFiles.Contains(file))
        {
            _ownFiles.Add(file);
        }
    }

    private bool HasWork
    {
        get
        {
            if (_pending.HasAny)
            {
                return true;
            }

            foreach (var file in _ownFiles)
            {
                if (file.Waiting >= 0)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private bool TryWrite(StoreFile file, int index, out Exception? error)
    {
        error = null;
        try
        {
            WriteFile(file.Path, file.Buffers[index].WrittenSpan);
            file.CountWrite();
            return true;
        }
        catch (Exception e)
        {
            // Whatever the file system throws (a path it does not support, a kill drill's hook), the writer thread must
            // live on: an exception escaping it would end the game with the player's progress still in memory.
            error = e;
            return false;
        }
        finally
        {
            lock (_gate)
            {
                _attempts++;
            }
        }
    }

    private void Report(string tag, string message, bool isError)
    {
        _lines.Enqueue((tag, message, isError));
        _lineCount = _lines.Count;
    }

    private record struct OwnJob(StoreFile File, int Index)
    {
        public bool Done;
        public Exception? Error;
    }

    private struct Snapshot
    {
        public StoreFile? First;
        public int FirstIndex;
        public StoreFile? Second;
        public int SecondIndex;
        public long Sequence;

        public readonly bool HasAny => First is not null || Second is not null;

        public readonly int IndexOf(StoreFile? file)
        {
            if (file is null)
            {
                return -1;
            }

            if (ReferenceEquals(First, file))
            {
                return FirstIndex;
            }

            return ReferenceEquals(Second, file) ? SecondIndex : -1;
        }

        /// <summary>Takes over the files of <paramref name="other"/> this snapshot has no newer content for.</summary>
        public void KeepFrom(in Snapshot other)
        {
            if (First is null && other.First is not null)
            {
                Put(other.First, other.FirstIndex, first: true);
            }

            if (Second is null && other.Second is not null)
            {
                Put(other.Second, other.SecondIndex, first: false);
            }
        }

        public void Put(StoreFile file, int index, bool first)
        {
            if (first)
            {
                First = file;
                FirstIndex = index;
            }
            else
            {
                Second = file;
                SecondIndex = index;
            }
        }
    }
}
