using System.Buffers;

namespace DravikCity.Platform.Stores;

/// <summary>
/// A data file other than the stores that changes often and must never cost the game thread a disk write: the owner
/// marks it changed and, at most once a frame, hands over its content, which the store writer writes atomically on
/// its own thread (newest content wins). Pause and quit wait for it as they wait for the stores.
/// </summary>
public sealed class BackgroundFile
{
    private readonly StoreFile _file;
    private readonly Action<ArrayBufferWriter<byte>> _fill;

    /// <summary>
    /// A file in the data directory; <paramref name="fill"/> writes its whole content into the buffer it is given, on
    /// the thread that calls <see cref="Submit"/>, and must not keep the buffer.
    /// </summary>
    public BackgroundFile(string fileName, string tag, Action<ArrayBufferWriter<byte>> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        _file = new StoreFile(TextFiles.Resolve(fileName), tag);
        _fill = fill;
        InMemory = !DataDirectory.Available;

        // A kill between the temporary file and the rename leaves one behind at every such kill.
        AtomicFile.RemoveOrphans(_file.Path);
    }

    /// <summary>The data folder could not be created: the content is never written (the game has said so once).</summary>
    public bool InMemory { get; }

    public string Path => _file.Path;

    /// <summary>Writes finished so far.</summary>
    public int WriteCount => _file.WriteCount;

    /// <summary>Fills a free buffer now and leaves the writing to the writer; never waits for the disk.</summary>
    public void Submit()
    {
        if (!InMemory)
        {
            Storage.Writer.SubmitFile(_file, _fill);
        }
    }

    /// <summary>
    /// Sizes both of the writer's buffers for a content of up to <paramref name="bytes"/> at once, instead of letting
    /// them double (and copy) on the way there; true once both are. Call it between submits, never from the fill.
    /// </summary>
    public bool Reserve(int bytes) => InMemory || Storage.Writer.ReserveFile(_file, bytes);

    /// <summary>Submits and waits until the writer has written it (and the stores with it): for focus loss, pause and quit.</summary>
    public void Flush()
    {
        Submit();
        Storage.FlushAll();
    }
}
