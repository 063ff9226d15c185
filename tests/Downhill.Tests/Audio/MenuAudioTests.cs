/*
 * Runs the real command line entry point without a window, using a temporary profile directory,
 * and reads back the WAV it wrote to check its length and loudness. A second run checks that an
 * unusable output path is reported through the exit code.
 */
namespace Downhill.Tests.Audio;

public class MenuAudioTests
{
    [Fact]
    public void A_headless_menu_run_writes_about_three_seconds_of_music()
    {
        string dir = Path.Combine(Path.GetTempPath(), "downhill-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "a.wav");
            int code = Downhill.App.Cli.Run(new[] { "--headless", "--scene", "menu", "--seconds", "3", "--audio-out", wav, "--profile", dir });
            Assert.Equal(0, code);
            var b = File.ReadAllBytes(wav);
            // Byte 40 holds the data size, at 4 bytes per 16-bit stereo frame: three seconds are
            // 144000 frames, or 576000 bytes.
            int frames = BitConverter.ToInt32(b, 40) / 4;
            Assert.InRange(frames, 3 * 48000 - 100, 3 * 48000 + 100);
            double sum = 0;
            // Widening to double first matters, as Math.Abs on a short of -32768 throws.
            for (int i = 44; i < b.Length; i += 2) sum += Math.Abs((double)BitConverter.ToInt16(b, i));
            Assert.True(sum / ((b.Length - 44) / 2) > 100, "the menu music is heard");

            Assert.Equal(2, Downhill.App.Cli.Run(new[] { "--headless", "--seconds", "0", "--audio-out", Path.Combine(dir, "missing", "a.wav"), "--profile", dir }));
        }
        finally
        {
            Downhill.Content.Sound.SoundBank.Reset();    // later tests must not write into the deleted profile
            Directory.Delete(dir, true);
        }
    }
}
