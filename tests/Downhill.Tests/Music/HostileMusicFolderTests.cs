/*
 * Puts one odd entry next to a good WAV file in a temporary folder, registers the folder as user
 * music and loads all of it. Each case must leave just the good clip, one log line at warning
 * level or above that names the entry and the reason, and little growth in memory. The log event,
 * the loaded clips and the sound bank are shared by the whole process, so they are put back at the
 * end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Downhill.Engine.Audio;
using Downhill.Tests.Support;

namespace Downhill.Tests.Music;

/// <summary>
/// The music folder is the player's to fill, carelessly or not: each odd entry is skipped with one clean log
/// line, nothing blocks or balloons, and the good file beside it still plays.
/// </summary>
public class HostileMusicFolderTests
{
    /// <summary>A 16-bit stereo 44.1 kHz WAV header over 16 zero bytes whose data chunk claims almost 4 GB.</summary>
    static byte[] LyingWav()
    {
        // The header takes 44 bytes, which leaves 16 for sound, while the size written at offset
        // 40 is 4,294,967,280. A reader that allocated by that figure would fail the memory check.
        var b = new byte[60];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 0xFFFFFFFF);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8)); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 44100); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 44100 * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 4); BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), 0xFFFFFFF0);
        return b;
    }

    /// <summary>An Ogg Vorbis identification page, then a page whose granule position claims days of sound.</summary>
    static byte[] LyingOgg()
    {
        // The first packet starts at 28, after a 27-byte page header and one segment length; its
        // channel count is at 11 and its sample rate at 12. The second page starts at 80 with its
        // granule position 6 bytes in: 2^40 samples at 44100 Hz is about 288 days.
        var b = new byte[120];
        "OggS"u8.CopyTo(b); "\u0001vorbis"u8.CopyTo(b.AsSpan(28));
        b[28 + 11] = 2; BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28 + 12), 44100);
        "OggS"u8.CopyTo(b.AsSpan(80)); BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(86), 1L << 40);
        return b;
    }

    /// <summary>
    /// Makes entries that are easier to create from a shell, such as a pipe or a name holding a raw
    /// byte. A failed command fails the test here, before the loader is tried.
    /// </summary>
    static void Shell(string script, string dir)
    {
        var p = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", script }) { WorkingDirectory = dir })!;
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>The peak resident size since the last reset (Linux), in bytes; reset when asked.</summary>
    static long PeakRss(bool reset)
    {
        // Writing 5 to clear_refs sets the peak back to the current resident size, so later
        // readings show only what was used since. The kernel gives the figure in kB, hence the
        // factor of 1024.
        if (reset) File.WriteAllText("/proc/self/clear_refs", "5");
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:"));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    /// <summary>
    /// The second value is the name as the log must show it. In the newline and escape rows the
    /// double backslash stands for a visible backslash, while the file's real name holds the
    /// control character itself.
    /// </summary>
    [Theory]
    [InlineData("lying-header", "huge.wav", "cut short")]
    [InlineData("lying-ogg", "forever.ogg", "more than 15 minutes")]
    [InlineData("endless", "devzero.wav", "a device")]
    [InlineData("fifo", "pipe.ogg", "named pipe")]
    [InlineData("directory", "dir.wav", "a folder")]
    [InlineData("newline", "bad\\nerror: forged.wav", "cut short")]
    [InlineData("escape", "esc\\x1b[31mred.wav", "cut short")]
    [InlineData("not-utf8", "latin?.wav", "not valid UTF-8")]
    public async Task An_odd_entry_is_skipped_with_one_clean_line_and_the_rest_plays(string kind, string shownName, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;      // pipes, devices and raw-byte names as Linux has them
        using var dir = new TempDir("downhill-hostile-music-");
        var tone = new float[22050];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.05f);
        Downhill.Content.Sound.SoundBank.WriteWav(Path.Combine(dir, "good.wav"), new SoundClip("g", tone, 1, 22050));
        switch (kind)
        {
            case "lying-header": File.WriteAllBytes(Path.Combine(dir, "huge.wav"), LyingWav()); break;
            case "lying-ogg": File.WriteAllBytes(Path.Combine(dir, "forever.ogg"), LyingOgg()); break;
            case "endless": File.CreateSymbolicLink(Path.Combine(dir, "devzero.wav"), "/dev/zero"); break;
            case "fifo": Shell("mkfifo pipe.ogg", dir); break;
            case "directory": Directory.CreateDirectory(Path.Combine(dir, "dir.wav")); break;
            case "newline": File.WriteAllBytes(Path.Combine(dir, "bad\nerror: forged.wav"), LyingWav()); break;
            case "escape": File.WriteAllBytes(Path.Combine(dir, "esc\u001b[31mred.wav"), LyingWav()); break;
            // Octal 351 is the byte E9, which is not valid UTF-8 when a full stop follows it. The
            // contents are a copy of the good file, so only the name can be the reason for
            // skipping it.
            case "not-utf8": Shell("cp good.wav \"$(printf 'latin\\351.wav')\"", dir); break;
        }

        var lines = new List<(LogLevel Level, string Text)>();
        // The loading runs on another thread, so lines can arrive from there, and the list is
        // locked while it is added to.
        void Watch(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }
        Log.Written += Watch;
        try
        {
            long before = PeakRss(reset: true);
            // Opening a pipe that nobody writes to blocks for ever. On a worker thread this turns
            // into a timeout after 30 seconds instead of a hung test run.
            var work = Task.Run(() =>
            {
                UserMusic.Register(dir, new RaylibAudioDecoder());
                return SoundClips.LoadAll(UserMusic.StorePath);
            });
            var clips = await work.WaitAsync(TimeSpan.FromSeconds(30));   // a blocked open fails here
            long grown = PeakRss(reset: false) - before;

            var clip = Assert.Single(clips);
            Assert.Equal("good", clip.name);
            var line = Assert.Single(lines, l => l.Level >= LogLevel.Warning);
            Assert.Contains(shownName, line.Text);
            Assert.Contains(reason, line.Text);
            Assert.DoesNotContain('\n', line.Text);
            Assert.DoesNotContain('\u001b', line.Text);
            // 200L << 20 is 200 MB, far below what the lying header claims and soon passed by a
            // reader that kept on buffering /dev/zero.
            Assert.True(grown < 200L << 20, $"the peak resident size grew by {grown >> 20} MB");
        }
        finally
        {
            Log.Written -= Watch;
            SoundClips.Clear();
            Downhill.Content.Sound.SoundBank.Reset();
        }
    }
}
