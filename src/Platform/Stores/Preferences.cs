namespace DravikCity.Platform.Stores;

/// <summary>The engine's preferences store: 32-bit integers, 32-bit floats and texts by key. Missing keys give the default.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    internal static KeyValueStore Store => Storage.PreferencesStore;

    public static int GetInt(string key, int defaultValue = 0)
    {
        var v = Store.GetInt(key, defaultValue);
        return v is > int.MaxValue or < int.MinValue ? defaultValue : (int)v;
    }

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>
    /// Sets an integer once the save file as it is now is on disk: for a value moved from here into the save file, whose
    /// old place must stay readable until the move has landed.
    /// </summary>
    public static void SetIntOnceSaved(string key, int value) => Storage.SetIntOnceSaved(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => (float)Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetText(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetText(key, value);

    public static bool HasKey(string key) => Store.Has(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the stores now and waits; normally the engine hands them to its writer at the end of a frame.</summary>
    public static void Save() => Storage.FlushAll();

    /// <summary>
    /// The values of this run are not all those last written: the file was damaged (entries dropped, or started empty)
    /// or could not be read. Repairs that would trust a missing value must not run then.
    /// </summary>
    public static bool WasDamaged => Store.Damaged || Store.LoadState == StoreLoadState.Unreadable;
}
