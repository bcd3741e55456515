/*
 * Holds RecordReader to the behaviour of SaveFile.Load, which serves as the reference answer. A
 * first read primes the reader; then the key is left alone, rewritten through the save API, or
 * changed underneath by replacing or deleting the file and reopening storage. The reader must
 * return the same instance while the text is unchanged, and otherwise match the plain load in both
 * value and reported errors. The error list is filled by a replaced log sink, which Dispose
 * resets.
 */
using System.Text.Json;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Platform.Tests.Stores;

/// <summary>
/// A record read again and again parses an unchanged text once, and whatever writes the key in between (a save, a
/// restore of the file, a reset) is what the next read gives, as a plain load would.
/// </summary>
[Collection("Statics")]
public sealed class RecordReaderTests : IDisposable
{
    private const string Key = "uses";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-reader-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();
    /// <summary>
    /// No writer stores -1, so a count of -1 shows that the fallback was returned.
    /// </summary>
    private readonly Uses _default = new() { Count = -1 };

    public RecordReaderTests()
    {
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();
        EngineLog.Sink = (_, message, error) =>
        {
            if (error)
            {
                _errors.Add(message);
            }
        };
    }

    public void Dispose()
    {
        Storage.Reopen();
        EngineLog.ResetSink();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void An_unchanged_text_is_parsed_once_and_read_again_without_garbage()
    {
        SaveFile.Save(Key, new Uses { Count = 4 });
        var reader = new RecordReader<Uses>();
        // This first load does the parsing, so it stays outside the measured loop.
        var first = reader.Load(Key, _default);
        Assert.Equal(4, first.Count);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Assert.Same(first, reader.Load(Key, _default));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Rows pair a label with a write. The label matters: the word "same" exempts a row from the
    /// check that the loaded count moved away from 4.
    /// </summary>
    public static TheoryData<string, Action> Writers => new()
    {
        { "a save of a new count", () => SaveFile.Save(Key, new Uses { Count = 7 }) },
        { "a save of the same count (a new text)", () => SaveFile.Save(Key, new Uses { Count = 4 }) },
        { "a live record", () => SaveFile.SaveRecord(Key, new Uses { Count = 9 }) },
        { "a live record of another kind", () => SaveFile.SaveRecord(Key, new Other()) },
        { "a text that does not parse", () => SaveFile.SaveString(Key, "{\"Count\":\"many\"}") },
        { "the JSON null", () => SaveFile.SaveString(Key, "null") },
        { "a number in its place", () => SaveFile.SaveInt(Key, 3) },
        { "the key deleted", () => SaveFile.DeleteKey(Key) },
        { "the file restored from elsewhere", RestoreFile },
        { "a reset to an empty save", ResetToEmpty },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_key_written_between_two_reads_reads_as_a_plain_load_reads_it(string writer, Action write)
    {
        SaveFile.Save(Key, new Uses { Count = 4 });
        var reader = new RecordReader<Uses>();
        Assert.Equal(4, reader.Load(Key, _default).Count);

        write();
        // Cleared after the write and again after the plain load, so that each count covers its
        // own reads alone.
        _errors.Clear();
        var expected = SaveFile.Load(Key, _default).Count;
        var plainErrors = _errors.Count;
        _errors.Clear();

        // Guards the test itself: if a write left the count at 4, a stale reader would pass
        // unnoticed.
        Assert.True(expected != 4 || writer.Contains("same", StringComparison.Ordinal), writer + " must change what a load gives");
        // The first read follows the change and the second follows no change; both must agree with
        // the plain load.
        Assert.Equal(expected, reader.Load(Key, _default).Count);
        Assert.Equal(expected, reader.Load(Key, _default).Count);

        // A broken text is reported at every read, as the plain load reports it.
        Assert.Equal(plainErrors * 2, _errors.Count);
    }

    [Fact]
    public void A_live_record_of_the_type_is_its_own_value_as_it_is_now()
    {
        var live = new Uses { Count = 2 };
        SaveFile.SaveRecord(Key, live);
        var reader = new RecordReader<Uses>();
        // A live record comes back as the saved object itself, not as a parsed copy.
        Assert.Same(live, reader.Load(Key, _default));

        // The object is changed without another save, and the reader must still agree with the
        // plain load.
        live.Count = 5;
        Assert.Equal(SaveFile.Load(Key, _default).Count, reader.Load(Key, _default).Count);
    }

    // Another copy of the game (a cloud restore, a second device) wrote the file; the game opens it again.
    private static void RestoreFile()
    {
        // Pending writes are flushed first, so that none lands later on top of the text written by
        // hand.
        Storage.FlushAll();
        var path = Path.Combine(DataDirectory.Path, SaveFile.FileName);
        // The record sits under "j" as a string of JSON, hence the doubled escaping: the inner
        // text is {"Count":11}.
        File.WriteAllText(path, "{\"version\":1,\"entries\":{\"" + Key + "\":{\"j\":\"{\\\"Count\\\":11}\"}}}");
        Storage.Reopen();
    }

    private static void ResetToEmpty()
    {
        // Flushing before the delete keeps a pending write from bringing the file back.
        Storage.FlushAll();
        File.Delete(Path.Combine(DataDirectory.Path, SaveFile.FileName));
        Storage.Reopen();
    }

    public sealed class Uses : IStoredRecord
    {
        public int Count { get; set; }

        public void WriteJson(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(Count), Count);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Another type whose JSON still carries a Count number, so its text has the shape that Uses
    /// reads.
    /// </summary>
    private sealed class Other : IStoredRecord
    {
        public void WriteJson(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteNumber("Count", 12);
            writer.WriteEndObject();
        }
    }
}
