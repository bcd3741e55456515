namespace DravikCity.Platform.Haptics;

/// <summary>The preset patterns a haptics service plays.</summary>
public enum HapticPreset
{
    LightImpact = 0,
    Success = 1,
    Failure = 2,
}

/// <summary>A device that plays haptic presets (a phone's vibration motor, or a stand-in).</summary>
public interface IHapticsDevice
{
    void Play(HapticPreset preset);
}

/// <summary>
/// A haptics device without a motor: it records each pattern it is asked to play (counts per preset and the last
/// ones in order), so the vibration setting can be seen working where there is nothing to feel. Records without
/// allocating.
/// </summary>
public class HapticsRecorder : IHapticsDevice
{
    /// <summary>How many of the latest patterns are kept in order.</summary>
    public const int HistoryLength = 32;

    private readonly int[] _counts = new int[3];
    private readonly HapticPreset[] _history = new HapticPreset[HistoryLength];
    private int _next;

    /// <summary>Patterns played since the recorder was made.</summary>
    public int Total { get; private set; }

    /// <summary>The last pattern played, or null before the first.</summary>
    public HapticPreset? Last { get; private set; }

    public int CountOf(HapticPreset preset) => (uint)preset < (uint)_counts.Length ? _counts[(int)preset] : 0;

    /// <summary>The i-th latest pattern (0 = the last); only the latest <see cref="HistoryLength"/> are kept.</summary>
    public HapticPreset Recent(int i)
    {
        if (i < 0 || i >= Math.Min(Total, HistoryLength))
        {
            throw new ArgumentOutOfRangeException(nameof(i));
        }

        return _history[(_next - 1 - i + HistoryLength * 2) % HistoryLength];
    }

    public virtual void Play(HapticPreset preset)
    {
        if ((uint)preset < (uint)_counts.Length)
        {
            _counts[(int)preset]++;
        }

        _history[_next] = preset;
        _next = (_next + 1) % HistoryLength;
        Total++;
        Last = preset;
    }
}
