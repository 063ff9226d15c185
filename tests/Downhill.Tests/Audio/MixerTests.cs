/*
 * Plays sine clips in a headless game and checks the mixer's sound and the sources' clocks. Time
 * advances only through g.Frames, at 1/60 s unless told otherwise, so 30 frames are half a second
 * or 24000 stereo frames at 48000 Hz. Sound is examined either in a WAV file read back by ReadWav
 * or in the samples gathered by a CaptureOutput; the remaining tests read the source's own state.
 */
using System.Buffers.Binary;
using Downhill.Engine.Audio;

namespace Downhill.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(1.0f, 440f)]
    [InlineData(0.5f, 220f)]
    [InlineData(0.05f, 22f)]
    public void Pitch_changes_the_frequency_in_the_written_wav(float pitch, float expectedHz)
    {
        string path = Path.Combine(Path.GetTempPath(), $"downhill-pitch-{Guid.NewGuid():N}.wav");
        try
        {
            // The game must be disposed before the file is read, since the sizes in the WAV header
            // are filled in at close.
            using (var g = Tone.Playing(Tone.Sine(440, 0.5f), out _, pitch: pitch))
            {
                Assert.True(AudioOut.AddWav(g.Runtime.Backends, path, out var error), error);
                g.Frames(120);
            }
            var (left, rate, frames) = ReadWav(path);
            Assert.Equal(48000, rate);
            Assert.Equal(96000, frames);                   // exactly two seconds of frames at 1/60 s
            // Count rising zero crossings over the written two seconds.
            int rising = 0;
            // A sine rises through zero once per cycle, so 440 Hz gives about 880 crossings in two
            // seconds. At 22 Hz the 3% margin admits 43 to 45. The 0.5 s clip holds 220 whole
            // cycles, so its loop point adds no crossing.
            for (int i = 1; i < left.Length; i++) if (left[i - 1] < 0 && left[i] >= 0) rising++;
            Assert.InRange(rising / 2.0, expectedHz * 0.97, expectedHz * 1.03);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Reads the 44-byte header's rate at byte 24 and data size at byte 40, then the left channel:
    /// the first two of each frame's four bytes.
    /// </summary>
    static (short[] Left, int Rate, int Frames) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF"u8.ToArray(), b[..4]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, data);                 // the header was patched at close
        int frames = data / 4;
        var left = new short[frames];
        for (int i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 4 * i));
        return (left, rate, frames);
    }

    [Fact]
    public void Listener_volume_zero_is_silence_and_one_restores_the_level()
    {
        using var g = Tone.Playing(Tone.Sine(440, 1), out var src);
        var cap = new CaptureOutput();
        Tone.MixerOf(g).AddOutput(cap);
        g.Frames(30);                                      // 24000 frames at full volume
        Platform.listenerVolume = 0;
        g.Frames(30);
        Platform.listenerVolume = 1;
        g.Frames(30);
        // Each window begins 2000 frames after a volume change and ends 2000 before the next,
        // which keeps a gradual change of gain out of the measurement.
        float full = cap.Rms(2000, 20000), muted = cap.Rms(26000, 20000), back = cap.Rms(50000, 20000);
        Assert.InRange(full, 0.34f, 0.36f);                // a 0.5 sine has an RMS of 0.354
        // Exact zero is required; a faint remainder would fail.
        Assert.Equal(0f, muted);
        Assert.InRange(back, full * 0.99f, full * 1.01f);
    }

    [Fact]
    public void A_scene_without_a_listener_is_silent_but_its_sources_keep_time()
    {
        using var g = Tone.Playing(Tone.Sine(440, 4), out var src, listener: false);
        var cap = new CaptureOutput();
        Tone.MixerOf(g).AddOutput(cap);
        g.Frames(60);
        Assert.All(cap.Samples, v => Assert.Equal(0f, v));
        // The clip lasts 4 s, so one second of playing cannot wrap and the time reads directly as
        // elapsed time.
        Assert.InRange(src.time, 0.99f, 1.01f);
    }

    [Fact]
    public void Time_is_read_and_set_while_stopped_and_while_playing()
    {
        using var g = Tone.Playing(Tone.Sine(440, 2), out var src);
        src.Stop();
        Assert.Equal(0f, src.time);
        src.time = 0.5f;
        g.Frames(30);
        Assert.Equal(0.5f, src.time, 3);                   // a stopped source stands still
        src.Play();                                        // and starts where it was set
        g.Frames(30);
        // Half a second set by hand plus 30 frames of playing.
        Assert.Equal(1.0f, src.time, 2);
        src.time = 0.25f;
        Assert.Equal(0.25f, src.time, 3);
        g.Frames(15);
        Assert.Equal(0.5f, src.time, 2);
        src.time = 99f;                                     // clamped to the clip
        Assert.Equal(src.clipLength, src.time, 3);
        // NaN is ignored, so the earlier clamped value must still stand.
        src.time = float.NaN;
        Assert.Equal(src.clipLength, src.time, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loop_wraps_and_a_one_shot_ends_switched_off_at_zero(bool loop)
    {
        using var g = Tone.Playing(Tone.Sine(440, 0.5f), out var src, loop: loop);
        g.Frames(45);                                      // 0.75 s of a 0.5 s clip
        if (loop)
        {
            Assert.True(src.isPlaying);
            // 0.75 s into a 0.5 s loop is 0.25 s into the second pass.
            Assert.Equal(0.25f, src.time, 2);
        }
        else
        {
            Assert.False(src.isPlaying);
            Assert.Equal(0f, src.time);
        }
    }

    [Fact]
    public void Play_restarts_a_playing_source_while_switching_on_does_not()
    {
        using var g = Tone.Playing(Tone.Sine(440, 2), out var src);
        g.Frames(30);
        // Setting the flag on a source that already plays must leave its position alone, unlike
        // Play below.
        src.isPlaying = true;
        Assert.Equal(0.5f, src.time, 2);
        src.Play();
        Assert.Equal(0f, src.time);
        src.Pause();
        g.Frames(30);
        Assert.True(src.isPaused);
        // The 30 frames spent paused must not move the position, so UnPause carries on from 0 and
        // reaches 0.5.
        Assert.Equal(0f, src.time);
        src.UnPause();
        g.Frames(30);
        Assert.Equal(0.5f, src.time, 2);
        src.clip = Tone.Sine(220, 1);                       // another clip stops the source
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void Headless_mixing_makes_exactly_the_frame_time_of_sound()
    {
        using var g = Tone.Playing(Tone.Sine(440, 1), out _);
        g.Frames(7, 1f / 30f);
        g.Frames(13, 0.0123f);
        // 0.0123 s is 590.4 sample frames, so the fraction has to be carried over: dropping 0.4 on
        // each of the 13 frames would lose about 5, well outside the margin of 1. The total here
        // is 18875.
        long expected = (long)Math.Round((7 / 30.0 + 13 * 0.0123f) * 48000);
        Assert.InRange(Tone.MixerOf(g).FramesMixed, expected - 1, expected + 1);
    }

    [Fact]
    public void An_unwritable_wav_path_is_refused_with_a_reason()
    {
        Assert.Null(AudioOut.OpenWav("/nonexistent-dir/sub/a.wav", out var error));
        Assert.Contains("a.wav", error);
        // A blank path must be refused with a message as well, not just one whose directory is
        // missing.
        Assert.Null(AudioOut.OpenWav(" ", out error));
        Assert.NotNull(error);
    }
}
