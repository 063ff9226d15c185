/*
 * Turns a sound file's bytes into a float clip in one call, choosing the route by extension. FLAC
 * goes to FlacDecoder; the rest passes a length check, is decoded by raylib and is copied into a
 * managed array. A refusal returns null with its reason in error, and nested finally blocks
 * release the native memory.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Audio;

/// <summary>
/// Raylib's decoders (WAV, OGG, MP3) into our mixer's float clips, and our own for FLAC, which the raylib
/// build leaves out. Needs no audio device.
/// </summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    public RaylibAudioDecoder() => Raylib.RaylibLog.Install();

    public SoundClip? Decode(string name, string extension, byte[] bytes, out string? error)
    {
        error = null;
        if (bytes.Length == 0) { error = "the file is empty"; return null; }
        // The match is exact, so the extension must arrive in lower case with its dot.
        if (extension == ".flac")
        {
            try { return FlacDecoder.Decode(name, bytes); }
            catch (FlacDecoder.FlacException e) { error = $"not a readable FLAC file ({e.Message})"; return null; }
        }
        // Asked before raylib decodes, so a refused file never reaches native code.
        if (ClaimedLength.Check(extension, bytes) is { } refused) { error = refused; return null; }
        using var quiet = Raylib.RaylibLog.Quietly();
        Wave wave = RL.LoadWaveFromMemory(extension, bytes);
        try
        {
            if (!RL.IsWaveValid(wave) || wave.SampleCount == 0 || wave.SampleRate == 0)
            {
                error = $"not a readable {extension.TrimStart('.').ToUpperInvariant()} file";
                return null;
            }
            // More than two channels are mixed down to stereo by raylib.
            if (wave.Channels > 2) RL.WaveFormat(ref wave, (int)wave.SampleRate, 32, 2);
            int channels = (int)wave.Channels;
            // Counts single floats, not frames: 48000 stereo frames give 96000. The limit is
            // tested before LoadWaveSamples allocates.
            long count = (long)wave.SampleCount * channels;
            if (count > UserMusic.MaxSamples) { error = $"it would play for more than {UserMusic.MaxSeconds / 60} minutes"; return null; }
            float* p = RL.LoadWaveSamples(wave);
            if (p == null) { error = "its samples could not be read"; return null; }
            try
            {
                var samples = new float[count];
                // Copied because p is freed in the finally below, while the clip lives on.
                new ReadOnlySpan<float>(p, (int)count).CopyTo(samples);
                return new SoundClip(name, samples, channels, (int)wave.SampleRate);
            }
            finally { RL.UnloadWaveSamples(p); }
        }
        finally { RL.UnloadWave(wave); }
    }
}
