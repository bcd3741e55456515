using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>The typed save file: integers, booleans, floats, texts and records (as JSON) by key.</summary>
public static class SaveFile
{
    public const string FileName = "save.json";
    private const string Tag = "SaveFile";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    internal static KeyValueStore Store => Storage.SaveStore;

    public static bool KeyExists(string key) => Store.Has(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void SaveInt(string key, int value) => Store.SetInt(key, value);

    public static int LoadInt(string key, int defaultValue = 0)
    {
        var v = Store.GetInt(key, defaultValue);
        return v is > int.MaxValue or < int.MinValue ? defaultValue : (int)v;
    }

    public static void SaveLong(string key, long value) => Store.SetInt(key, value);

    public static long LoadLong(string key, long defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SaveBool(string key, bool value) => Store.SetBool(key, value);

    public static bool LoadBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);

    public static void SaveFloat(string key, float value) => Store.SetFloat(key, value);

    public static float LoadFloat(string key, float defaultValue = 0f) => (float)Store.GetFloat(key, defaultValue);

    public static void SaveString(string key, string value) => Store.SetText(key, value);

    public static string LoadString(string key, string defaultValue = "") => Store.GetText(key, defaultValue);

    /// <summary>Stores a record as JSON (public fields and properties).</summary>
    public static void Save<T>(string key, T value) => Store.SetJson(key, JsonSerializer.Serialize(value, JsonOptions));

    /// <summary>Reads a record; a missing key or one that does not parse as <typeparamref name="T"/> gives the default.</summary>
    public static T Load<T>(string key, T defaultValue)
    {
        var json = Store.GetJson(key);
        return json is not null && Parse(key, json, out T? value) ? value : defaultValue;
    }

    /// <summary>A record's text as <see cref="Load{T}"/> reads it: false (and a log line) when it does not parse, or is null.</summary>
    internal static bool Parse<T>(string key, string json, [NotNullWhen(true)] out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, JsonOptions);
            return value is not null;
        }
        catch (JsonException e)
        {
            EngineLog.Error(Tag, "Record " + key + " does not parse (" + e.Message + "); using its default");
            value = default;
            return false;
        }
    }

    /// <summary>Keeps a live record: it is serialised when the file is written, so marking it changed costs nothing.</summary>
    public static void SaveRecord(string key, IStoredRecord record) => Store.SetRecord(key, record);

    /// <summary>
    /// Reads a record that must not silently fall back: false when the key is missing or the record is broken. A broken
    /// record is logged and its text kept aside under the key followed by <see cref="BrokenSuffix"/>, so the caller can
    /// rebuild it from other evidence without the old text being lost.
    /// </summary>
    public static bool TryLoad<T>(string key, out T? value, out bool broken)
    {
        value = default;
        broken = false;
        var json = Store.GetJson(key);
        if (json is null)
        {
            broken = Store.Has(key);
            if (broken)
            {
                KeepAside(key, ValueText(key), "it is not a record");
            }

            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(json, JsonOptions);
            if (value is not null)
            {
                return true;
            }

            broken = true;
            KeepAside(key, json, "it is null");
            return false;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            broken = true;
            KeepAside(key, json, e.Message);
            return false;
        }
    }

    /// <summary>Key suffix under which a broken record's text is kept.</summary>
    public const string BrokenSuffix = ".unreadable";

    public static void Flush() => Storage.FlushAll();

    private static string ValueText(string key) => Store.KindOf(key) == StoredKind.Float
        ? Store.GetFloat(key, 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
        : Store.GetInt(key, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void KeepAside(string key, string text, string reason)
    {
        EngineLog.Error(Tag, "Record " + key + " is broken (" + reason + "); kept its text under " + key + BrokenSuffix + " and rebuilt it");
        Store.SetText(key + BrokenSuffix, text);
    }
}
