/*
 * Checks how a folder of the user's audio files is added to the shared clip store. The test fills
 * a temporary folder with one good file and three bad ones, registers it, then loads the clips
 * through the store and watches the log for one warning per bad file. The store and the log event
 * are static, so the test undoes its changes at the end.
 */
using Downhill.Engine.Audio;

namespace Downhill.Tests.Music;

public class UserMusicTests
{
    [Fact]
    public void Audio_files_in_the_music_folder_join_the_store_and_a_bad_one_is_skipped_with_one_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "downhill-usermusic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // An unrelated clip, to show that registering a folder leaves other entries alone.
        SoundClips.Register("sounds/keep", new SoundClip("keep", new float[100], 1, 8000));
        var lines = new List<(LogLevel, string)>();
        void Watch(LogLevel level, string line) => lines.Add((level, line));
        Log.Written += Watch;
        try
        {
            // A stereo 22.05 kHz WAV of half a second, a damaged MP3, an empty OGG and a text file.
            var tone = new float[11025 * 2];
            // Samples are interleaved, and the integer division i / 2 gives both channels of a
            // frame the same value.
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.4f * MathF.Sin(i / 2 * 0.1f);
            Downhill.Content.Sound.SoundBank.WriteWav(Path.Combine(dir, "My Song.wav"), new SoundClip("x", tone, 2, 22050));
            File.WriteAllBytes(Path.Combine(dir, "broken.mp3"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 37)).ToArray());
            File.WriteAllBytes(Path.Combine(dir, "empty.ogg"), Array.Empty<byte>());
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not music");

            // The count covers the three files with audio extensions, including the two that fail
            // to load later; the text file is reported but not counted.
            Assert.Equal(3, UserMusic.Register(dir, new RaylibAudioDecoder()));
            var clips = SoundClips.LoadAll(UserMusic.StorePath);

            var song = Assert.Single(clips);
            Assert.Equal("My Song", song.name);
            Assert.Equal((2, 22050, 11025), (song.channels, song.sampleRate, song.frames));
            // Index 1001 is the second channel of frame 500; three decimals allow for rounding in
            // the WAV file.
            Assert.Equal(tone[1001], song.samples[1001], 3);
            Assert.Same(song, SoundClips.Find("My Song"));
            // The store path keeps the extension, while the clip's name drops it.
            Assert.Contains("music/user/My Song.wav", SoundClips.Paths("music"));
            Assert.NotNull(SoundClips.Find("sounds/keep"));           // the rest of the store is as it was

            foreach (var bad in new[] { "broken.mp3", "empty.ogg", "notes.txt" })
                Assert.Single(lines, l => l.Item1 >= LogLevel.Warning && l.Item2.Contains(bad));
            SoundClips.LoadAll(UserMusic.StorePath);                   // asked again: no new lines
            Assert.Equal(3, lines.Count(l => l.Item1 >= LogLevel.Warning));
        }
        finally
        {
            Log.Written -= Watch;
            SoundClips.Clear();
            Downhill.Content.Sound.SoundBank.Reset();
            Directory.Delete(dir, true);
        }
    }
}
