namespace Downhill.Engine.Audio;

/// <summary>Where the mix goes: interleaved stereo float blocks at 48 kHz, written on the main thread.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    void Write(ReadOnlySpan<float> stereo);
    /// <summary>Called once per frame after that frame's blocks are written.</summary>
    void EndFrame();
}

/// <summary>No sound device: the mix is dropped, while the mixer keeps every source's clock running.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public string Name => "none";
    public void Write(ReadOnlySpan<float> stereo) { }
    public void EndFrame() { }
    public void Dispose() { }
}

/// <summary>Sets up the mixer's outputs for the command line and the backend sets.</summary>
public static class AudioOut
{
    /// <summary>Opens a WAV file for the mix; null and a one-line reason when the path cannot be written.</summary>
    public static WavFileOutput? OpenWav(string path, out string? error) => WavFileOutput.Open(path, out error);

    /// <summary>The backend set's mixer, put in place when the set had none. Call before the runtime is made.</summary>
    public static Mixer MixerOf(Backends b)
    {
        if (b.Audio is Mixer m) return m;
        m = new Mixer();
        b.Audio = m;
        b.Spectrum ??= new SpectrumAnalyzer();
        return m;
    }

    /// <summary>Adds a WAV writer of the mix (<c>--audio-out FILE.wav</c>); false with a reason when the file cannot be written.</summary>
    public static bool AddWav(Backends b, string path, out string? error)
    {
        var wav = OpenWav(path, out error);
        if (wav == null) return false;
        MixerOf(b).AddOutput(wav);
        return true;
    }

    /// <summary>Adds the sound device; without one the game plays on silently (one log line says so).</summary>
    public static bool AddDevice(Backends b)
    {
        var device = RaylibAudioOutput.TryOpen();
        if (device == null) return false;
        MixerOf(b).AddOutput(device);
        return true;
    }
}
