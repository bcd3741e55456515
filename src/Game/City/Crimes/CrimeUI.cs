using System.Globalization;
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.City;

/// <summary>The HUD widget of one crime: its title, a bar that fills as the time runs out, and the seconds left.</summary>
public sealed class CrimeUI : Component
{
    private const float PopSeconds = 0.3f;
    private const float PopOvershoot = 2f;
    private const int CachedSeconds = 600;

    // Made up front: a countdown meets a new value every second, and the frame must not build strings.
    private static readonly string[] SecondTexts = MakeSecondTexts();

    public UiImage? loadingBar;

    public UiText? txtTime;

    public UiText? txtTitle;

    private int _shownSeconds = -1;

    /// <summary>The seconds left as the widget shows them: rounded up, plain digits.</summary>
    public static string SecondsText(float timeLeft)
    {
        var seconds = (int)MathF.Ceiling(MathF.Max(0f, timeLeft));
        if (seconds > CachedSeconds)
        {
            return seconds.ToString(CultureInfo.InvariantCulture);
        }

        return SecondTexts[seconds];
    }

    private static string[] MakeSecondTexts()
    {
        var texts = new string[CachedSeconds + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    protected override void Awake() => transform.localScale = Vector3.Zero;

    public void Activate()
    {
        gameObject.SetActive(true);
        transform.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack, PopOvershoot).SetTarget(transform);
    }

    public void Tick(float timeLeft, float duration)
    {
        if (loadingBar is not null)
        {
            loadingBar.fillAmount = duration > 0f ? Math.Clamp(1f - timeLeft / duration, 0f, 1f) : 1f;
        }

        var seconds = (int)MathF.Ceiling(MathF.Max(0f, timeLeft));
        if (seconds != _shownSeconds && txtTime is not null)
        {
            _shownSeconds = seconds;
            txtTime.text = SecondsText(timeLeft);
        }
    }

    public void SetTitle(string title)
    {
        if (txtTitle is not null)
        {
            txtTitle.text = title;
        }
    }
}
