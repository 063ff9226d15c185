namespace Downhill.Host;

/// <summary>A sound in memory: interleaved 32-bit float samples.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name; this.samples = samples; this.channels = channels; this.sampleRate = sampleRate;
    }

    public string name { get; }
    public float[] samples { get; }
    public int channels { get; }
    public int sampleRate { get; }
    public int frames => samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)frames / sampleRate;
}

/// <summary>The point from which this device hears the scene. A scene without an enabled listener is silent.</summary>
public sealed class SoundListener : Component { }

public enum FftWindow { Rectangular, Triangle, Hamming, Hanning, Blackman, BlackmanHarris }
