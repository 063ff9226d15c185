/*
 * Checks how sound clips are looked up, made and cached. Clips sit in a registry shared by the
 * whole process, so tests that need the built-in sounds call SoundBank.Register first instead of
 * relying on another test having run. The others register a maker of their own or use a temporary
 * directory.
 */
using Downhill.Content.Sound;

namespace Downhill.Tests.Audio;

public class SoundClipTests
{
    [Fact]
    public void Unknown_names_give_null_and_false_never_an_exception()
    {
        SoundBank.Register();
        // Covers an unknown name, blank ones, a folder without a clip and a path that goes one
        // step too deep.
        foreach (var name in new[] { "no-such-sound", "", "   ", "music/", "sounds/engine/extra" })
        {
            Assert.Null(SoundClips.Find(name));
            Assert.False(SoundClips.TryGet(name, out _));
        }
        Assert.Null(SoundClips.Find(null));
        Assert.Null(MusicLibrary.Find("Not A Track"));
    }

    [Fact]
    public void A_maker_that_throws_counts_as_missing_and_is_logged()
    {
        var logged = new List<string>();
        void Watch(LogLevel l, string m) { if (l == LogLevel.Error) logged.Add(m); }
        // Log.Written outlives the test, so the handler is removed in the finally block; otherwise
        // it would go on collecting messages from later tests.
        Log.Written += Watch;
        try
        {
            SoundClips.Register("test/broken", "Broken", () => throw new InvalidOperationException("boom"));
            Assert.Null(SoundClips.Find("test/broken"));
            Assert.False(SoundClips.TryGet("Broken", out _));
            // The clip was asked for twice, by path and by title, yet a single error may be
            // logged.
            Assert.Single(logged, m => m.Contains("test/broken"));
        }
        finally { Log.Written -= Watch; }
    }

    [Fact]
    public void Clips_are_found_by_name_and_by_path_and_listed_by_folder()
    {
        SoundBank.Register();
        // Both names must give the very same object, not two equal clips.
        Assert.Same(SoundClips.Find("sounds/engine"), SoundClips.Find("engine"));
        Assert.True(SoundClips.Paths("music").Count >= 4);
        Assert.All(SoundClips.Paths("music"), p => Assert.StartsWith("music/", p));
        Assert.Equal(MusicLibrary.Tracks.Length, MusicLibrary.Tracks.Select(t => t.Name).Distinct().Count());
    }

    [Theory]
    [InlineData(SoundBank.Engine)]
    [InlineData(SoundBank.Squeal)]
    [InlineData(SoundBank.Chime)]
    public void Loops_join_end_to_start_without_a_click(string path)
    {
        SoundBank.Register();
        var s = SoundClips.Find(path)!.samples;
        // When a loop wraps, the last sample is followed by the first. That jump may be no larger
        // than the largest step between neighbours inside the clip, so it does not stand out.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam step {seam} against the largest step inside {typical}");
    }

    [Fact]
    public void A_damaged_cache_file_is_made_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "downhill-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clip = new SoundClip("x", new[] { 0f, 0.5f, -0.5f, 0.25f }, 1, 48000);
            string file = Path.Combine(dir, "x.wav");
            // The test never creates the directory, so WriteWav has to; the cleanup therefore
            // checks that it exists.
            SoundBank.WriteWav(file, clip);
            var back = SoundBank.ReadWav(file, "x")!;
            // The samples pass through the file's limited precision, so they come back close to
            // the originals and not identical.
            Assert.Equal(clip.samples, back.samples, (a, b) => MathF.Abs(a - b) < 1e-4f);
            // 30 bytes end inside the 44-byte header. ReadWav must answer null for that, not
            // throw, so a caller can make the clip again.
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..30]);
            Assert.Null(SoundBank.ReadWav(file, "x"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
