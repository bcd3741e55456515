/*
 * Puts the preferences and save stores through damaged files, locked files, failing writes and
 * unusable folders, and checks what survives in memory and on disk. A typical test plants a file
 * or replaces Storage.Writer.WriteFile, makes changes, flushes, and then calls Storage.Abandon or
 * Reopen so that the next read comes from disk. Stores load on first access, which is why several
 * tests make a read and ignore its result. The directory, writer and log sink are shared by the
 * process, so the constructor and Dispose set and restore them.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Platform.Tests.Stores;

/// <summary>Damaged and unreadable files, the background writer's order, back-off and leftovers.</summary>
[Collection("Statics")]
public sealed class StoreDamageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-damage-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();

    public StoreDamageTests()
    {
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();
        EngineLog.Sink = (tag, message, error) =>
        {
            if (error)
            {
                // The sink can be called from the writer's thread as well as the test's, so adding
                // is guarded.
                lock (_errors)
                {
                    _errors.Add(message);
                }
            }
        };
    }

    private string PrefsPath => Path.Combine(_dir, Preferences.FileName);

    private string SavePath => Path.Combine(_dir, SaveFile.FileName);

    public void Dispose()
    {
        Storage.Writer.WriteFile = AtomicFile.WriteAllBytes;
        Storage.Reopen();
        EngineLog.ResetSink();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("{\"i\":\"text\"}", "a wrong kind")]
    [InlineData("{\"i\":1e40}", "a number too large")]
    [InlineData("{\"i\":1.5}", "a fraction for an integer")]
    [InlineData("{\"b\":3}", "a number for a flag")]
    [InlineData("7", "not an object")]
    [InlineData("{}", "no value")]
    public void One_bad_entry_is_dropped_and_the_rest_kept_with_the_original_copied_aside(string bad, string why)
    {
        // Forty good entries, k0 to k39, come before the bad one. Their trailing commas keep the
        // whole text valid JSON, so the fault lies in a single entry, or for "{}" in its missing
        // value.
        var entries = new StringBuilder();
        for (var i = 0; i < 40; i++)
        {
            entries.Append("\"k").Append(i).Append("\":{\"i\":").Append(i).Append("},");
        }

        var text = "{\"version\":1,\"entries\":{" + entries + "\"bad\":" + bad + "}}";
        File.WriteAllText(SavePath, text);

        // This first read loads the file; k39 is the entry just before the bad one.
        Assert.Equal(39, SaveFile.LoadInt("k39"));
        Assert.Equal(40, SaveFile.Store.Count);
        Assert.False(SaveFile.KeyExists("bad"), why);
        Assert.Equal(StoreLoadState.PartlyRead, SaveFile.Store.LoadState);
        Assert.Contains(_errors, e => e.Contains("\"bad\"", StringComparison.Ordinal));
        // The copy aside must equal the planted text in full, including the entry that was
        // dropped.
        Assert.Equal(text, File.ReadAllText(Assert.Single(AtomicFile.CorruptCopies(SavePath))));

        // Saving rewrites the file without the bad entry, so the next load is a clean Read and
        // makes no second copy.
        SaveFile.SaveInt("k0", 100);
        Storage.FlushAll();
        Storage.Reopen();
        Assert.Equal(100, SaveFile.LoadInt("k0"));
        Assert.Equal(StoreLoadState.Read, SaveFile.Store.LoadState);
        Assert.Single(AtomicFile.CorruptCopies(SavePath));
    }

    // Bytes that are not UTF-8 (C3 28, a lone FF) or an escape of half a surrogate pair fail every read of their text.
    [Theory]
    [InlineData("preferences.json", "{\"s\":\"ab\u00C3(cd\"}")]
    [InlineData("save.json", "{\"j\":\"\u00FF\"}")]
    [InlineData("save.json", "{\"s\":\"\\ud800\"}")]
    public void An_entry_whose_text_is_not_valid_is_dropped_without_reading_it_again(string file, string bad)
    {
        var bytes = Latin1("{\"version\":1,\"entries\":{\"keep\":{\"i\":5},\"bad\":" + bad + ",\"also\":{\"s\":\"ok\"}}}");
        var path = Path.Combine(_dir, file);
        File.WriteAllBytes(path, bytes);

        var store = file == Preferences.FileName ? Preferences.Store : SaveFile.Store;

        Assert.Equal(StoreLoadState.PartlyRead, store.LoadState);
        Assert.Equal(5, store.GetInt("keep", 0));
        Assert.Equal("ok", store.GetText("also", ""));
        Assert.False(store.Has("bad"));
        // Exactly one error may name the entry; a repeated read of its text would report it again.
        Assert.Single(_errors, e => e.Contains("\"bad\"", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(AtomicFile.CorruptCopies(path))));
    }

    [Theory]
    [InlineData("preferences.json", "\u00FF")]
    [InlineData("save.json", "k\u00C3(")]
    [InlineData("save.json", "\\udc00")]
    public void A_key_that_is_not_valid_text_resets_the_file_and_keeps_the_original_aside(string file, string badKey)
    {
        // Here the key itself is unreadable, and the loss is total: even "keep", which comes
        // before it, is gone and the count is 0.
        var bytes = Latin1("{\"version\":1,\"entries\":{\"keep\":{\"i\":5},\"" + badKey + "\":{\"i\":7}}}");
        var path = Path.Combine(_dir, file);
        File.WriteAllBytes(path, bytes);

        var store = file == Preferences.FileName ? Preferences.Store : SaveFile.Store;

        Assert.Equal(StoreLoadState.Reset, store.LoadState);
        Assert.Equal(0, store.Count);
        Assert.Single(_errors);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(AtomicFile.CorruptCopies(path))));
    }

    [Fact]
    public void A_locked_file_is_kept_retried_and_never_written_over()
    {
        // Puts 4 on disk and reopens, so that the next read has to go to the file.
        Preferences.SetInt("CityLevel", 4);
        Storage.FlushAll();
        Storage.Reopen();
        var before = File.ReadAllBytes(PrefsPath);

        // FileShare.None makes the store's own open fail for as long as this handle is held.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The value reads as the default 0 although the disk holds 4, so writing this state
            // back would destroy real progress.
            Assert.Equal(0, Preferences.GetInt("CityLevel"));
            Assert.Equal(StoreLoadState.Unreadable, Preferences.Store.LoadState);
            // The store is not marked Damaged, since its content was not found to be bad, yet both
            // wider flags report the trouble.
            Assert.False(Preferences.Store.Damaged);
            Assert.True(Preferences.WasDamaged);
            Assert.True(Storage.ProgressNotSaved);
            // These changes are made on top of a file that could not be read, so the flush must
            // not put them on disk.
            Preferences.SetInt("CityLevel", 0);
            Preferences.SetInt("other", 1);
            Storage.FlushAll();
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Empty(AtomicFile.CorruptCopies(PrefsPath));
        // Drops the state in memory, including the 0 set above, so that the next read opens the
        // unlocked file and finds 4.
        Storage.Abandon();
        Assert.Equal(4, Preferences.GetInt("CityLevel"));
    }

    [Fact]
    public void Every_corrupt_copy_gets_its_own_name_and_only_the_newest_few_are_kept()
    {
        // Three rounds more than the limit: rounds 0 to 2 are pruned, so the oldest copy left is
        // "broken 3" and the newest is the limit plus 2. Copies are listed from oldest to newest.
        for (var i = 0; i < AtomicFile.CorruptCopiesKept + 3; i++)
        {
            File.WriteAllText(PrefsPath, "broken " + i);
            // Without this the store would stay loaded and the newly planted text would go unread.
            Storage.Abandon();
            _ = Preferences.GetInt("x");
        }

        var copies = AtomicFile.CorruptCopies(PrefsPath);
        Assert.Equal(AtomicFile.CorruptCopiesKept, copies.Length);
        Assert.Equal("broken " + (AtomicFile.CorruptCopiesKept + 2), File.ReadAllText(copies[^1]));
        Assert.Equal("broken 3", File.ReadAllText(copies[0]));
    }

    [Fact]
    public void Temporary_files_left_by_a_kill_are_removed_when_the_stores_open()
    {
        // Two forms of leftover name start with the save file's path and must go; the third file
        // belongs to no store and must stay.
        File.WriteAllText(SavePath + ".4242-7.tmp", "half");
        File.WriteAllText(SavePath + ".tmp", "older kind");
        File.WriteAllText(Path.Combine(_dir, "unrelated.tmp"), "keep");

        // The answer is ignored; the access makes the stores open, and opening does the cleaning.
        _ = SaveFile.KeyExists("x");

        Assert.False(File.Exists(SavePath + ".4242-7.tmp"));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.True(File.Exists(Path.Combine(_dir, "unrelated.tmp")));
    }

    [Fact]
    public void Under_a_burst_the_writer_coalesces_and_never_lands_a_save_ahead_of_its_preferences()
    {
        var order = new List<(string File, long Value)>();
        Storage.Writer.WriteFile = (path, bytes) =>
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            // Records which value of "n" this write carries before it lands, so the list follows
            // the order of writes.
            var value = doc.RootElement.GetProperty("entries").GetProperty("n").GetProperty("i").GetInt64();
            lock (order)
            {
                order.Add((Path.GetFileName(path), value));
            }

            Thread.Sleep(1);
            AtomicFile.WriteAllBytes(path, bytes);
        };

        const int Burst = 300;
        for (var i = 1; i <= Burst; i++)
        {
            // Preferences are set before the save in each round, so a save holding v may land only
            // once preferences have reached v.
            Preferences.SetInt("n", i);
            SaveFile.SaveInt("n", i);
            Storage.FlushIfDirty();
        }

        Storage.FlushAll();

        // At least one write per file, and at most 599 for the 600 changes, so some merging must
        // have happened.
        Assert.InRange(order.Count, 2, 2 * Burst - 1);
        // Holds the last preferences value landed so far. After preferences 5, a save of 5 passes
        // and a save of 6 fails.
        long prefs = 0;
        foreach (var (file, value) in order)
        {
            if (file == Preferences.FileName)
            {
                Assert.True(value >= prefs);
                prefs = value;
            }
            else
            {
                Assert.True(prefs >= value, "save " + value + " landed with preferences at " + prefs);
            }
        }

        Storage.Abandon();
        Assert.Equal(Burst, Preferences.GetInt("n"));
        Assert.Equal(Burst, SaveFile.LoadInt("n"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_backs_off_logs_once_and_catches_up_when_the_disk_is_back()
    {
        // Captured by the write callback, which can run on another thread, hence the Volatile
        // access.
        var failing = true;
        Storage.Writer.WriteFile = (path, bytes) =>
        {
            if (Volatile.Read(ref failing))
            {
                throw new IOException("disk full");
            }

            AtomicFile.WriteAllBytes(path, bytes);
        };

        // The writer is shared, so attempts are counted from this starting value and not from
        // zero.
        var attemptsBefore = Storage.Writer.Attempts;
        for (var i = 0; i < 200; i++)
        {
            SaveFile.SaveInt("coins", i);
            Storage.FlushIfDirty();
            Thread.Sleep(1);
        }

        // 200 frames in well under the first second of back-off: one try, perhaps a second one as the wait ends.
        Assert.InRange(Storage.Writer.Attempts - attemptsBefore, 1, 3);
        Storage.FlushIfDirty();
        // Many refused flushes must leave one log line, not one per frame.
        Assert.Single(_errors, e => e.Contains("disk full", StringComparison.Ordinal));
        Assert.True(Storage.Writer.Failing);

        // After the disk returns, one FlushAll is enough to catch up, with no new change to the
        // store.
        Volatile.Write(ref failing, false);
        Storage.FlushAll();
        Assert.False(Storage.Writer.Failing);
        Storage.Abandon();
        // 199 is the last value of the loop, so the newest change survived the failures.
        Assert.Equal(199, SaveFile.LoadInt("coins"));
    }

    [Fact]
    public void Each_failing_file_is_named_once_per_streak_and_again_when_it_writes_again()
    {
        var lines = new List<(string Message, bool Error)>();
        // Replaces the constructor's sink because this test also needs non-error lines, which is
        // how recovery is announced.
        EngineLog.Sink = (_, message, error) =>
        {
            lock (lines)
            {
                lines.Add((message, error));
            }
        };
        // File names whose writes fail; the test edits the set while the write callback may be
        // reading it, so both sides lock it.
        var broken = new HashSet<string> { "queue.json" };
        Storage.Writer.WriteFile = (path, bytes) =>
        {
            lock (broken)
            {
                if (broken.Contains(Path.GetFileName(path)))
                {
                    throw new IOException("read-only file system");
                }
            }

            AtomicFile.WriteAllBytes(path, bytes);
        };
        var queue = new BackgroundFile("queue.json", "Queue", b => b.Write("[]"u8));

        // The queue file fails first; the stores then fail too, and are named all the same.
        queue.Flush();
        // A failing queue file does not count as lost progress; the flag follows the stores.
        Assert.False(Storage.ProgressNotSaved);
        lock (broken)
        {
            // The save file itself is not broken, yet it is expected to be reported below: it may
            // not land ahead of preferences, so their failure holds it back too.
            broken.Add(Preferences.FileName);
        }

        // Three failing rounds must still leave a single error line per file.
        for (var round = 0; round < 3; round++)
        {
            Preferences.SetInt("level", round);
            SaveFile.SaveInt("coins", round);
            queue.Flush();
        }

        Assert.True(Storage.ProgressNotSaved);
        Assert.Single(lines, l => l.Error && l.Message.Contains("queue.json", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Error && l.Message.Contains("Could not write " + Preferences.FileName, StringComparison.Ordinal)
                                  && l.Message.Contains("read-only file system", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Error && l.Message.Contains("Could not write " + SaveFile.FileName, StringComparison.Ordinal));

        // The stores come back while the queue file still fails: each store says so, the queue file stays quiet.
        lock (broken)
        {
            broken.Remove(Preferences.FileName);
        }

        Preferences.SetInt("level", 9);
        queue.Flush();
        Storage.FlushAll();
        // The flag clears although the queue file is still failing.
        Assert.False(Storage.ProgressNotSaved);
        Assert.Single(lines, l => !l.Error && l.Message.Contains(Preferences.FileName, StringComparison.Ordinal));
        Assert.Single(lines, l => !l.Error && l.Message.Contains(SaveFile.FileName, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => !l.Error && l.Message.Contains("queue.json", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Error && l.Message.Contains("queue.json", StringComparison.Ordinal));

        Storage.Abandon();
        Assert.Equal(9, Preferences.GetInt("level"));
        // The last round stored 2, and it reached the disk once preferences could be written.
        Assert.Equal(2, SaveFile.LoadInt("coins"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_keeps_the_game_in_memory_with_one_line()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // A folder cannot be created beneath a regular file, so this path fails at creation.
        DataDirectory.Use(Path.Combine(blocker, "DravikCity"));
        Storage.Reopen();

        Preferences.SetInt("level", 3);
        SaveFile.SaveInt("coins", 40);
        var queue = new BackgroundFile("queue.json", "Queue", b => b.Write("[]"u8));
        queue.Flush();
        Storage.FlushAll();

        // With nowhere to write, values still read back from memory for this session.
        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.Equal(40, SaveFile.LoadInt("coins"));
        Assert.True(Storage.ProgressNotSaved);
        Assert.False(DataDirectory.Available);
        Assert.Null(TextFiles.Read("first_open"));
        Assert.False(TextFiles.Write("first_open", "1"));
        Assert.False(TextFiles.Exists("first_open"));
        // Two stores, a queue file and three text file calls all met the missing folder, yet one
        // line is logged, and it names the path.
        Assert.Single(_errors);
        Assert.Contains(Path.Combine(blocker, "DravikCity"), _errors[0], StringComparison.Ordinal);
        Assert.Equal(0, queue.WriteCount);
    }

    [Fact]
    public void A_folder_named_by_the_player_that_cannot_be_used_is_refused_and_the_folder_in_use_stays()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "not a folder");

        // A refusal must give a reason and leave the current directory as it was.
        Assert.False(DataDirectory.TryUse(blocker, out var reason));
        Assert.NotEmpty(reason);
        Assert.Equal(_dir, DataDirectory.Path);
        // A usable folder is created on demand; it lies inside the test's own folder, so Dispose
        // removes it.
        Assert.True(DataDirectory.TryUse(Path.Combine(_dir, "fresh"), out _));
        Assert.True(Directory.Exists(Path.Combine(_dir, "fresh")));
    }

    [Theory]
    [InlineData(typeof(NotSupportedException))]
    [InlineData(typeof(ArgumentException))]
    [InlineData(typeof(InvalidOperationException))]
    public void A_write_that_throws_something_unexpected_is_kept_and_retried_like_a_full_disk(Type kind)
    {
        var failing = true;
        Storage.Writer.WriteFile = (path, bytes) =>
        {
            if (Volatile.Read(ref failing))
            {
                // All three exception types have a constructor taking a message, so "odd path" can
                // be looked for in the log.
                throw (Exception)Activator.CreateInstance(kind, "odd path")!;
            }

            AtomicFile.WriteAllBytes(path, bytes);
        };

        SaveFile.SaveInt("coins", 7);
        // The exception must not escape from the flush; it shows up as the Failing flag and a log
        // line.
        Storage.FlushAll();
        Assert.True(Storage.Writer.Failing);
        Assert.Contains(_errors, e => e.Contains("odd path", StringComparison.Ordinal));

        Volatile.Write(ref failing, false);
        // No value is set again here, so the 7 read below comes from the change kept after the
        // failure.
        Storage.FlushAll();
        Assert.False(Storage.Writer.Failing);
        Storage.Abandon();
        Assert.Equal(7, SaveFile.LoadInt("coins"));
    }

    [Fact]
    public void A_live_record_is_written_as_it_is_at_the_write_and_reads_back_as_a_record()
    {
        var record = new Counter { Count = 1 };
        // The store keeps the object, not a snapshot: the count changed to 9 after this call is
        // what the flush writes.
        SaveFile.SaveRecord("counter", record);
        record.Count = 9;
        Storage.FlushAll();
        Storage.Reopen();

        // The fallback has a count of 0, so 9 can come only from the file.
        Assert.Equal(9, SaveFile.Load("counter", new Counter()).Count);
    }

    [Theory]
    [InlineData("\"not json\"")]
    [InlineData("\"{\\\"Count\\\":\\\"many\\\"}\"")]
    [InlineData("\"null\"")]
    public void A_broken_record_is_reported_and_its_text_kept_aside(string stored)
    {
        // The argument is already a quoted JSON string, so the file parses and the fault lies
        // inside the record's text.
        File.WriteAllText(SavePath, "{\"version\":1,\"entries\":{\"counter\":{\"j\":" + stored + "}}}");

        Assert.False(SaveFile.TryLoad<Counter>("counter", out _, out var broken));
        Assert.True(broken);
        // Deserializing removes the outer quoting and gives the exact text that should be kept
        // under the suffixed key.
        Assert.Equal(JsonSerializer.Deserialize<string>(stored), SaveFile.LoadString("counter" + SaveFile.BrokenSuffix));
        Assert.Contains(_errors, e => e.Contains("counter", StringComparison.Ordinal));

        // A missing key also returns false, but without the broken flag, so a caller can tell
        // absent from damaged.
        Assert.False(SaveFile.TryLoad<Counter>("missing", out _, out broken));
        Assert.False(broken);
    }

    // Each char of the text is one byte, so a test can write bytes that are not UTF-8.
    private static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// A settable Count lets a test change the record after saving it and lets the value be filled
    /// in when it is read back.
    /// </summary>
    public sealed class Counter : IStoredRecord
    {
        public int Count { get; set; }

        public void WriteJson(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteNumber("Count", Count);
            writer.WriteEndObject();
        }
    }
}
