namespace DravikCity.Platform.Stores;

/// <summary>Opens, flushes and resets the preferences store and the save file together.</summary>
public static class Storage
{
    private static KeyValueStore? _preferences;
    private static KeyValueStore? _save;

    internal static KeyValueStore PreferencesStore => _preferences ??= Open(Preferences.FileName, "Preferences");

    internal static KeyValueStore SaveStore => _save ??= Open(SaveFile.FileName, "SaveFile");

    /// <summary>When false the stores live in memory only (tests that need no files).</summary>
    public static bool Persistent { get; set; } = true;

    /// <summary>Writes whichever store changed since its last write; the engine calls this once per frame.</summary>
    public static void FlushIfDirty()
    {
        _preferences?.FlushIfDirty();
        _save?.FlushIfDirty();
    }

    /// <summary>Writes both stores now (pause, quit).</summary>
    public static void FlushAll()
    {
        _preferences?.Flush();
        _save?.Flush();
    }

    /// <summary>Forgets the open stores; the next use reads them again from the data directory.</summary>
    public static void Reopen()
    {
        _preferences = null;
        _save = null;
    }

    /// <summary>For tests: memory-only stores, empty.</summary>
    public static void UseInMemory()
    {
        Persistent = false;
        Reopen();
    }

    internal static int WriteCount => (_preferences?.WriteCount ?? 0) + (_save?.WriteCount ?? 0);

    private static KeyValueStore Open(string fileName, string tag) =>
        new(Persistent ? Path.Combine(DataDirectory.Path, fileName) : null, tag);
}
