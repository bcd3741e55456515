using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Audio;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Shell.Audio;

/// <summary>
/// Plays the pick-up, pay-out and checkout sounds with their haptic ticks and keeps the player's sound, music and
/// vibration settings. Quick pick-ups (or pay-outs) rise in pitch, up to a ceiling, and come back to normal after a
/// pause.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>Index of the checkout sound in <see cref="clips"/>.</summary>
    public const int CheckoutClip = 2;

    /// <summary>Sounds closer together than this keep rising in pitch.</summary>
    public const float PitchResetSeconds = 1f;

    /// <summary>
    /// The highest pitch of a run of quick sounds: one octave up. Without it a long pick-up run climbs until the
    /// sound is a shrill squeak.
    /// </summary>
    public const float MaxPitch = 2f;

    public static AudioManager? instance { get; private set; }

    public readonly List<AudioClip?> clips = new();

    public AudioSource? source;
    public AudioSource? collectSource;
    public AudioSource? releaseSource;

    public float pitchIncrement = 0.06f;
    public float collectPitch = 1f;
    public float releasePitch = 1f;
    public float lastCollectTime;
    public float lastReleaseTime;
    public float collectTime;
    public float releaseTime;
    public float hapticTime;
    public bool collectPitchIncrease;
    public bool releasePitchIncrease;

    /// <summary>Pick-up sounds played (after the cool-down).</summary>
    public int CollectCount { get; private set; }

    public int ReleaseCount { get; private set; }

    public int CheckoutCount { get; private set; }

    /// <summary>0 on, -1 off; -1 pauses the whole sound output.</summary>
    public static int SoundToggle
    {
        get => Preferences.GetInt(AudioKeys.SoundToggle, AudioKeys.On);
        set => Preferences.SetInt(AudioKeys.SoundToggle, value);
    }

    /// <summary>0 on, -1 off; stored and shown only (the game has no music track).</summary>
    public static int MusicToggle
    {
        get => Preferences.GetInt(AudioKeys.MusicToggle, AudioKeys.On);
        set => Preferences.SetInt(AudioKeys.MusicToggle, value);
    }

    /// <summary>0 on, -1 off; haptics play exactly when it is 0.</summary>
    public static int VibrationToggle
    {
        get => Preferences.GetInt(AudioKeys.VibrationToggle, AudioKeys.On);
        set => Preferences.SetInt(AudioKeys.VibrationToggle, value);
    }

    /// <summary>Flips the sound setting and pauses or resumes the output; true when sound is now on.</summary>
    public static bool ToggleSound()
    {
        SoundToggle = SoundToggle != AudioKeys.Off ? AudioKeys.Off : AudioKeys.On;
        AudioListener.pause = SoundToggle == AudioKeys.Off;
        return SoundToggle == AudioKeys.On;
    }

    /// <summary>Flips the music setting; true when it is now on.</summary>
    public static bool ToggleMusic()
    {
        MusicToggle = MusicToggle != AudioKeys.Off ? AudioKeys.Off : AudioKeys.On;
        return MusicToggle == AudioKeys.On;
    }

    /// <summary>Flips the vibration setting and switches haptics with it; true when it is now on.</summary>
    public static bool ToggleVibration()
    {
        VibrationToggle = VibrationToggle != AudioKeys.Off ? AudioKeys.Off : AudioKeys.On;
        MMVibrationManager._isEnabled = VibrationToggle == AudioKeys.On;
        return VibrationToggle == AudioKeys.On;
    }

    /// <summary>Pick-up sound with its light haptic; at most one per cool-down.</summary>
    public void Collect()
    {
        if (Quick(ref collectTime, ref collectPitch, ref lastCollectTime, collectSource))
        {
            CollectCount++;
        }
    }

    /// <summary>Pay-out sound with its light haptic; at most one per cool-down.</summary>
    public void Release()
    {
        if (Quick(ref releaseTime, ref releasePitch, ref lastReleaseTime, releaseSource))
        {
            ReleaseCount++;
        }
    }

    /// <summary>A purchase completed: the checkout chime, no cool-down and no haptic.</summary>
    public void Checkout()
    {
        CheckoutCount++;
        if (source is not null && clips.Count > CheckoutClip)
        {
            source.PlayOneShot(clips[CheckoutClip]);
        }
    }

    /// <summary>A light haptic.</summary>
    public void Haptic() => MMVibrationManager.Haptic(HapticTypes.LightImpact);

    // A remote switch-off is written into the player's own setting, so it stays off after the switch comes back on,
    // until the player turns vibration on again.
    protected override void Awake()
    {
        instance = this;
        if (!RemoteConfig.GetInstance().GetBool(AudioKeys.HapticEnabled, AudioKeys.HapticEnabledDefault))
        {
            VibrationToggle = AudioKeys.Off;
        }
        else
        {
            VibrationToggle = VibrationToggle;
        }
    }

    protected override void Start()
    {
        lastCollectTime = lastReleaseTime = Time.time;
        AudioListener.pause = SoundToggle == AudioKeys.Off;
        MMVibrationManager._isEnabled = VibrationToggle == AudioKeys.On;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (releaseTime > 0f)
        {
            releaseTime -= dt;
        }

        if (collectTime > 0f)
        {
            collectTime -= dt;
        }

        if (hapticTime > 0f)
        {
            hapticTime -= dt;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    // One quick sound: nothing during its cool-down; otherwise a light haptic and the clip, a step higher when the
    // last one was less than a second ago.
    private bool Quick(ref float coolDown, ref float pitch, ref float last, AudioSource? s)
    {
        if (coolDown > 0f)
        {
            return false;
        }

        MMVibrationManager.Haptic(HapticTypes.LightImpact);
        coolDown = RemoteVariables.effect_cd;
        var now = Time.time;
        pitch = now - last < PitchResetSeconds ? MathF.Min(MaxPitch, pitch + pitchIncrement) : 1f;
        last = now;
        Play(s, pitch);
        return true;
    }

    private static void Play(AudioSource? s, float pitch)
    {
        if (s is null)
        {
            return;
        }

        s.pitch = pitch;
        s.PlayOneShot(s.clip);
    }
}
