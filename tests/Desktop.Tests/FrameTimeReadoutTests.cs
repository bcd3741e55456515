/*
 * Checks the frame time line that FrameTimeReadout builds from sampled frame durations in seconds.
 * Samples gather until they cover half a second, then Text gets the mean, the rate and the slowest
 * frame. Encoded holds the same line as zero-terminated bytes for raylib, and both must be reused
 * while the figures stay the same.
 */
using DravikCity.Desktop.Rendering;

namespace DravikCity.Desktop.Tests;

public sealed class FrameTimeReadoutTests
{
    [Fact]
    public void Half_a_second_of_frames_reads_as_their_mean_time_rate_and_slowest_frame()
    {
        var readout = new FrameTimeReadout();
        for (var i = 0; i < 29; i++)
        {
            readout.Sample(1f / 60f);
        }

        // 29 frames at 60 per second are about 0.483 s, still short of half a second. The 50 ms
        // frame brings the total to 0.533 s over 30 frames: 17.8 ms on average, or 56 fps.
        Assert.Equal("", readout.Text);
        readout.Sample(0.05f);
        Assert.Equal("17.8 ms  56 fps  max 50.0 ms", readout.Text);
    }

    [Fact]
    public void The_same_figures_keep_the_same_text_and_a_bad_frame_time_is_not_counted()
    {
        var readout = new FrameTimeReadout();
        for (var i = 0; i < 30; i++)
        {
            readout.Sample(1f / 60f);
            readout.Sample(float.NaN);
            readout.Sample(-1f);
        }

        var first = readout.Text;
        Assert.Equal("16.7 ms  60 fps  max 16.7 ms", first);
        for (var i = 0; i < 30; i++)
        {
            readout.Sample(1f / 60f);
        }

        // Compares the instance, not the characters: equal figures must not build a new string.
        Assert.Same(first, readout.Text);
    }

    [Fact]
    public void The_line_handed_to_raylib_is_encoded_again_only_when_the_text_changes()
    {
        var readout = new FrameTimeReadout();
        for (var i = 0; i < 30; i++)
        {
            readout.Sample(1f / 60f);
        }

        Assert.Equal("16.7 ms  60 fps  max 16.7 ms", Shown(readout));
        var encoded = readout.Encoded;
        // Taken after the first encoding, so that setup cost is not counted. The 300 frames that
        // follow span about ten half-second updates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            readout.Sample(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(encoded, readout.Encoded);

        // Slower frames: the new figures replace the old line whole, with no tail of it left after the zero.
        for (var i = 0; i < 10; i++)
        {
            readout.Sample(0.05f);
        }

        Assert.Equal(readout.Text, Shown(readout));
        Assert.Equal("50.0 ms  20 fps  max 50.0 ms", readout.Text);
    }

    /// <summary>
    /// Reads up to the first zero byte, as a C string reader would. Without a terminator the length
    /// would be -1 and the decoding would throw.
    /// </summary>
    private static string Shown(FrameTimeReadout readout)
    {
        var bytes = readout.Encoded;
        return System.Text.Encoding.UTF8.GetString(bytes, 0, Array.IndexOf(bytes, (byte)0));
    }
}
