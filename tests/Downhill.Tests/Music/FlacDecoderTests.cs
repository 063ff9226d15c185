/*
 * Compares the FLAC decoder with reference PCM stored beside each fixture, then feeds it damaged
 * copies of one fixture. Decoded samples are floats, so each test scales them back to integers of
 * the source's bit depth before comparing.
 */
using System.Runtime.CompilerServices;
using Downhill.Engine.Audio;

namespace Downhill.Tests.Music;

public class FlacDecoderTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so callers pass only the file name, and
    /// the fixtures are read from the source tree.
    /// </summary>
    static string Fixture(string file, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", file);

    /// <summary>The reference decode (signed little-endian PCM) of each fixture.</summary>
    static int[] Reference(string raw, int bytesPerSample)
    {
        var b = File.ReadAllBytes(Fixture(raw));
        var v = new int[b.Length / bytesPerSample];
        // In the 24-bit case only the top byte is cast to sbyte, which carries the sign: the bytes
        // FE FF FF give -2.
        for (int i = 0; i < v.Length; i++)
            v[i] = bytesPerSample == 2 ? BitConverter.ToInt16(b, 2 * i) : (b[3 * i] | b[3 * i + 1] << 8 | (sbyte)b[3 * i + 2] << 16);
        return v;
    }

    [Theory]
    [InlineData("stereo16", 2, 8000, 16)]     // stereo decorrelation, LPC subframes
    [InlineData("mono24", 1, 11025, 24)]      // 24-bit, fixed predictors
    public void Decodes_every_sample_exactly(string name, int channels, int rate, int bits)
    {
        var clip = new RaylibAudioDecoder().Decode(name, ".flac", File.ReadAllBytes(Fixture(name + ".flac")), out var error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip.channels, clip.sampleRate));
        var expected = Reference(name + ".raw", bits / 8);
        Assert.Equal(expected.Length, clip.samples.Length);
        // Full scale is 32768 for 16 bits and 8388608 for 24. A float holds 24 significant bits,
        // so even 24-bit samples come back exactly.
        float scale = 1 << (bits - 1);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], (int)MathF.Round(clip.samples[i] * scale));
    }

    [Fact]
    public void A_damaged_frame_is_skipped_and_a_damaged_stream_refused()
    {
        // Two frames of 1152 and 1053 samples; the second one is hit.
        var bytes = File.ReadAllBytes(Fixture("mono24.flac"));
        var expected = Reference("mono24.raw", 3);
        var damaged = (byte[])bytes.Clone();
        // XOR with a non-zero value changes every one of these 40 bytes, all near the end and so
        // within the second frame.
        for (int i = bytes.Length - 60; i < bytes.Length - 20; i++) damaged[i] ^= 0x5A;
        var clip = new RaylibAudioDecoder().Decode("d", ".flac", damaged, out _)!;
        Assert.Equal(1152, clip.samples.Length);
        for (int i = 0; i < clip.samples.Length; i++) Assert.Equal(expected[i], (int)MathF.Round(clip.samples[i] * (1 << 23)));

        // The range makes a new array, so clearing its tail leaves the fixture's bytes alone. With
        // no usable frame left, the decoder must return null and an error instead of an empty
        // clip.
        var headerOnly = bytes[..200];
        for (int i = 120; i < 200; i++) headerOnly[i] = 0;
        Assert.Null(new RaylibAudioDecoder().Decode("h", ".flac", headerOnly, out var error));
        Assert.Contains("FLAC", error);
    }
}
