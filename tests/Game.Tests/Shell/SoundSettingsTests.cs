/*
 * Drives the sound manager, the settings bar and the static haptics manager on a clock that moves
 * 0.02 seconds a frame. The constructor creates the core before each test. Tests that need scene
 * objects then call Build, which registers the clips, wires the bar and runs one frame. A stored
 * setting is 0 while on and -1 once switched off, and the tests compare that number with the
 * button's sprite, the listener's pause and the haptics recorder. These settings are static state,
 * so the shared "Statics" collection keeps xUnit from running this class in parallel with others
 * in that collection.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell.Audio;
using DravikCity.Platform;
using DravikCity.Platform.Audio;
using DravikCity.Platform.Haptics;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.Shell;

/// <summary>The sound manager's quick sounds and the three settings with their bar, on a stepped clock.</summary>
[Collection("Statics")]
public sealed class SoundSettingsTests : IDisposable
{
    private readonly ShellFixture _f = new(delta: 0.02f);
    private AudioManager _audio = null!;
    private SettingsBar _bar = null!;

    public SoundSettingsTests() => _f.CreateCore();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cast throws if the manager's device is anything but the recorder, so a test that reads
    /// this depends on the fixture having put the recorder in place.
    /// </summary>
    private HapticsRecorder Haptics => (HapticsRecorder)MMVibrationManager.Device;

    // The scene's sound manager and settings bar, built the way the world scene builds them.
    private void Build()
    {
        StandardClips.RegisterAll(_f.Engine.Audio, sampleRate: 8000);
        // The bar's buttons and images are assigned after AddComponent but still inside the build
        // scope. The first frame runs after the scope has closed, so it meets a fully wired bar.
        using (_f.Engine.BeginBuild())
        {
            new GameObject(nameof(RemoteVariables), _f.Engine).AddComponent<RemoteVariables>();
            _audio = SoundSetup.Create();
            var go = new GameObject("Settings bar", _f.Engine);
            go.AddComponent<UiRect>();
            _bar = go.AddComponent<SettingsBar>();
            _bar.btnSound = Button("Sound", out _bar.imgSound);
            _bar.btnMusic = Button("Music", out _bar.imgMusic);
            _bar.btnVibration = Button("Vibration", out _bar.imgVibration);
        }

        _f.Host.Step();
    }

    private UiButton Button(string name, out UiImage? image)
    {
        var go = new GameObject(name, _f.Engine);
        go.AddComponent<UiRect>();
        image = go.AddComponent<UiImage>();
        return go.AddComponent<UiButton>();
    }

    /// <summary>
    /// Nothing is stored or set remotely beforehand, so the zeros are the defaults. Collect and
    /// Checkout use different sources, and the two calls together leave one light impact.
    /// </summary>
    [Fact]
    public void A_fresh_install_has_every_setting_on_sound_playing_and_haptics_working()
    {
        Build();
        Assert.Equal(0, AudioManager.SoundToggle);
        Assert.Equal(0, AudioManager.MusicToggle);
        Assert.Equal(0, AudioManager.VibrationToggle);
        Assert.False(AudioListener.pause);
        Assert.Equal(_bar.soundOn, _bar.imgSound!.sprite);
        Assert.Equal(_bar.vibrationOn, _bar.imgVibration!.sprite);

        _audio.Collect();
        _audio.Checkout();
        Assert.Equal(1, _audio.collectSource!.PlayCount);
        Assert.Equal(StandardClips.Checkout, _audio.source!.LastPlayedClip!.name);
        Assert.Equal(1, Haptics.CountOf(HapticPreset.LightImpact));
    }

    /// <summary>
    /// The type cast from 7 is expected to play the light impact preset. A null preset means that
    /// nothing was recorded, so the total must be 0. No Build is needed because the manager is
    /// static.
    /// </summary>
    [Theory]
    [InlineData(HapticTypes.LightImpact, true, HapticPreset.LightImpact)]
    [InlineData(HapticTypes.Success, true, HapticPreset.Success)]
    [InlineData(HapticTypes.Failure, true, HapticPreset.Failure)]
    [InlineData((HapticTypes)7, true, HapticPreset.LightImpact)]
    [InlineData(HapticTypes.Success, false, null)]
    public void A_haptic_plays_its_preset_only_while_haptics_are_on(HapticTypes type, bool enabled, HapticPreset? played)
    {
        MMVibrationManager.SetHapticsActive(enabled);
        MMVibrationManager.Haptic(type);
        Assert.Equal(played, Haptics.Last);
        Assert.Equal(played is null ? 0 : 1, Haptics.Total);
    }

    /// <summary>
    /// Each pick-up adds 0.06 to the pitch, from 1.06 to 1.12 and on, and thirty of them are enough
    /// to reach MaxPitch.
    /// </summary>
    [Fact]
    public void Pick_ups_half_a_second_apart_rise_in_pitch_up_to_a_ceiling_and_a_pause_resets_it()
    {
        Build();
        var pitches = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            _audio.Collect();
            pitches.Add(_audio.collectSource!.LastPitch);
            _f.Host.StepSeconds(0.5f);
        }

        Assert.Equal(1.06f, pitches[0], 3);
        Assert.Equal(1.12f, pitches[1], 3);
        Assert.Equal(AudioManager.MaxPitch, pitches[^1], 3);
        Assert.All(pitches, p => Assert.InRange(p, 1f, AudioManager.MaxPitch));

        // The loop already ended with half a second of stepping, so this pick-up comes about 1.5
        // seconds after the last one. It plays at exactly 1, not at the 1.06 of the first pick-up
        // after Build.
        _f.Host.StepSeconds(1f);
        _audio.Collect();
        Assert.Equal(1f, _audio.collectSource!.LastPitch);
    }

    [Fact]
    public void Two_pick_ups_within_the_cool_down_give_one_sound_and_one_haptic()
    {
        Build();
        _audio.Collect();
        // One frame is 0.02 seconds, which is inside the cool-down. Collect and Release are
        // limited separately, so the four calls give one sound of each kind and two light impacts.
        _f.Host.Step();
        _audio.Collect();
        _audio.Release();
        _audio.Release();

        Assert.Equal(1, _audio.CollectCount);
        Assert.Equal(1, _audio.ReleaseCount);
        Assert.Equal(2, Haptics.CountOf(HapticPreset.LightImpact));
        // A further 0.1 seconds is enough for the collect cool-down to run out, so the second
        // sound is counted.
        _f.Host.StepSeconds(0.1f);
        _audio.Collect();
        Assert.Equal(2, _audio.CollectCount);
    }

    [Fact]
    public void The_toggles_flip_the_settings_and_record_their_events()
    {
        Build();
        // Events recorded while the scene was built are dropped here, so the list at the end holds
        // what the taps caused.
        _f.ClearEvents();

        Assert.True(_bar.btnSound!.Click());
        Assert.Equal(-1, AudioManager.SoundToggle);
        Assert.True(AudioListener.pause);
        Assert.Equal(_bar.soundOff, _bar.imgSound!.sprite);

        Assert.True(_bar.btnVibration!.Click());
        Assert.Equal(-1, AudioManager.VibrationToggle);
        // With vibration off a pick-up reaches no haptic. The total also covers the two taps
        // before it, so they must not have vibrated either.
        _audio.Collect();
        Assert.Equal(0, Haptics.Total);

        Assert.True(_bar.btnMusic!.Click());
        Assert.Equal(-1, AudioManager.MusicToggle);
        Assert.Equal(_bar.musicOff, _bar.imgMusic!.sprite);

        _bar.ToggleOpen();
        _bar.btnSound.Click();
        _bar.btnVibration.Click();
        Assert.False(AudioListener.pause);
        Assert.True(MMVibrationManager._isEnabled);
        // The order is that of the taps. The music tap changes its setting and sprite but adds no
        // event, which is why five names stand for six actions.
        Assert.Equal(
            new[] { AudioKeys.SoundDisabled, AudioKeys.VibrationDisabled, AudioKeys.SettingsTapped, AudioKeys.SoundEnabled, AudioKeys.VibrationEnabled },
            _f.EventNames);
    }

    [Fact]
    public void A_stored_sound_setting_other_than_off_shows_off_but_does_not_pause_and_one_tap_turns_it_off()
    {
        // The value must be stored before Build, where the settings are read. 5 is neither 0 nor
        // -1: the sprite shows off for it, while the listener stays unpaused. A tap then takes 5
        // to -1, not to 0.
        Preferences.SetInt(AudioKeys.SoundToggle, 5);
        Build();
        Assert.Equal(_bar.soundOff, _bar.imgSound!.sprite);
        Assert.False(AudioListener.pause);

        _bar.ToggleSound();
        Assert.Equal(-1, AudioManager.SoundToggle);
        Assert.True(AudioListener.pause);
    }

    [Fact]
    public void A_remote_haptics_switch_off_is_stored_and_stays_until_the_player_turns_vibration_on()
    {
        // The remote value is set before Build creates RemoteVariables. A remote "false" ends up
        // as -1 in the player's own setting.
        ShellFixture.Remote((AudioKeys.HapticEnabled, "false"));
        Build();
        Assert.Equal(-1, AudioManager.VibrationToggle);
        Assert.False(MMVibrationManager._isEnabled);
        Assert.Equal(_bar.vibrationOff, _bar.imgVibration!.sprite);

        // A later run with the switch back on keeps the player's setting off.
        ShellFixture.Remote((AudioKeys.HapticEnabled, "true"));
        // The second Build runs in the same engine with the stored settings kept, and _bar and
        // _audio now point at the new objects. The stored -1 outlasts the remote "true" until the
        // toggle writes 0.
        Build();
        Assert.Equal(-1, AudioManager.VibrationToggle);
        _bar.ToggleVibration();
        Assert.Equal(0, AudioManager.VibrationToggle);
        Assert.True(MMVibrationManager._isEnabled);
    }
}
