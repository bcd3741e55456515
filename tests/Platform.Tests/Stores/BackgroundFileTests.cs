/*
 * Drives BackgroundFile through the shared store writer, with a temporary folder as the data
 * directory. Content comes from a callback that reads a field or a captured local, so a test
 * changes that value and then calls Submit or Flush. Some tests swap Storage.Writer.WriteFile for
 * a slow or failing version, which is process-wide state that Dispose has to put back.
 */
using System.Buffers;
using System.Text;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Platform.Tests.Stores;

/// <summary>A file of its own written by the store writer: the newest content wins, a failed write is tried again.</summary>
[Collection("Statics")]
public sealed class BackgroundFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-bgfile-" + Guid.NewGuid().ToString("N"));
    private int _value;

    public BackgroundFileTests()
    {
        Directory.CreateDirectory(_dir);
        // The directory is chosen before the reopen, so that storage starts again in the temporary
        // folder.
        DataDirectory.Use(_dir);
        Storage.Reopen();
        EngineLog.Sink = (_, _, _) => { };
    }

    public void Dispose()
    {
        Storage.Writer.WriteFile = AtomicFile.WriteAllBytes;
        Storage.Reopen();
        EngineLog.ResetSink();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_burst_coalesces_into_few_writes_and_the_last_content_lands()
    {
        var file = new BackgroundFile("numbers", "Test", Fill);
        Storage.Writer.WriteFile = (path, bytes) =>
        {
            // The delay makes writes slower than submits, so that submits pile up and can merge.
            Thread.Sleep(2);
            AtomicFile.WriteAllBytes(path, bytes);
        };

        for (_value = 1; _value <= 300; _value++)
        {
            file.Submit();
        }

        // The loop leaves the field at 301, and a flush could then write n=301.
        _value = 300;
        file.Flush();

        Assert.Equal("n=300", File.ReadAllText(file.Path));
        // 300 submits and a flush must end in fewer than 300 writes, which proves merging.
        Assert.InRange(file.WriteCount, 1, 299);
    }

    [Fact]
    public void A_write_that_fails_is_tried_again_with_the_newest_content_once_the_disk_is_back()
    {
        var file = new BackgroundFile("numbers", "Test", Fill);
        var failing = 1;
        Storage.Writer.WriteFile = (path, bytes) =>
        {
            if (Volatile.Read(ref failing) == 1)
            {
                throw new IOException("disk full");
            }

            AtomicFile.WriteAllBytes(path, bytes);
        };

        _value = 1;
        file.Submit();
        // The wait reports false because the failed content is still owed, not because it was
        // dropped.
        Assert.False(Storage.Writer.WaitForIdle(TimeSpan.FromSeconds(5)));
        Assert.True(Storage.Writer.Failing);
        _value = 2;
        file.Submit();

        Volatile.Write(ref failing, 0);
        Assert.True(Storage.Writer.WaitForIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal("n=2", File.ReadAllText(file.Path));
        Assert.False(Storage.Writer.Failing);
    }

    [Fact]
    public void A_temporary_file_left_by_a_kill_mid_write_is_removed_and_the_last_written_content_kept()
    {
        var path = Path.Combine(_dir, "queue.json");
        File.WriteAllText(path, "n=3");
        File.WriteAllText(path + ".4242-7.tmp", "n=4 half");

        // Constructing the file is enough to clear the leftover; nothing is submitted here.
        var file = new BackgroundFile("queue.json", "Test", Fill);

        Assert.False(File.Exists(path + ".4242-7.tmp"));
        Assert.Equal("n=3", File.ReadAllText(file.Path));
    }

    [Fact]
    public void A_name_that_leaves_the_data_directory_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new BackgroundFile("../outside", "Test", Fill));
    }

    [Fact]
    public void A_file_reserved_for_its_largest_content_grows_to_it_without_garbage()
    {
        var content = new byte[200 * 1024];
        content.AsSpan().Fill((byte)'x');
        var length = 0;
        var file = new BackgroundFile("growing", "Test", b => b.Write(content.AsSpan(0, length)));
        file.Flush();

        Assert.True(file.Reserve(content.Length));
        // One submit at the starting size stays outside the measurement.
        length = 1024;
        file.Submit();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (length = 1024; length <= content.Length; length += 1024)
        {
            file.Submit();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The loop ends with length at 201 KB, beyond the array, where slicing would throw; it
        // goes back to 200 KB before the flush.
        length = content.Length;
        file.Flush();

        // Doubling on the way cost about 770 KB here; what is left is not the buffers (under a hundred bytes, once).
        Assert.InRange(allocated, 0, 1024);
        Assert.Equal(content.Length, new FileInfo(file.Path).Length);
    }

    /// <summary>
    /// Uses the field's value at the moment of the call, so a later call yields newer content.
    /// </summary>
    private void Fill(ArrayBufferWriter<byte> buffer) => buffer.Write(Encoding.UTF8.GetBytes("n=" + _value));
}
