/*
 * Exercises the file helpers in Utils, the typed preference writes of MetaDataUtils and the level
 * record kept by MonitoringUtils. The file tests work in the fixture's DataDir and compare both
 * the returned values and the exact lines captured in Console, so a changed log text breaks them.
 * The singletons and the log level are static state, hence the "Statics" collection.
 */
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class UtilsTests : CoreFixture
{
    /// <summary>
    /// Lowers the log level before each test, because several of them look for lines that report
    /// ordinary file work, not just errors.
    /// </summary>
    public UtilsTests() => QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);

    [Fact]
    public void Timestamp_is_the_injected_clock()
    {
        NowMs = 1234567890123;
        Assert.Equal(1234567890123, Utils.Timestamp);
    }

    [Fact]
    public void A_saved_file_reads_back_and_can_be_deleted()
    {
        Utils.SaveToFile("Time_Spend", "1200");

        Assert.True(Utils.IsFileExists("Time_Spend"));
        Assert.Equal("1200", Utils.ReadFromFile("Time_Spend"));
        // Reading the file directly shows that the name is used unchanged below DataDir and that
        // the text is stored without additions.
        Assert.Equal("1200", File.ReadAllText(Path.Combine(DataDir, "Time_Spend")));

        Utils.DeleteFile("Time_Spend");
        Assert.False(Utils.IsFileExists("Time_Spend"));
        Assert.Contains(Console, l => l.Line.StartsWith("<DeleteFile> filename: Time_Spend path: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_reads_as_none_and_says_so()
    {
        Assert.Null(Utils.ReadFromFile("nothing"));
        Assert.Contains(Console, l => l.Line == "<ReadFromFile> File not found: " + Path.Combine(DataDir, "nothing"));
    }

    /// <summary>
    /// Line ends appear in the preview as the visible characters \r and \n, which keeps the entry
    /// on one line. Of the 250 characters saved, 200 are shown, followed by the truncation mark.
    /// </summary>
    [Fact]
    public void The_read_preview_escapes_line_ends_and_is_cut_at_200_characters()
    {
        Utils.SaveToFile("short", "a\r\nb");
        Utils.SaveToFile("long", new string('x', 250));

        Utils.ReadFromFile("short");
        Utils.ReadFromFile("long");

        Assert.Contains(Console, l => l.Line == "<ReadFromFile> Read file 'short'. Content preview: 'a\\r\\nb'");
        Assert.Contains(Console, l => l.Line == "<ReadFromFile> Read file 'long'. Content preview: '" + new string('x', 200) + "...(truncated)'");
    }

    /// <summary>
    /// The default is 9, a value none of the texts contains, so a fallback can't be mistaken for a
    /// parsed number. Blank text and text that is not a whole number give different messages, and
    /// both quote the raw text untrimmed.
    /// </summary>
    [Theory]
    [InlineData(" 42 \n", 42L, null)]
    [InlineData("-7", -7L, null)]
    [InlineData("   ", 9L, "File 'f' is null/empty/whitespace. Raw: '   '")]
    [InlineData("4.5", 9L, "File 'f' contains invalid long. Raw: '4.5'")]
    [InlineData("abc", 9L, "File 'f' contains invalid long. Raw: 'abc'")]
    public void ReadLongFromFile_parses_the_trimmed_text_or_gives_the_default(string text, long expected, string? error)
    {
        Utils.SaveToFile("f", text);
        // Drops the lines written by the save, so the checks below see what the read alone logged.
        Console.Clear();

        Assert.Equal(expected, Utils.ReadLongFromFile("f", 9));
        if (error is null)
        {
            Assert.DoesNotContain(Console, l => l.Level == ConsoleLevel.Error);
        }
        else
        {
            Assert.Contains(Console, l => l.Level == ConsoleLevel.Error && l.Line == "<ReadLongFromFile> " + error);
        }
    }

    /// <summary>
    /// An absent file takes the same path as a blank one: the null content is reported as an empty
    /// raw text.
    /// </summary>
    [Fact]
    public void ReadLongFromFile_of_a_missing_file_gives_the_default_with_the_blank_message()
    {
        Assert.Equal(9, Utils.ReadLongFromFile("absent", 9));
        Assert.Contains(Console, l => l.Line == "<ReadLongFromFile> File 'absent' is null/empty/whitespace. Raw: ''");
    }

    /// <summary>
    /// Covers a parent step, a subfolder and an empty name. Saving, reading, testing and deleting
    /// must each return normally, and the save must log an error.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/file")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_without_a_crash(string name)
    {
        Utils.SaveToFile(name, "x");
        Assert.Null(Utils.ReadFromFile(name));
        Assert.False(Utils.IsFileExists(name));
        Utils.DeleteFile(name);

        // "../escape" would land beside DataDir rather than in it, so that is where a stray file
        // is looked for.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "escape")));
        Assert.Contains(Console, l => l.Level == ConsoleLevel.Error && l.Line.StartsWith("<SaveToFile> ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The type of the value picks the store: int, float or string. A bool has no matching store,
    /// so its key is never created. Two increments of the rewarded counter from nothing give 2,
    /// which GetTotalRewardedCount reads back.
    /// </summary>
    [Fact]
    public void MetaDataUtils_writes_preferences_by_the_value_type_and_counts_up()
    {
        var meta = MetaDataUtils.GetInstance();
        meta.SetToPrefs("i", 3);
        meta.SetToPrefs("f", 0.5f);
        meta.SetToPrefs("s", "text");
        meta.SetToPrefs("bad", true);
        meta.IncrementByOne("quorvane_DK_rewarded_watch_Counter");
        meta.IncrementByOne("quorvane_DK_rewarded_watch_Counter");

        Assert.Equal(3, Preferences.GetInt("i"));
        Assert.Equal(0.5f, Preferences.GetFloat("f"));
        Assert.Equal("text", Preferences.GetString("s"));
        Assert.False(Preferences.HasKey("bad"));
        Assert.Equal(2, meta.GetTotalRewardedCount());
        Assert.Contains(Console, l => l.Line == "<OFFER> SetToPrefs f = 0.5");
    }

    [Fact]
    public void The_current_level_record_is_reloaded_from_the_preferences_and_a_broken_one_starts_over()
    {
        MonitoringUtils.GetInstance().SetCurrentLevel(8, "d8");
        // The reset drops the singleton while the preferences survive, so the next GetInstance has
        // to rebuild the record from its stored text.
        CoreSdkStatics.Reset();
        var reloaded = MonitoringUtils.GetInstance().currentLevel;
        Assert.Equal((8, "d8", StartMs), (reloaded.level, reloaded.original_level, reloaded.level_time));

        // Text that can't be parsed must give an empty record (level 0, no original level, time 0)
        // instead of an exception.
        Preferences.SetString("QuorvaneSDK_CurrentLevel", "{broken");
        CoreSdkStatics.Reset();
        var fresh = MonitoringUtils.GetInstance().currentLevel;
        Assert.Equal((0, null, 0L), (fresh.level, fresh.original_level, fresh.level_time));
    }
}
