using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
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

/// <summary>How the store's file was found when it was opened.</summary>
public enum StoreLoadState : byte
{
    /// <summary>No file yet (or a store in memory only).</summary>
    Fresh,

    /// <summary>Every entry was read.</summary>
    Read,

    /// <summary>The file parsed but some entries did not; only those were dropped.</summary>
    PartlyRead,

    /// <summary>The file did not parse at all; the store started empty.</summary>
    Reset,

    /// <summary>The file could not be read (locked, an I/O error); it is kept and never written over in this run.</summary>
    Unreadable,
}

/// <summary>
/// A typed key-value map kept in memory and written as one JSON file. Setting a value only marks the store dirty;
/// <see cref="Storage"/> serialises the dirty stores once a frame and hands them to its background writer.
/// </summary>
public sealed class KeyValueStore
{
    private const int ReadAttempts = 3;
    private const int ReadRetryMilliseconds = 30;

    private readonly struct Entry
    {
        public readonly StoredKind Kind;
        public readonly long Integer;
        public readonly double Real;
        public readonly string? Text;
        public readonly IStoredRecord? Record;

        public Entry(StoredKind kind, long integer, double real, string? text, IStoredRecord? record = null)
        {
            Kind = kind;
            Integer = integer;
            Real = real;
            Text = text;
            Record = record;
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    // The first world played through leaves about fifty keys in the save; each later world adds its own.
    private const int FirstRoom = 256;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _tag;

    // Serialisation runs on the game thread only; the writers and the record scratch buffer are reused every time.
    private readonly ArrayBufferWriter<byte> _recordScratch = new(256);
    private Utf8JsonWriter? _writer;
    private Utf8JsonWriter? _recordWriter;

    public KeyValueStore(string? path, string tag)
    {
        FilePath = path;
        _tag = tag;
        if (path is not null)
        {
            AtomicFile.RemoveOrphans(path);
        }

        var fileBytes = Load();

        // Room for the keys play adds (each building, border and booster writes its own record the first time), so
        // a new key does not grow the table in the middle of play.
        _entries.EnsureCapacity(Math.Max(FirstRoom, 2 * _entries.Count));
        if (path is not null)
        {
            // The snapshot buffers are sized from what the file holds, so a loaded save writes without growing them.
            File = new StoreFile(path, tag, fileBytes);
        }
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The writer's side of the file: its path, buffers and write count. Null in memory.</summary>
    internal StoreFile? File { get; }

    public bool IsDirty { get; internal set; }

    public int Count => _entries.Count;

    /// <summary>How many times the file was written; lets tests prove coalescing.</summary>
    public int WriteCount => File?.WriteCount ?? 0;

    /// <summary>How the file was found when the store opened.</summary>
    public StoreLoadState LoadState { get; private set; }

    /// <summary>The file was found damaged (entries dropped or the whole file unparseable) when the store opened.</summary>
    public bool Damaged => LoadState is StoreLoadState.PartlyRead or StoreLoadState.Reset;

    /// <summary>False while a file that could not be read would be written over.</summary>
    public bool Writable => File is not null && LoadState != StoreLoadState.Unreadable;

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

    /// <summary>Keeps a live record under the key: it is serialised when the store is written, as it is then.</summary>
    public void SetRecord(string key, IStoredRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _entries[key] = new Entry(StoredKind.Json, 0, 0, null, record);
        IsDirty = true;
    }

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

        return e.Kind is StoredKind.Text or StoredKind.Json ? TextOf(e) ?? defaultValue : defaultValue;
    }

    public string? GetJson(string key) =>
        _entries.TryGetValue(key, out var e) && e.Kind is StoredKind.Json or StoredKind.Text ? TextOf(e) : null;

    /// <summary>The live record kept under the key, or null when it holds a text, a number or nothing.</summary>
    public IStoredRecord? RecordOf(string key) => _entries.TryGetValue(key, out var e) ? e.Record : null;

    /// <summary>Writes the whole store as the file's JSON into <paramref name="buffer"/> (cleared first).</summary>
    internal void SerializeInto(ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        var w = _writer;
        if (w is null)
        {
            w = _writer = new Utf8JsonWriter(buffer, WriterOptions);
        }
        else
        {
            w.Reset(buffer);
        }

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
                case StoredKind.Json when e.Record is not null:
                    w.WriteString("j", RecordBytes(e.Record));
                    break;
                case StoredKind.Json:
                    w.WriteString("j", e.Text);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private ReadOnlySpan<byte> RecordBytes(IStoredRecord record)
    {
        _recordScratch.ResetWrittenCount();
        var w = _recordWriter;
        if (w is null)
        {
            w = _recordWriter = new Utf8JsonWriter(_recordScratch);
        }
        else
        {
            w.Reset(_recordScratch);
        }

        record.WriteJson(w);
        w.Flush();
        return _recordScratch.WrittenSpan;
    }

    private string? TextOf(in Entry e) => e.Record is null ? e.Text : System.Text.Encoding.UTF8.GetString(RecordBytes(e.Record));

    private void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old.Record is null && old.Kind == entry.Kind && old.Integer == entry.Integer
            && old.Real.Equals(entry.Real) && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
        {
            return;
        }

        _entries[key] = entry;
        IsDirty = true;
    }

    // Reads the file into the entries; returns its length in bytes (0 when there is none or it could not be read).
    private int Load()
    {
        if (FilePath is null || !System.IO.File.Exists(FilePath))
        {
            LoadState = StoreLoadState.Fresh;
            return 0;
        }

        var bytes = ReadWithRetries(FilePath);
        if (bytes is null)
        {
            LoadState = StoreLoadState.Unreadable;
            return 0;
        }

        ReadEntries(bytes);
        return bytes.Length;
    }

    private void ReadEntries(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            Reset("it does not parse: " + e.Message);
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                Reset("it has no entries");
                return;
            }

            var dropped = 0;
            foreach (var p in entries.EnumerateObject())
            {
                // A key that is not valid text names nothing the game could ask for, and every later read of it throws
                // again: the file's structure is damaged, so it is treated as a file that does not parse.
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException e)
                {
                    Reset("an entry's key is not valid text: " + e.Message);
                    return;
                }

                try
                {
                    _entries[name] = ReadEntry(p.Value);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
                {
                    // The value's own text may be what failed; its raw bytes are shown with the bad ones replaced.
                    dropped++;
                    EngineLog.Error(_tag, "Dropped entry \"" + name + "\" of " + Path.GetFileName(FilePath) + " (" + e.Message + "): "
                                          + Clip(System.Text.Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8Value(p.Value))));
                }
            }

            if (dropped == 0)
            {
                LoadState = StoreLoadState.Read;
                return;
            }

            // The next write leaves the dropped entries out; the copy keeps them for whoever looks.
            LoadState = StoreLoadState.PartlyRead;
            var copy = AtomicFile.CopyAside(FilePath!, _tag);
            EngineLog.Error(_tag, "Kept " + _entries.Count + " entries of " + Path.GetFileName(FilePath) + " and dropped " + dropped
                                  + (copy is null ? string.Empty : "; the original is kept as " + copy));
        }
    }

    private void Reset(string reason)
    {
        _entries.Clear();
        LoadState = StoreLoadState.Reset;
        var copy = AtomicFile.CopyAside(FilePath!, _tag);
        EngineLog.Error(_tag, "Could not read " + Path.GetFileName(FilePath) + " (" + reason + "); "
                              + (copy is null ? string.Empty : "kept it as " + copy + " and ") + "started empty");
    }

    // A file that cannot be opened for a moment (another program holds it) is not corrupt: try again, and when it still
    // fails keep it untouched and run on defaults in memory.
    private byte[]? ReadWithRetries(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return System.IO.File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt >= ReadAttempts)
                {
                    EngineLog.Error(_tag, "Could not read " + Path.GetFileName(path) + " (" + e.Message + "); keeping it as it is and not writing it in this run");
                    return null;
                }

                Thread.Sleep(ReadRetryMilliseconds * attempt);
            }
        }
    }

    private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "…";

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
