/*
 * Connects three HUD buttons to the player's sound, music and vibration settings and folds the bar
 * in and out. Start attaches the click handlers and picks each icon from the stored setting. After
 * that a click goes to AudioManager's static toggle, which flips and stores the value, and the
 * state it returns picks the new icon. The bar keeps no copy of the settings, only whether it is
 * open.
 */
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Audio;

/// <summary>The HUD's fold-out settings bar with its sound, music and vibration buttons.</summary>
public sealed class SettingsBar : Component
{
    public const float FoldSeconds = 0.2f;

    public string vibrationOn = "vibration";
    public string vibrationOff = "vibration_off";
    public string soundOn = "sound";
    public string soundOff = "sound_off";
    public string musicOn = "music";
    public string musicOff = "music_off";

    public UiButton? btnSound;
    public UiButton? btnMusic;
    public UiButton? btnVibration;
    public UiImage? imgSound;
    public UiImage? imgMusic;
    public UiImage? imgVibration;

    /// <summary>The part that folds out (scaled in height); the bar's own object when not set.</summary>
    public Transform? bar;

    public bool isOpen;

    private readonly Action _toggleSound;
    private readonly Action _toggleMusic;
    private readonly Action _toggleVibration;

    public SettingsBar()
    {
        _toggleSound = ToggleSound;
        _toggleMusic = ToggleMusic;
        _toggleVibration = ToggleVibration;
    }

    private Transform Bar => bar ?? transform;

    public void ToggleOpen()
    {
        isOpen = !isOpen;
        var t = Bar;
        // Stops a fold still running on this transform, so a quick second tap doesn't leave two
        // tweens pulling its height towards 1 and 0 at once.
        Tween.Kill(t);
        t.TweenScaleY(isOpen ? 1f : 0f, FoldSeconds);
        AnalyticsExtension.LogCustomEvent(AudioKeys.SettingsTapped);
    }

    public void ToggleSound()
    {
        var on = AudioManager.ToggleSound();
        Show(imgSound, on ? soundOn : soundOff);
        AnalyticsExtension.LogCustomEvent(on ? AudioKeys.SoundEnabled : AudioKeys.SoundDisabled);
    }

    /// <summary>
    /// Unlike the other two toggles, this one logs no analytics event.
    /// </summary>
    public void ToggleMusic() => Show(imgMusic, AudioManager.ToggleMusic() ? musicOn : musicOff);

    public void ToggleVibration()
    {
        var on = AudioManager.ToggleVibration();
        Show(imgVibration, on ? vibrationOn : vibrationOff);
        AnalyticsExtension.LogCustomEvent(on ? AudioKeys.VibrationEnabled : AudioKeys.VibrationDisabled);
    }

    protected override void Start()
    {
        btnSound?.SetOnClick(_toggleSound);
        btnMusic?.SetOnClick(_toggleMusic);
        btnVibration?.SetOnClick(_toggleVibration);
        // A setting that was never stored reads as On through its default, so it shows the on
        // icon.
        Show(imgSound, AudioManager.SoundToggle == AudioKeys.On ? soundOn : soundOff);
        Show(imgMusic, AudioManager.MusicToggle == AudioKeys.On ? musicOn : musicOff);
        Show(imgVibration, AudioManager.VibrationToggle == AudioKeys.On ? vibrationOn : vibrationOff);
    }

    private static void Show(UiImage? image, string sprite)
    {
        // With no image set only the icon change is skipped; the setting has already been flipped.
        if (image is not null)
        {
            image.sprite = sprite;
        }
    }
}
