using System.Diagnostics;
using DravikCity.Desktop.Rendering;

namespace DravikCity.Desktop.Tests;

public sealed class FrameReportTests
{
    private static long[] Stamps(params double[] frameMs)
    {
        var stamps = new long[frameMs.Length + 1];
        for (var i = 0; i < frameMs.Length; i++)
        {
            stamps[i + 1] = stamps[i] + (long)Math.Round(frameMs[i] * Stopwatch.Frequency / 1000.0);
        }

        return stamps;
    }

    [Fact]
    public void The_world_benchmark_reports_the_median_and_the_99th_percentile_of_its_frame_times()
    {
        // 100 frames of 1 to 100 ms in shuffled order: the median is between the 50th and 51st, the p99 the 99th.
        var ms = new double[100];
        for (var i = 0; i < ms.Length; i++)
        {
            ms[i] = (i * 37 % 100) + 1;
        }

        var line = DesktopHost.WorldBenchReport(Stamps(ms), 0);

        Assert.Equal("bench-world: 100 frames, median 50.50 ms, p99 99.00 ms, 0 bytes per frame", line);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(400, 4)]
    [InlineData(401, 5)]
    public void A_few_bytes_allocated_over_the_run_still_show_in_the_bytes_per_frame(long bytes, long perFrame)
    {
        var line = DesktopHost.WorldBenchReport(Stamps(Enumerable.Repeat(16.0, 100).ToArray()), bytes);

        Assert.EndsWith(", " + perFrame + " bytes per frame", line);
    }

    [Theory]
    // Camera in front of the box, avatar behind it: the box hides the avatar.
    [InlineData(0f, 0f, -3f, 0f, 0f, 3f, true)]
    // Looking down at an angle through the box's top.
    [InlineData(0f, 3f, -3f, 0f, -0.3f, 1.5f, true)]
    // The sight line passes beside the box.
    [InlineData(1f, 0f, -3f, 1f, 0f, 3f, false)]
    // The avatar stands in front of the box: the line stops before it.
    [InlineData(0f, 0f, -3f, 0f, 0f, -1f, false)]
    // The avatar stands inside the shape (a pad, a kerb): it is not in the way, it is where the avatar is.
    [InlineData(0f, 0f, -3f, 0.2f, 0.2f, 0.3f, false)]
    // The camera is inside the box and the avatar outside: the box is in the way.
    [InlineData(0f, 0f, 0f, 0f, 0f, 3f, true)]
    public void A_shape_is_in_the_way_when_the_sight_line_to_the_avatar_crosses_it(
        float ex, float ey, float ez, float ax, float ay, float az, bool covers)
    {
        Assert.Equal(covers, SceneRenderer.CutsUnitBox(new(ex, ey, ez), new(ax, ay, az)));
    }
}
