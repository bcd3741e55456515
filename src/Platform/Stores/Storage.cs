using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>
/// Opens, writes and resets the preferences store and the save file together. A change only marks its store dirty;
/// once per frame the dirty stores are serialised on the game thread and written by one background writer,
/// preferences before the save file. Pause, quit and the termination signals wait for the writer.
/// </summary>
public static class Storage
{
    /// <summary>How long pause and quit wait for the writer at most; a stuck disk must not hang the game.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(5);

    private static readonly Action<string, string, bool> LogLine = EngineLog.Write;
    private static KeyValueStore? _preferences;
    private static KeyValueStore? _save;

    // Preferences to set once the save file holding what they move is on disk, with the snapshot that holds it.
    private static readonly List<(string Key, int Value, long Snapshot)> _afterSave = new();

    internal static KeyValueStore PreferencesStore => _preferences ??= Open(Preferences.FileName, "Preferences");

    internal static KeyValueStore SaveStore => _save ??= Open(SaveFile.FileName, "SaveFile");

    internal static StoreWriter Writer { get; } = new();

    /// <summary>When false the stores live in memory only (tests that need no files).</summary>
    public static bool Persistent { get; set; } = true;

    /// <summary>Hands the dirty stores to the writer; the engine calls this once per frame. Never waits for the disk.</summary>
    public static void FlushIfDirty()
    {
        Writer.DrainLines(LogLine);
        ApplyAfterSave();
        Writer.Submit(_preferences, _save);
    }

    /// <summary>Writes both stores now and waits for the writer (pause, quit, termination).</summary>
    public static void FlushAll()
    {
        Writer.Submit(_preferences, _save);
        Writer.WaitForIdle(WaitLimit);
        if (ApplyAfterSave())
        {
            Writer.Submit(_preferences, _save);
            Writer.WaitForIdle(WaitLimit);
        }

        Writer.DrainLines(LogLine);
    }

    /// <summary>
    /// Sets a preference only once the save file as it is now is on disk. A value moved from the preferences into the
    /// save file must stay readable in its old place until then: the preferences are written first, so clearing it in
    /// the same snapshot would leave a kill between the two renames with the value in neither file. A save file that
    /// cannot be written in this run never gets there, so the old value stays for the next run to move again.
    /// </summary>
    internal static void SetIntOnceSaved(string key, int value)
    {
        var save = SaveStore;
        if (save.File is null)
        {
            PreferencesStore.SetInt(key, value);
            return;
        }

        if (!save.Writable)
        {
            return;
        }

        // The next snapshot carries the save file as it is now, even when nothing in it changed since the last one.
        save.IsDirty = true;
        _afterSave.Add((key, value, Writer.LastSubmitted + 1));
    }

    private static bool ApplyAfterSave()
    {
        if (_afterSave.Count == 0)
        {
            return false;
        }

        var written = Writer.LastCompleted;
        var applied = false;
        for (var i = _afterSave.Count - 1; i >= 0; i--)
        {
            var (key, value, snapshot) = _afterSave[i];
            if (snapshot <= written)
            {
                PreferencesStore.SetInt(key, value);
                _afterSave.RemoveAt(i);
                applied = true;
            }
        }

        return applied;
    }

    /// <summary>Writes what is pending, then forgets the open stores; the next use reads them again from the data directory.</summary>
    public static void Reopen()
    {
        if (_preferences is not null || _save is not null)
        {
            FlushAll();
        }

        _preferences = null;
        _save = null;
        _afterSave.Clear();
        _inMemoryForced = false;
        Writer.StartOver();
    }

    /// <summary>For tests: memory-only stores, empty.</summary>
    public static void UseInMemory()
    {
        Reopen();
        Persistent = false;
    }

    /// <summary>Sequence number of the newest snapshot handed to the writer (0 before the first).</summary>
    public static long LastSubmitted => Writer.LastSubmitted;

    /// <summary>Sequence number of the newest snapshot whose files have all been written.</summary>
    public static long LastWritten => Writer.LastCompleted;

    /// <summary>
    /// What a kill leaves, for tests and drills: the snapshot waiting in the mailbox is dropped, a write under way
    /// completes, and the stores are forgotten without being written.
    /// </summary>
    public static void Abandon()
    {
        Writer.Abandon();
        _preferences = null;
        _save = null;
        _afterSave.Clear();
        _inMemoryForced = false;
        Writer.StartOver();
    }

    internal static int WriteCount => (_preferences?.WriteCount ?? 0) + (_save?.WriteCount ?? 0);

    /// <summary>
    /// True while the player's progress is not reaching the disk: the data folder could not be created (the stores
    /// play in memory), a store file could not be read and is kept untouched, or the writer fails to write one. The
    /// window shows a small notice then. Cheap enough to ask every frame.
    /// </summary>
    public static bool ProgressNotSaved =>
        _inMemoryForced || NotSaved(_preferences) || NotSaved(_save);

    private static bool _inMemoryForced;

    private static bool NotSaved(KeyValueStore? store) =>
        store?.File is { } file && (store.LoadState == StoreLoadState.Unreadable || file.Failing);

    private static KeyValueStore Open(string fileName, string tag)
    {
        if (!Persistent)
        {
            return new KeyValueStore(null, tag);
        }

        var folder = DataDirectory.Path;
        _inMemoryForced = !DataDirectory.Available;
        return new KeyValueStore(_inMemoryForced ? null : Path.Combine(folder, fileName), tag);
    }
}
