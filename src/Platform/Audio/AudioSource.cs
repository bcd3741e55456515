namespace DravikCity.Platform.Audio;

/// <summary>
/// Plays clips: <see cref="Play"/> its own clip (restarting it), or <see cref="PlayOneShot"/> any clip on top of what
/// already plays, so quick pick-ups overlap. The pitch applies to sounds started after it is set.
/// </summary>
public sealed class AudioSource : Component
{
    // What plays now belongs to this source alone; a copy starts silent.
    [NonSerialized]
    private int _voice = -1;

    [NonSerialized]
    private double _endsAt;

    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    /// <summary>Playback speed and pitch; 1 is natural.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    public bool mute { get; set; }

    public bool playOnAwake { get; set; }

    /// <summary>True while the source's own clip plays (by its length at the pitch it started with).</summary>
    public bool isPlaying => _voice != -2 && (loop ? _endsAt > 0 : _endsAt > Now());

    /// <summary>How many sounds this source has started.</summary>
    public int PlayCount { get; private set; }

    public AudioClip? LastPlayedClip { get; private set; }

    public float LastPitch { get; private set; }

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        Stop();
        if (clip is null)
        {
            return;
        }

        _voice = Start(clip, volume, loop);
        _endsAt = loop ? double.MaxValue : Now() + clip.length / MathF.Max(0.01f, MathF.Abs(pitch));
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            return;
        }

        Start(oneShot, volume * volumeScale, false);
    }

    public void Stop()
    {
        if (_voice >= 0)
        {
            gameObject.Engine.Audio.Backend.Stop(_voice);
        }

        _voice = -1;
        _endsAt = 0;
    }

    protected internal override void OnDisable() => Stop();

    private int Start(AudioClip c, float v, bool looping)
    {
        PlayCount++;
        LastPlayedClip = c;
        LastPitch = pitch;
        return gameObject.Engine.Audio.Start(c, mute ? 0f : v, pitch, looping);
    }

    // Sounds run on real time, whatever the game's time scale.
    private double Now() => gameObject.Engine.Clock.UnscaledTime;
}
