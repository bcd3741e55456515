namespace DravikCity.Platform.Audio;

/// <summary>What the host's sound output does; the audio system decides what plays and when.</summary>
public interface IAudioBackend
{
    /// <summary>Starts one voice of a clip; returns a handle for <see cref="Stop"/>, or -1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    /// <summary>Pauses or resumes every voice at once.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame, for backends that must pump their output.</summary>
    void Update();
}

/// <summary>The silent output: used headless and when the machine has no audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;

    public void Stop(int voice)
    {
    }

    public void SetPaused(bool paused)
    {
    }

    public void Update()
    {
    }
}
