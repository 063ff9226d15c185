namespace Downhill.Host;

/// <summary>
/// A playable sound on an object: switched on (playing) or off, paused, pitch (playback rate), volume, loop,
/// position in seconds. The audio system mixes every playing source; a source keeps its clock even when
/// nothing is heard (no listener, listener volume 0, no sound device).
/// </summary>
public sealed class SoundSource : Component
{
    SoundClip? _clip;

    /// <summary>The clip to play. Giving a source another clip stops it at position 0.</summary>
    public SoundClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Playing = false;
            PausedFlag = false;
            Cursor = 0;
        }
    }

    /// <summary>Playback rate: 0.5 plays an octave lower and half as fast. Zero or less holds the sound still.</summary>
    public float pitch = 1f;
    public float volume = 1f;
    /// <summary>Which of the player's volumes also applies: music, the engine or the other effects.</summary>
    public SoundGroup group;
    public bool loop;
    /// <summary>Starts playing when the object is created with its scene.</summary>
    public bool playOnCreated;

    /// <summary>Backend-facing: read position in sample frames of the clip (fractional while the pitch is not 1); the mixer advances it.</summary>
    internal double Cursor;
    /// <summary>Backend-facing: switched on (the mixer stops it at a clip's end). Components use <see cref="isPlaying"/>.</summary>
    internal bool Playing;
    /// <summary>Backend-facing: paused while switched on.</summary>
    internal bool PausedFlag;
    /// <summary>Backend-facing: gain the mixer used at the end of its last block, so that volume changes ramp instead of clicking.</summary>
    internal float MixGain = -1;

    /// <summary>
    /// Switched on: true from Play until Stop or the end of a non-looping clip. Setting it true switches the
    /// source on without restarting a sound that already plays; setting it false stops it.
    /// </summary>
    public bool isPlaying
    {
        get => Playing && !PausedFlag;
        set
        {
            if (value == isPlaying) return;
            if (value)
            {
                if (PausedFlag) UnPause();
                else Play();
            }
            else Stop();
        }
    }

    public bool isPaused => Playing && PausedFlag;

    /// <summary>
    /// Starts the clip: from the set position when stopped, from the start when it already plays or is paused
    /// (so a click pressed twice restarts).
    /// </summary>
    public void Play()
    {
        if (_clip == null) return;
        if (Playing) Cursor = 0;
        else Cursor = Math.Clamp(Cursor, 0, Math.Max(0, _clip.frames - 1e-6));
        Playing = true;
        PausedFlag = false;
        MixGain = -1;
    }

    /// <summary>Switches the source off and rewinds it to 0.</summary>
    public void Stop()
    {
        Playing = false;
        PausedFlag = false;
        Cursor = 0;
    }

    /// <summary>Holds the sound at its position; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() { if (Playing) PausedFlag = true; }
    public void UnPause() => PausedFlag = false;

    /// <summary>Position in seconds; may be read and set while stopped too (Play then starts there).</summary>
    public float time
    {
        get => _clip == null ? 0 : (float)(Cursor / _clip.sampleRate);
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            Cursor = Math.Clamp(value * (double)_clip.sampleRate, 0, _clip.frames);
        }
    }

    /// <summary>Length of the clip in seconds, 0 without a clip.</summary>
    public float clipLength => _clip?.length ?? 0;

    /// <summary>
    /// Fills <paramref name="bins"/> (a power of two, 64 to 8192) with the magnitude spectrum of what the source
    /// plays now: bin k covers k x 24000 / bins.Length Hz. A stopped or paused source gives zeros.
    /// </summary>
    public void GetSpectrumData(float[] bins, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(bins);
        if (bins.Length < 64 || bins.Length > 8192 || (bins.Length & (bins.Length - 1)) != 0)
            throw new ArgumentException("the number of bins must be a power of two from 64 to 8192", nameof(bins));
        var spectrum = Runtime.HasCurrent ? Runtime.Current.Backends.Spectrum : null;
        if (spectrum == null || !isPlaying || _clip == null) { Array.Clear(bins); return; }
        spectrum.GetSpectrum(this, bins, channel, window);
    }

    protected internal override void onCreated()
    {
        if (playOnCreated) Play();
    }
}

/// <summary>The sound groups the player's volumes act on.</summary>
public enum SoundGroup { Effects, Engine, Music }

/// <summary>Computes spectra of playing sources; supplied by the audio backend.</summary>
public interface ISpectrumAnalyzer
{
    void GetSpectrum(SoundSource source, float[] bins, int channel, FftWindow window);
}
