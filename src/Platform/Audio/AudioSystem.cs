namespace DravikCity.Platform.Audio;

/// <summary>
/// The sound output of one engine: its backend, the global pause (which stops time for every sound, the way the
/// settings' sound switch wants) and the clips the host registered by name.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private bool _paused;
    private int _voicesStarted;

    internal AudioSystem()
    {
    }

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>Pauses the whole output; sources keep their state and resume when it is lifted.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }

            _paused = value;
            Backend.SetPaused(value);
        }
    }

    /// <summary>Voices started since the engine began (counts sounds even on the silent output).</summary>
    public int VoicesStarted => _voicesStarted;

    public void Register(AudioClip clip) => _clips[clip.name] = clip;

    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    internal int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        _voicesStarted++;
        return Backend.Play(clip, volume, pitch, loop);
    }
}

/// <summary>The global listener switch, as game code knows it.</summary>
public static class AudioListener
{
    /// <summary>Pauses all sound of the current engine.</summary>
    public static bool pause
    {
        get => Engine.Current.Audio.Paused;
        set => Engine.Current.Audio.Paused = value;
    }
}
