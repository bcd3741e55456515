using System.Numerics;
using DravikCity.Desktop.Rendering;
using DravikCity.Platform.Haptics;
using Raylib_cs;

namespace DravikCity.Desktop;

/// <summary>
/// The desktop has no vibration motor: haptics are recorded, and each pattern shows for a moment as a small shaking
/// badge in the window's corner (white for a light tick, green for success, red for failure), so the vibration setting
/// can be seen doing its job.
/// </summary>
internal sealed class DesktopHaptics : HapticsRecorder
{
    private const double ShowSeconds = 0.18;
    private double _playedAt = double.NegativeInfinity;

    public override void Play(HapticPreset preset)
    {
        base.Play(preset);
        _playedAt = Raylib.GetTime();
    }

    /// <summary>Draws the badge while a pattern is fresh.</summary>
    public void Draw(int width, int height)
    {
        var age = Raylib.GetTime() - _playedAt;
        if (age > ShowSeconds || Last is not { } preset)
        {
            return;
        }

        var size = MathF.Max(22f, MathF.Min(width, height) * 0.06f);
        var shake = MathF.Sin((float)age * 140f) * size * 0.08f;
        var centre = new Vector2(width - size * 1.1f + shake, height - size * 1.1f);
        var colour = preset switch
        {
            HapticPreset.Success => new Color(80, 200, 100, 220),
            HapticPreset.Failure => new Color(230, 80, 70, 220),
            _ => new Color(255, 255, 255, 200),
        };
        Raylib.DrawCircleV(centre, size * 0.6f, new Color(20, 30, 45, 120));
        Icons.Draw("vibration", new Rectangle(centre.X - size * 0.4f, centre.Y - size * 0.4f, size * 0.8f, size * 0.8f), colour, 1f);
    }
}
