namespace Downhill.Host;

/// <summary>
/// A playable sound on an object: switched on (playing) or off, paused, pitch (playback rate), volume, loop,
/// position in seconds. The audio system mixes every playing source.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? clip;
    /// <summary>Playback rate: 0.5 plays an octave lower and half as fast.</summary>
    public float pitch = 1f;
    public float volume = 1f;
    public bool loop;
    /// <summary>Starts playing when the object is created with its scene.</summary>
    public bool playOnCreated;

    /// <summary>Read position in sample frames of the clip (fractional while the pitch is not 1).</summary>
    internal double Cursor;
    internal bool Playing;
    internal bool PausedFlag;

    /// <summary>Switched on: true from Play until Stop or the end of a non-looping clip.</summary>
    public bool isPlaying => Playing && !PausedFlag;
    public bool isPaused => PausedFlag;

    public void Play()
    {
        if (clip == null) return;
        if (!Playing) Cursor = Math.Clamp(Cursor, 0, clip.frames);
        Playing = true;
        PausedFlag = false;
    }

    public void Stop()
    {
        Playing = false;
        PausedFlag = false;
        Cursor = 0;
    }

    public void Pause() { if (Playing) PausedFlag = true; }
    public void UnPause() => PausedFlag = false;

    /// <summary>Position in seconds; may be read and set while stopped too.</summary>
    public float time
    {
        get => clip == null ? 0 : (float)(Cursor / clip.sampleRate);
        set
        {
            if (clip == null || !float.IsFinite(value)) return;
            Cursor = Math.Clamp(value * (double)clip.sampleRate, 0, clip.frames);
        }
    }

    public float clipLength => clip?.length ?? 0;

    /// <summary>Fills <paramref name="bins"/> (a power of two, 64 or more) with the spectrum of what the source plays.</summary>
    public void GetSpectrumData(float[] bins, int channel, FftWindow window)
    {
        var spectrum = Runtime.Current.Backends.Spectrum;
        if (spectrum == null) { Array.Clear(bins); return; }
        spectrum.GetSpectrum(this, bins, channel, window);
    }

    protected internal override void onCreated()
    {
        if (playOnCreated) Play();
    }
}

/// <summary>Computes spectra of playing sources; supplied by the audio backend.</summary>
public interface ISpectrumAnalyzer
{
    void GetSpectrum(SoundSource source, float[] bins, int channel, FftWindow window);
}
