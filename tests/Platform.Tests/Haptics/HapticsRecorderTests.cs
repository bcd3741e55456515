/*
 * Checks that the haptics recorder counts every played preset without limit while its history
 * keeps only the latest HistoryLength patterns, newest first.
 */
using DravikCity.Platform.Haptics;

namespace DravikCity.Platform.Tests.Haptics;

public sealed class HapticsRecorderTests
{
    [Fact]
    public void It_counts_each_preset_and_keeps_the_latest_patterns_in_order()
    {
        var recorder = new HapticsRecorder();
        Assert.Null(recorder.Last);
        // Plays five more than the history holds, so older entries must drop out while the counts
        // go on.
        for (var i = 0; i < HapticsRecorder.HistoryLength + 5; i++)
        {
            recorder.Play(HapticPreset.LightImpact);
        }

        recorder.Play(HapticPreset.Success);
        recorder.Play(HapticPreset.Failure);

        // The 5 surplus impacts plus Success and Failure give the 7.
        Assert.Equal(HapticsRecorder.HistoryLength + 7, recorder.Total);
        Assert.Equal(HapticsRecorder.HistoryLength + 5, recorder.CountOf(HapticPreset.LightImpact));
        Assert.Equal(1, recorder.CountOf(HapticPreset.Success));
        Assert.Equal(HapticPreset.Failure, recorder.Last);
        Assert.Equal(HapticPreset.Failure, recorder.Recent(0));
        Assert.Equal(HapticPreset.Success, recorder.Recent(1));
        Assert.Equal(HapticPreset.LightImpact, recorder.Recent(HapticsRecorder.HistoryLength - 1));
        // Valid indexes run from 0, the newest, to HistoryLength - 1, the oldest kept.
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.Recent(HapticsRecorder.HistoryLength));
    }
}
