/*
 * Plays clips through a fixed set of voices per clip, loaded the first time the clip is played and
 * kept on the clip itself. Play picks a voice and returns its number, which is its position in one
 * list shared by all clips; Stop takes that number back. A pause notes which voices were sounding
 * so that only those resume, and Play refuses new sounds until then. Dispose releases the voices,
 * then the samples they share, then the device.
 */
using System.Runtime.InteropServices;
using DravikCity.Platform.Audio;
using Raylib_cs;

namespace DravikCity.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once with a few aliases sharing its samples, so quick
/// one-shots of the same clip overlap instead of cutting each other off. The global pause pauses every voice.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 6;

    /// <summary>
    /// Voices[i] and Ids[i] belong together. Main owns the samples and is never played itself; Next
    /// is where the search for a voice starts.
    /// </summary>
    private sealed class LoadedClip
    {
        public Sound Main;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public readonly int[] Ids = new int[VoicesPerClip];
        public int Next;
    }

    private readonly List<LoadedClip> _loaded = new();
    private readonly List<Sound> _voices = new();
    /// <summary>
    /// Runs parallel to _voices: both grow together in Load, so one voice number indexes both.
    /// </summary>
    private readonly List<bool> _pausedByUs = new();
    private bool _paused;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; null when the machine has none (the game then plays silently).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Raylib does not throw when no device opens, so readiness has to be asked for afterwards.
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        return new RaylibAudioBackend();
    }

    /// <summary>
    /// Returns the voice number, or -1 while paused. The number names a voice and not one playback,
    /// so it comes back when that voice is used again.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_paused)
        {
            return -1;
        }

        var loaded = clip.BackendData as LoadedClip ?? Load(clip);
        var index = loaded.Next;
        loaded.Next = (loaded.Next + 1) % VoicesPerClip;

        // Prefer a voice that has finished, so the newest sound never cuts off one that is still ringing.
        for (var i = 0; i < VoicesPerClip; i++)
        {
            // With Next at 4 the order is 4, 5, 0, 1, 2, 3. If all six are sounding, index stays
            // at 4 and that voice starts over.
            var k = (index + i) % VoicesPerClip;
            if (!Raylib.IsSoundPlaying(loaded.Voices[k]))
            {
                index = k;
                break;
            }
        }

        var voice = loaded.Voices[index];
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(pitch, 0.05f, 8f));
        Raylib.PlaySound(voice);
        return loaded.Ids[index];
    }

    public void Stop(int voice)
    {
        // The lower bound also lets a caller pass on the -1 that Play returns while paused.
        if (voice >= 0 && voice < _voices.Count)
        {
            Raylib.StopSound(_voices[voice]);
        }
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        for (var i = 0; i < _voices.Count; i++)
        {
            if (paused)
            {
                _pausedByUs[i] = Raylib.IsSoundPlaying(_voices[i]);
                if (_pausedByUs[i])
                {
                    Raylib.PauseSound(_voices[i]);
                }
            }
            else if (_pausedByUs[i])
            {
                Raylib.ResumeSound(_voices[i]);
                _pausedByUs[i] = false;
            }
        }
    }

    /// <summary>
    /// Empty because Raylib mixes loaded sounds on its own audio thread; only streamed music needs
    /// a call per frame.
    /// </summary>
    public void Update()
    {
    }

    private LoadedClip Load(AudioClip clip)
    {
        var samples = clip.Samples;
        // Room for at least one sample, so an empty clip still gets a valid pointer.
        var data = (short*)NativeMemory.Alloc((nuint)(Math.Max(1, samples.Length) * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamped first, since a value beyond the range would not fit 16 bits: 1.5 becomes
            // 32767, and 0.5 becomes 16383 because the cast drops the fraction.
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }

        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var loaded = new LoadedClip { Main = Raylib.LoadSoundFromWave(wave) };
        // Raylib has copied the samples into its own buffer by now, so the temporary block can go.
        NativeMemory.Free(data);
        for (var i = 0; i < VoicesPerClip; i++)
        {
            loaded.Voices[i] = Raylib.LoadSoundAlias(loaded.Main);
            // The number is taken before the voice is added, so it equals the voice's position:
            // the first clip gets 0 to 5, the second 6 to 11.
            loaded.Ids[i] = _voices.Count;
            _voices.Add(loaded.Voices[i]);
            _pausedByUs.Add(false);
        }

        _loaded.Add(loaded);
        clip.BackendData = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var l in _loaded)
        {
            foreach (var v in l.Voices)
            {
                // Aliases go before Main because they play from its samples.
                Raylib.UnloadSoundAlias(v);
            }

            Raylib.UnloadSound(l.Main);
        }

        _loaded.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
