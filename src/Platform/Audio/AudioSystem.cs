namespace DravikCity.Platform.Audio;

/// <summary>
/// The sound output of one engine: its backend, the global pause (which stops time for every sound, the way the
/// settings' sound switch wants) and the clips the host registered by name.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private IAudioBackend _backend = new SilentAudioBackend();
    private bool _paused;
    private int _voicesStarted;

    internal AudioSystem()
    {
    }

    /// <summary>The output. One attached while the output is paused starts paused, so it may come after the scene.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (_paused)
            {
                value.SetPaused(true);
            }
        }
    }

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
            _backend.SetPaused(value);
        }
    }

    /// <summary>Voices started since the engine began (counts sounds even on the silent output).</summary>
    public int VoicesStarted => _voicesStarted;

    public void Register(AudioClip clip) => _clips[clip.name] = clip;

    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    internal int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        _voicesStarted++;
        return _backend.Play(clip, volume, pitch, loop);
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
