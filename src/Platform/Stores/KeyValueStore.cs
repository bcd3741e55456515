using System.Globalization;
using System.Text.Json;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Stores;

/// <summary>What kind of value a stored key holds.</summary>
public enum StoredKind : byte
{
    Int,
    Float,
    Bool,
    Text,
    Json,
}

/// <summary>
/// A typed key-value map kept in memory and written as one JSON file. Writes are coalesced: setting a value only marks
/// the store dirty, and <see cref="FlushIfDirty"/> (once a frame) or <see cref="Flush"/> (pause, quit) writes it atomically.
/// </summary>
public sealed class KeyValueStore
{
    private readonly struct Entry
    {
        public readonly StoredKind Kind;
        public readonly long Integer;
        public readonly double Real;
        public readonly string? Text;

        public Entry(StoredKind kind, long integer, double real, string? text)
        {
            Kind = kind;
            Integer = integer;
            Real = real;
            Text = text;
        }
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _tag;

    public KeyValueStore(string? path, string tag)
    {
        FilePath = path;
        _tag = tag;
        Load();
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public int Count => _entries.Count;

    /// <summary>How many times the file was written; lets tests prove coalescing.</summary>
    public int WriteCount { get; private set; }

    public bool Has(string key) => _entries.ContainsKey(key);

    public StoredKind? KindOf(string key) => _entries.TryGetValue(key, out var e) ? e.Kind : null;

    public void Delete(string key)
    {
        if (_entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            IsDirty = true;
        }
    }

    public IEnumerable<string> Keys => _entries.Keys;

    public void SetInt(string key, long value) => Put(key, new Entry(StoredKind.Int, value, 0, null));

    public void SetFloat(string key, double value) => Put(key, new Entry(StoredKind.Float, 0, value, null));

    public void SetBool(string key, bool value) => Put(key, new Entry(StoredKind.Bool, value ? 1 : 0, 0, null));

    public void SetText(string key, string value) => Put(key, new Entry(StoredKind.Text, 0, 0, value ?? string.Empty));

    public void SetJson(string key, string json) => Put(key, new Entry(StoredKind.Json, 0, 0, json));

    /// <summary>An integer key; a float key is truncated, anything else gives the default.</summary>
    public long GetInt(string key, long defaultValue)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            return defaultValue;
        }

        return e.Kind switch
        {
            StoredKind.Int or StoredKind.Bool => e.Integer,
            StoredKind.Float => (long)e.Real,
            _ => defaultValue,
        };
    }

    public double GetFloat(string key, double defaultValue)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            return defaultValue;
        }

        return e.Kind switch
        {
            StoredKind.Float => e.Real,
            StoredKind.Int => e.Integer,
            _ => defaultValue,
        };
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            return defaultValue;
        }

        return e.Kind is StoredKind.Bool or StoredKind.Int ? e.Integer != 0 : defaultValue;
    }

    public string GetText(string key, string defaultValue)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            return defaultValue;
        }

        return e.Kind is StoredKind.Text or StoredKind.Json ? e.Text ?? defaultValue : defaultValue;
    }

    public string? GetJson(string key) =>
        _entries.TryGetValue(key, out var e) && e.Kind is StoredKind.Json or StoredKind.Text ? e.Text : null;

    public void FlushIfDirty()
    {
        if (IsDirty)
        {
            Flush();
        }
    }

    /// <summary>Writes the file now (temporary file, then rename). Errors are logged; the values stay in memory.</summary>
    public void Flush()
    {
        IsDirty = false;
        if (FilePath is null)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            EngineLog.Error(_tag, "Could not write " + Path.GetFileName(FilePath) + ": " + e.Message);
        }
    }

    private void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Integer == entry.Integer
            && old.Real.Equals(entry.Real) && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
        {
            return;
        }

        _entries[key] = entry;
        IsDirty = true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case StoredKind.Int:
                        w.WriteNumber("i", e.Integer);
                        break;
                    case StoredKind.Float when double.IsFinite(e.Real):
                        w.WriteNumber("f", e.Real);
                        break;
                    case StoredKind.Float:
                        // JSON has no number for NaN or the infinities; as text they survive instead of failing the write.
                        w.WriteString("f", e.Real.ToString(CultureInfo.InvariantCulture));
                        break;
                    case StoredKind.Bool:
                        w.WriteBoolean("b", e.Integer != 0);
                        break;
                    case StoredKind.Text:
                        w.WriteString("s", e.Text);
                        break;
                    case StoredKind.Json:
                        w.WriteString("j", e.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("no entries object");
            }

            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in entries.EnumerateObject())
            {
                loaded[p.Name] = ReadEntry(p.Value);
            }

            foreach (var (k, v) in loaded)
            {
                _entries[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException
                                       or UnauthorizedAccessException or OverflowException)
        {
            _entries.Clear();
            AtomicFile.MoveAside(FilePath, _tag, e.GetType().Name);
        }
    }

    private static Entry ReadEntry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("entry is not an object");
        }

        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "i":
                    return new Entry(StoredKind.Int, p.Value.GetInt64(), 0, null);
                case "f":
                    return new Entry(StoredKind.Float, 0, ReadReal(p.Value), null);
                case "b":
                    return new Entry(StoredKind.Bool, p.Value.GetBoolean() ? 1 : 0, 0, null);
                case "s":
                    return new Entry(StoredKind.Text, 0, 0, p.Value.GetString() ?? string.Empty);
                case "j":
                    return new Entry(StoredKind.Json, 0, 0, p.Value.GetString() ?? string.Empty);
            }
        }

        throw new FormatException("entry has no value");
    }

    private static double ReadReal(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            return v.GetDouble();
        }

        var text = v.GetString();
        return text is "NaN" or "Infinity" or "-Infinity"
            ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : throw new FormatException("float entry is not a number");
    }
}
