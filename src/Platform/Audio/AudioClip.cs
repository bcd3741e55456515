namespace DravikCity.Platform.Audio;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate. The backend turns it into whatever it plays.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        }

        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Scratch slot for the backend's loaded sound.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => name;
}
