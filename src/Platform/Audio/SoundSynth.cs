namespace DravikCity.Platform.Audio;

/// <summary>Names of the sounds every host registers at start-up.</summary>
public static class StandardClips
{
    public const string Pickup = "pickup";
    public const string Pay = "pay";
    public const string Checkout = "checkout";
    public const string Click = "click";

    /// <summary>Makes the standard sounds and registers them with the audio system.</summary>
    public static void RegisterAll(AudioSystem audio, int sampleRate = SoundSynth.DefaultSampleRate)
    {
        audio.Register(SoundSynth.Pickup(sampleRate));
        audio.Register(SoundSynth.Pay(sampleRate));
        audio.Register(SoundSynth.Checkout(sampleRate));
        audio.Register(SoundSynth.Click(sampleRate));
    }
}

/// <summary>
/// Synthesises the game's short sounds, so the repository carries no binary sound files: a bright blip for a pick-up,
/// a soft coin tick for paying, a rising chime for a purchase and a dry click for buttons.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    public static AudioClip Pickup(int rate = DefaultSampleRate) =>
        new(StandardClips.Pickup, Tone(rate, 0.09f, t => Sine(t, 880f + 900f * t / 0.09f) * 0.8f + Sine(t, 1760f) * 0.15f, attack: 0.004f, release: 0.05f), rate);

    public static AudioClip Pay(int rate = DefaultSampleRate) =>
        new(StandardClips.Pay, Tone(rate, 0.07f, t => Square(t, 660f) * 0.25f + Sine(t, 1320f) * 0.35f, attack: 0.002f, release: 0.05f), rate);

    public static AudioClip Checkout(int rate = DefaultSampleRate)
    {
        // Three notes of a major chord, each a little later, ringing out together.
        const float length = 0.6f;
        return new AudioClip(StandardClips.Checkout, Tone(rate, length, t =>
        {
            var v = Note(t, 0f, 784f) + Note(t, 0.08f, 988f) + Note(t, 0.16f, 1175f) + Note(t, 0.16f, 1568f) * 0.5f;
            return v * 0.32f;
        }, attack: 0.003f, release: 0.2f), rate);
    }

    public static AudioClip Click(int rate = DefaultSampleRate) =>
        new(StandardClips.Click, Tone(rate, 0.03f, t => Sine(t, 1400f) * MathF.Exp(-t * 140f), attack: 0.001f, release: 0.01f), rate);

    private static float Note(float t, float start, float freq)
    {
        if (t < start)
        {
            return 0;
        }

        var u = t - start;
        return (Sine(u, freq) + 0.3f * Sine(u, freq * 2f)) * MathF.Exp(-u * 7f);
    }

    private static float Sine(float t, float freq) => MathF.Sin(MathF.Tau * freq * t);

    private static float Square(float t, float freq) => MathF.Sin(MathF.Tau * freq * t) >= 0 ? 1f : -1f;

    private static float[] Tone(int rate, float seconds, Func<float, float> wave, float attack, float release)
    {
        var n = Math.Max(1, (int)(rate * seconds));
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var env = MathF.Min(1f, t / attack) * MathF.Min(1f, (seconds - t) / release);
            samples[i] = Math.Clamp(wave(t) * env, -1f, 1f);
        }

        return samples;
    }
}
