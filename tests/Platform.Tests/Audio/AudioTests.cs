/*
 * Runs the engine's audio against a backend that records calls instead of sounding them, and
 * checks which clips, volumes, pitches and pause changes reach it. Make wires an engine, the
 * backend, the standard clips and one AudioSource together; the tests drive the source and read
 * the recorded lists. AudioListener.pause takes no engine, yet a new engine starts unpaused even
 * after the one before it was paused.
 */
using DravikCity.Platform.Audio;

namespace DravikCity.Platform.Tests.Audio;

[Collection("Statics")]
public sealed class AudioTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(string Clip, float Volume, float Pitch)> Played = new();
        public readonly List<bool> Pauses = new();

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Played.Add((clip.name, volume, pitch));
            // Voice numbers are positions in Played, starting at 0.
            return Played.Count - 1;
        }

        public void Stop(int voice)
        {
        }

        public void SetPaused(bool paused) => Pauses.Add(paused);

        public void Update()
        {
        }
    }

    private static (Engine, AudioSource, RecordingBackend) Make()
    {
        var engine = new Engine();
        var backend = new RecordingBackend();
        var audio = engine.Audio;
        audio.Backend = backend;
        StandardClips.RegisterAll(audio);
        var source = new GameObject("audio", engine).AddComponent<AudioSource>();
        return (engine, source, backend);
    }

    [Fact]
    public void One_shots_overlap_and_each_takes_the_pitch_set_before_it()
    {
        var (engine, source, backend) = Make();
        var pickup = engine.Audio.GetClip(StandardClips.Pickup);
        source.pitch = 1.06f;
        source.PlayOneShot(pickup);
        // The pitch is taken when a shot starts, so this change must leave the first shot at 1.06.
        source.pitch = 1.12f;
        source.PlayOneShot(pickup, 0.5f);

        Assert.Equal(2, backend.Played.Count);
        Assert.Equal((StandardClips.Pickup, 1f, 1.06f), backend.Played[0]);
        Assert.Equal((StandardClips.Pickup, 0.5f, 1.12f), backend.Played[1]);
        Assert.Equal(2, engine.Audio.VoicesStarted);
    }

    [Fact]
    public void A_source_plays_its_clip_for_the_clip_length_at_its_pitch()
    {
        var (engine, source, _) = Make();
        source.clip = engine.Audio.GetClip(StandardClips.Checkout);
        source.pitch = 2f;
        source.Play();
        Assert.True(source.isPlaying);
        // At pitch 2 the clip lasts half its length. The steps add up to 0.9 and then 1.1 of that
        // time, just before and just after the end. The backend has no way to report an end, so
        // isPlaying has to follow engine time.
        var half = source.clip!.length / 2f;
        engine.Step(half * 0.9f);
        Assert.True(source.isPlaying);
        engine.Step(half * 0.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_global_pause_reaches_the_backend_once_per_change()
    {
        var (engine, _, backend) = Make();
        AudioListener.pause = true;
        // Setting the same value again must not reach the backend, which sees one true and one
        // false.
        AudioListener.pause = true;
        Assert.True(engine.Audio.Paused);
        AudioListener.pause = false;
        Assert.Equal(new[] { true, false }, backend.Pauses);
    }

    [Fact]
    public void An_output_attached_while_the_sound_is_paused_starts_paused()
    {
        // The desktop opens its sound device while the first scene is built, which may already have paused the sound.
        var engine = new Engine();
        AudioListener.pause = true;
        var late = new RecordingBackend();
        // Attaching a backend passes on a pause that is already in force; without that the late
        // output would play on. An unpaused engine sends nothing.
        engine.Audio.Backend = late;
        Assert.Equal(new[] { true }, late.Pauses);

        var unpaused = new Engine();
        var other = new RecordingBackend();
        unpaused.Audio.Backend = other;
        Assert.Empty(other.Pauses);
    }

    [Fact]
    public void The_synthesised_sounds_are_short_and_within_full_scale()
    {
        foreach (var clip in new[] { SoundSynth.Pickup(), SoundSynth.Pay(), SoundSynth.Checkout(), SoundSynth.Click() })
        {
            Assert.InRange(clip.length, 0.01f, 1f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // Silence would pass the range check above, so at least one sample must be clearly
            // audible.
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.1f);
        }
    }

    [Fact]
    public void Nothing_happens_without_a_clip()
    {
        var (_, source, backend) = Make();
        source.PlayOneShot(null);
        // The source's own clip was never set, so Play has nothing to start either.
        source.Play();
        Assert.Empty(backend.Played);
        Assert.False(source.isPlaying);
    }
}
