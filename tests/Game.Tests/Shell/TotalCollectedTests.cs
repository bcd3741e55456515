/*
 * Exercises the running total of collected money, from its load out of the save file to the write
 * that puts it back. Opening a world brings the stored count into the static
 * GameManager.TotalCollected; the tests change it there, and a host step, a pause or a quit
 * carries it to SaveFile. ShellFixture is built anew for each test and disposed after it. Because
 * the total and the stores are static, the class sits in the "Statics" collection, whose classes
 * xUnit doesn't run in parallel with one another.
 */
using DravikCity.Game.Shell;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class TotalCollectedTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public TotalCollectedTests() => _f.CreateCore();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_count_of_earlier_versions_moves_from_the_preferences_into_the_save_file()
    {
        Preferences.SetInt(ShellKeys.TotalCollected, 4_200);

        _f.OpenWorld(0);

        Assert.Equal(4_200, GameManager.TotalCollected);
        Assert.Equal(4_200, SaveFile.LoadInt(ShellKeys.TotalCollected));
        // A missing key would give the default of -1, so reading 0 shows that the old entry is
        // still there but emptied.
        Assert.Equal(0, Preferences.GetInt(ShellKeys.TotalCollected, -1));
    }

    /// <summary>
    /// The count runs from 0 to int.MaxValue. Adding 100 after the load shows both ends: -5 reads
    /// as 0 and gives 100, while 3,000,000,000 reads as 2,147,483,647 and stays there instead of
    /// overflowing to a negative sum.
    /// </summary>
    [Theory]
    [InlineData(-5L, 0)]
    [InlineData(-2_147_482_949L, 0)]
    [InlineData(3_000_000_000L, int.MaxValue)]
    public void A_saved_count_outside_the_records_range_reads_as_its_nearest_end_with_a_line(long saved, int expected)
    {
        var errors = new List<string>();
        EngineLog.Sink = (_, message, error) =>
        {
            if (error)
            {
                errors.Add(message);
            }
        };
        try
        {
            SaveFile.SaveLong(ShellKeys.TotalCollected, saved);

            _f.OpenWorld(0);
            GameManager.AddCollected(100);

            Assert.Equal(expected == 0 ? 100 : int.MaxValue, GameManager.TotalCollected);
            Assert.Single(errors, e => e.Contains(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.ResetSink();
        }
    }

    [Fact]
    public void Changes_are_written_to_the_save_file_once_per_frame()
    {
        _f.OpenWorld(0);
        _f.Host.Step();

        GameManager.TotalCollected += 100;
        GameManager.TotalCollected += 100;
        // Two changes in one frame leave the file untouched until the next step, which then writes
        // their sum, 200, in one go.
        Assert.False(SaveFile.KeyExists(ShellKeys.TotalCollected));
        _f.Host.Step();

        Assert.Equal(200, SaveFile.LoadInt(ShellKeys.TotalCollected));
    }

    [Fact]
    public void A_change_made_in_the_frame_of_a_pause_or_quit_is_written_with_it()
    {
        _f.OpenWorld(0);
        _f.Host.Step();

        GameManager.TotalCollected = 300;
        _f.Engine.SendApplicationPause(true);
        Assert.Equal(300, SaveFile.LoadInt(ShellKeys.TotalCollected));

        GameManager.TotalCollected = 400;
        _f.Engine.Quit();
        Assert.Equal(400, SaveFile.LoadInt(ShellKeys.TotalCollected));
    }

    [Fact]
    public void The_next_world_scene_goes_on_from_the_count_collected_in_the_last_one()
    {
        _f.OpenWorld(0);
        _f.Host.Step();
        GameManager.TotalCollected += 700;

        // Collected in the very frame that changes the scene.
        GameManager.CityNo = 1;
        GameManager.LoadWorld();
        _f.Host.Step();

        Assert.Equal(2, _f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(700, GameManager.TotalCollected);
        Assert.Equal(700, SaveFile.LoadInt(ShellKeys.TotalCollected));
    }

    [Fact]
    public void A_restart_goes_on_from_the_stored_count()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravik-total-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Use(dir);
        Storage.Persistent = true;
        Storage.Reopen();
        try
        {
            _f.OpenWorld(0);
            _f.Host.Step();
            GameManager.TotalCollected += 900;
            _f.Engine.Quit();

            // A new process: the statics start over and the stores are read from disk.
            ShellStatics.Reset();
            // The reopened stores must take the 900 from the directory on disk, since the static
            // that held it has just been reset.
            Storage.Reopen();
            _f.OpenWorld(0);

            Assert.Equal(900, GameManager.TotalCollected);
        }
        finally
        {
            // The stores go back to memory before the directory they were using is deleted.
            Storage.UseInMemory();
            Directory.Delete(dir, recursive: true);
        }
    }
}
