/*
 * Plays a synthetic 3 kHz tone through a sound source and checks the spectrum read back: where the
 * peak lies, how high it is, and what comes back once the source has stopped or the array length
 * is refused.
 */
namespace Downhill.Tests.Audio;

public class SpectrumTests
{
    // 512 bins span 0..24 kHz, 46.875 Hz each: 3000 Hz is bin 64.
    [Theory]
    [InlineData(FftWindow.Triangle, 1f, 64)]
    [InlineData(FftWindow.Hanning, 1f, 64)]
    [InlineData(FftWindow.BlackmanHarris, 1f, 64)]
    [InlineData(FftWindow.Rectangular, 1f, 64)]
    [InlineData(FftWindow.Triangle, 0.5f, 32)]
    public void A_pure_tone_peaks_in_its_bin(FftWindow window, float pitch, int expectedBin)
    {
        // Half pitch plays the tone at 1500 Hz, and 1500 / 46.875 = 32, the last case's bin.
        using var g = Tone.Playing(Tone.Sine(3000, 1), out var src, pitch: pitch);
        g.Frames(10);
        var bins = new float[512];
        src.GetSpectrumData(bins, 0, window);
        int peak = Array.IndexOf(bins, bins.Max());
        Assert.Equal(expectedBin, peak);
        Assert.InRange(bins[peak], 0.3f, 0.55f);            // amplitude-scaled: the tone's amplitude is 0.5
        Assert.True(bins[peak + 8] < bins[peak] * 0.05f);
    }

    [Fact]
    public void A_stopped_source_gives_zeros_and_a_bad_bin_count_is_refused()
    {
        using var g = Tone.Playing(Tone.Sine(3000, 1), out var src);
        g.Frames(10);
        src.Stop();
        // Filled with ones, so zeros afterwards prove that the call wrote the array.
        var bins = Enumerable.Repeat(1f, 64).ToArray();
        src.GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.All(bins, v => Assert.Equal(0f, v));
        // 100 is no power of two; 32 is one, but too short, while 64 passes above.
        Assert.Throws<ArgumentException>(() => src.GetSpectrumData(new float[100], 0, FftWindow.Triangle));
        Assert.Throws<ArgumentException>(() => src.GetSpectrumData(new float[32], 0, FftWindow.Triangle));
    }
}
