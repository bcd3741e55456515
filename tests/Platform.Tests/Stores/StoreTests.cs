/*
 * Checks the on-disk stores (Preferences, SaveFile, TextFiles) and the AtomicFile writer beneath
 * them against real files in a temporary folder. A typical test sets values, flushes them through
 * Storage, reopens so that the next read has to come from disk, and compares. Others measure
 * allocated bytes, or damage a file or a write on purpose. The stores are reached through statics,
 * so the constructor points them at a fresh folder and Dispose releases it again.
 */
using System.Buffers;
using System.Globalization;
using DravikCity.Platform.Stores;

namespace DravikCity.Platform.Tests.Stores;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters here
/// because Storage, DataDirectory and AtomicFile.BeforeRename are shared static state.
/// </summary>
[Collection("Statics")]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, theory rows included, so each case gets its
    /// own empty folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist and be chosen before Reopen, so that the stores load from it and not
    /// from the folder of an earlier test.
    /// </summary>
    public StoreTests()
    {
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();
    }

    /// <summary>
    /// Runs after a failed test too, so a hook that a test left behind cannot break the writes of
    /// later ones. The stores are reopened before their folder is deleted.
    /// </summary>
    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        Storage.Reopen();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Rewriting_a_file_makes_no_garbage_once_its_names_are_known_and_a_shorter_content_replaces_it_whole()
    {
        // The first write happens outside the measurement, because only rewrites of a known path
        // have to be free of garbage.
        var path = Path.Combine(_dir, "often.bin");
        var longer = new byte[4096];
        Array.Fill(longer, (byte)'a');
        var shorter = "bc"u8.ToArray();
        AtomicFile.WriteAllBytes(path, longer);

        long allocated = 0;
        for (var i = 0; i < 20; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            AtomicFile.WriteAllBytes(path, i % 2 == 0 ? shorter : longer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The last round has i = 19, which is odd, so the longer content is on disk. The 2 bytes
        // written next must leave nothing of the 4096 behind.
        Assert.Equal(longer, File.ReadAllBytes(path));
        AtomicFile.WriteAllBytes(path, shorter);
        Assert.Equal(shorter, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // The zero is asserted on Linux only; elsewhere the test checks just the contents and that
        // no .tmp file remains.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(0, allocated);
        }
    }

    /// <summary>
    /// The first write already has to create "sub". Deleting it then makes anything remembered
    /// about that path stale, and the second write must recover instead of failing.
    /// </summary>
    [Fact]
    public void A_file_whose_folder_went_away_since_its_last_write_is_written_into_a_new_one()
    {
        var folder = Path.Combine(_dir, "sub");
        var path = Path.Combine(folder, "f.bin");
        AtomicFile.WriteAllBytes(path, "one"u8.ToArray());
        Directory.Delete(folder, recursive: true);

        AtomicFile.WriteAllBytes(path, "two"u8.ToArray());

        Assert.Equal("two", File.ReadAllText(path));
    }

    [Fact]
    public void Values_survive_a_flush_and_reopen_with_their_kinds()
    {
        Preferences.SetInt("world_no", 3);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Dravik");
        SaveFile.SaveBool("flag", true);
        SaveFile.Save("record", new Sample { Level = 4, Label = "x" });
        Storage.FlushAll();
        Storage.Reopen();

        Assert.Equal(3, Preferences.GetInt("world_no"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Dravik", Preferences.GetString("name"));
        Assert.True(SaveFile.LoadBool("flag"));
        // The fallback has Level 0, so a 4 can only come from the stored record.
        Assert.Equal(4, SaveFile.Load("record", new Sample()).Level);
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        // A key that holds another kind behaves like a missing one: "name" is a string, so GetInt
        // returns the given default.
        Assert.Equal(7, Preferences.GetInt("name", 7));
    }

    [Theory]
    [InlineData(0, 300)] // a young save gaining a key per purchase: about 13 KB at the end
    [InlineData(450, 400)] // a save read at about 20 KB that grows past 36 KB
    public void A_save_gaining_keys_one_by_one_is_written_without_garbage_and_the_file_holds_exactly_the_store(int loaded, int gained)
    {
        // The keys are built up front so that their strings stay out of the measurements.
        var keys = Enumerable.Range(0, loaded + gained).Select(i => "district_" + i.ToString("D5", CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < loaded; i++)
        {
            SaveFile.SaveInt(keys[i], i * 7919);
        }

        Storage.FlushAll();
        Storage.Reopen();
        var save = SaveFile.Store;
        Assert.Equal(loaded, save.Count);

        // The first flush makes the store's JSON writer and the writer thread.
        SaveFile.SaveInt("coins", 1);
        Storage.FlushIfDirty();

        // Only the flush is measured, not SaveInt, and only on this thread; bytes allocated on the
        // writer thread are not in this counter.
        long allocated = 0;
        for (var i = loaded; i < keys.Length; i++)
        {
            SaveFile.SaveInt(keys[i], i * 7919);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Storage.FlushIfDirty();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Storage.FlushAll();
        Assert.Equal(0, allocated);
        // Serializing the live store afresh gives the expected bytes, so the file must match it
        // exactly however many flushes led there. The range below, at least 40 bytes per key,
        // guards against a store that stayed too small to test growth: 300 keys need 12,000 bytes.
        var whole = new ArrayBufferWriter<byte>(1);
        save.SerializeInto(whole);
        Assert.Equal(whole.WrittenSpan.ToArray(), File.ReadAllBytes(save.FilePath!));
        Assert.InRange(whole.WrittenCount, loaded * 40 + gained * 40, int.MaxValue);
    }

    /// <summary>
    /// Here SaveInt itself is measured, with no flush in between: 200 new keys in an empty save, or
    /// 140 on top of 150 loaded ones, must fit without an allocation.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(150, 140)]
    public void A_save_taking_new_keys_in_play_keeps_them_without_growing_its_table(int loaded, int gained)
    {
        var keys = Enumerable.Range(0, loaded + gained).Select(i => "building_" + i.ToString("D5", CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < loaded; i++)
        {
            SaveFile.SaveInt(keys[i], i);
        }

        Storage.FlushAll();
        Storage.Reopen();
        SaveFile.SaveInt("coins", 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = loaded; i < keys.Length; i++)
        {
            SaveFile.SaveInt(keys[i], i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The extra one is "coins", saved before the measurement starts.
        Assert.Equal(loaded + gained + 1, SaveFile.Store.Count);
        Assert.Equal(keys.Length - 1, SaveFile.LoadInt(keys[^1]));
    }

    [Fact]
    public void A_store_that_keeps_gaining_keys_grows_its_buffers_a_few_times_in_all_not_once_per_key()
    {
        var save = SaveFile.Store;
        var buffers = save.File!.Buffers;
        // A change of capacity counts as one growth, per buffer. Flushing after each key makes the
        // buffers follow the content in small steps, which would expose growth by a fixed amount.
        var growths = 0;
        var capacities = buffers.Select(b => b.Capacity).ToArray();
        for (var i = 0; i < 5000; i++)
        {
            SaveFile.SaveInt("key_" + i.ToString("D5", CultureInfo.InvariantCulture), i);
            Storage.FlushIfDirty();
            for (var b = 0; b < buffers.Length; b++)
            {
                if (buffers[b].Capacity != capacities[b])
                {
                    growths++;
                    capacities[b] = buffers[b].Capacity;
                }
            }
        }

        Storage.FlushAll();
        var content = new FileInfo(save.FilePath!).Length;
        // With 150,000 bytes, log2(150000 / 16384) is about 3.2, rounded up to 4 doublings, so two
        // buffers may grow 8 times in all over 5000 keys.
        Assert.InRange(content, 150_000, int.MaxValue);

        // Each buffer doubles: from 16 KB to room for the whole content is four steps each, at most.
        Assert.InRange(growths, 1, 2 * (int)Math.Ceiling(Math.Log2(content / 16384.0)));
    }

    /// <summary>
    /// The first flush takes all hundred changes together; the second flush and FlushAll find
    /// nothing new and must not write again.
    /// </summary>
    [Fact]
    public void Many_changes_in_one_frame_make_one_write()
    {
        for (var i = 0; i < 100; i++)
        {
            SaveFile.SaveInt("coins", i);
        }

        Storage.FlushIfDirty();
        Storage.FlushIfDirty();
        Storage.FlushAll();
        Assert.Equal(1, SaveFile.Store.WriteCount);
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_readable()
    {
        Preferences.SetInt("CityLevel", 1);
        Storage.FlushAll();

        Preferences.SetInt("CityLevel", 2);
        // The hook throws after the new content is written but before it takes the old file's
        // place. FlushAll has to swallow the exception, or the test would end here.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        Storage.FlushAll();
        AtomicFile.BeforeRename = null;

        // Abandon drops the value 2 still held in memory, so the read shows what the disk has: the
        // old 1.
        Storage.Abandon();
        Assert.Equal(1, Preferences.GetInt("CityLevel"));
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last two rows are valid JSON of the wrong shape, which counts as damage just like
    /// cut-off or unreadable text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"entr")]
    [InlineData("garbage \u0000\u0001")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    public void A_file_that_does_not_parse_is_copied_aside_and_the_store_starts_empty(string content)
    {
        // The file must be in place before the first Preferences call, since the damage is noticed
        // when the store loads.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), content);

        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.WasDamaged);
        var copy = Assert.Single(AtomicFile.CorruptCopies(Path.Combine(_dir, Preferences.FileName)));
        Assert.Equal(content, File.ReadAllText(copy));

        Preferences.SetInt("a", 5);
        Storage.FlushAll();
        Storage.Reopen();
        // The new save replaced the damaged file, so the next load is clean and the flag does not
        // stick.
        Assert.Equal(5, Preferences.GetInt("a"));
        Assert.False(Preferences.WasDamaged);
    }

        /// <summary>
        /// JSON has no number for these values, so a plain writer would fail on them. The checks on
        /// IsDirty and LoadState show that the flush went through and that the file was read
        /// normally. Assert.Equal treats NaN as equal to NaN.
        /// </summary>
        [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_finite_is_written_and_read_back(float value)
    {
        Preferences.SetFloat("volume", value);
        SaveFile.SaveFloat("speed", value);
        Storage.FlushIfDirty();
        Assert.False(Preferences.Store.IsDirty);
        Storage.Reopen();
        Assert.Equal(StoreLoadState.Read, Preferences.Store.LoadState);

        Assert.Equal(value, Preferences.GetFloat("volume"));
        Assert.Equal(value, SaveFile.LoadFloat("speed"));
    }

    /// <summary>
    /// The caller gets back the very instance it passed in, not a copy and not an exception.
    /// </summary>
    [Fact]
    public void A_record_of_the_wrong_shape_gives_its_default()
    {
        SaveFile.SaveString("record", "not json");
        var fallback = new Sample { Level = -1 };
        Assert.Same(fallback, SaveFile.Load("record", fallback));
    }

    /// <summary>
    /// A name with a folder part is refused even when it would stay inside the data directory, as
    /// "sub/file.txt" would.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/file.txt")]
    [InlineData("..")]
    public void Text_files_stay_inside_the_data_directory(string name)
    {
        Assert.Throws<ArgumentException>(() => TextFiles.Write(name, "x"));
    }

    [Fact]
    public void Text_files_round_trip()
    {
        // A missing file reads as null, not as an empty string or an exception.
        Assert.Null(TextFiles.Read("queue.json"));
        Assert.True(TextFiles.Write("queue.json", "[1]"));
        Assert.True(TextFiles.Exists("queue.json"));
        Assert.Equal("[1]", TextFiles.Read("queue.json"));
        TextFiles.Delete("queue.json");
        Assert.False(TextFiles.Exists("queue.json"));
    }

    /// <summary>
    /// A class, not a struct, because the wrong-shape test compares by reference.
    /// </summary>
    public sealed class Sample
    {
        public int Level { get; set; }

        public string Label { get; set; } = "";
    }
}
