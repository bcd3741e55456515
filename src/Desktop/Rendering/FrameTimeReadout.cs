using System.Globalization;
using Raylib_cs;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// The --show-fps readout: the mean frame time and rate over the last half second, and the slowest frame in it, as a
/// small line in the window's top-left corner. The text is rebuilt only when a shown figure changes.
/// </summary>
public sealed unsafe class FrameTimeReadout
{
    /// <summary>How long one reading averages over.</summary>
    public const float WindowSeconds = 0.5f;

    private float _sum;
    private float _worst;
    private int _count;
    private int _shownTenths = -1;
    private int _shownWorstTenths = -1;
    private int _measuredSize;
    private int _measuredWidth;

    // The line as raylib takes it, encoded when the text changes instead of on every draw.
    private readonly CardLabel _label = new();

    /// <summary>The line on show as the null-terminated UTF-8 handed to raylib.</summary>
    internal byte[] Encoded => _label.Bytes;

    /// <summary>The line on show; empty until the first half second has passed.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Counts one frame that took <paramref name="seconds"/>.</summary>
    public void Sample(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
        {
            return;
        }

        _sum += seconds;
        _worst = MathF.Max(_worst, seconds);
        _count++;
        if (_sum < WindowSeconds)
        {
            return;
        }

        var tenths = (int)MathF.Round(_sum / _count * 10000f);
        var worstTenths = (int)MathF.Round(_worst * 10000f);
        _sum = 0f;
        _worst = 0f;
        _count = 0;
        if (tenths == _shownTenths && worstTenths == _shownWorstTenths)
        {
            return;
        }

        _shownTenths = tenths;
        _shownWorstTenths = worstTenths;
        _measuredSize = 0;
        Text = string.Format(CultureInfo.InvariantCulture, "{0:F1} ms  {1:F0} fps  max {2:F1} ms",
            tenths / 10f, 10000f / Math.Max(1, tenths), worstTenths / 10f);
        _label.Set(Text);
    }

    /// <summary>Takes the last frame's time and draws the line over a window of this size.</summary>
    public void Draw(int width, int height)
    {
        Sample(Raylib.GetFrameTime());
        if (Text.Length == 0)
        {
            return;
        }

        var size = Math.Max(12, (int)(Math.Min(width, height) * 0.026f));
        fixed (byte* p = _label.Bytes)
        {
            if (size != _measuredSize)
            {
                _measuredSize = size;
                _measuredWidth = Raylib.MeasureText((sbyte*)p, size);
            }

            var textWidth = _measuredWidth;
            var pad = size / 3;
            Raylib.DrawRectangle(pad, pad, textWidth + 2 * pad, size + 2 * pad, new Color(20, 30, 45, 170));
            Raylib.DrawText((sbyte*)p, 2 * pad, 2 * pad, size, Color.White);
        }
    }
}
