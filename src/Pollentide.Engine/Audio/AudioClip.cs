namespace Pollentide.Engine;

/// <summary>PCM samples in memory (mono or interleaved stereo floats in -1..1).</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int frequency;
    public int channels;
    /// <summary>Front-end data (the loaded sound); the engine never reads it.</summary>
    public object? NativeHandle;

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public float length => frequency <= 0 || channels <= 0 ? 0 : (float)samples.Length / channels / frequency;
}
