using System.Buffers.Binary;
using System.Diagnostics;

namespace Downhill.Content.Sound;

/// <summary>
/// Fills the <see cref="SoundClips"/> store with the game's generated sounds and music. Nothing is made at
/// registration: a clip is made the first time it is asked for, and written to the cache folder (one 16-bit
/// WAV per clip) so that later starts only read it back.
/// </summary>
public static class SoundBank
{
    /// <summary>Bump when a generator changes, so old cache files are made again.</summary>
    const int Version = 1;
    static bool _registered;

    /// <summary>Where made clips are kept between runs; null keeps them in memory only.</summary>
    public static string? CacheDirectory { get; private set; }

    public const string Engine = "sounds/engine", Squeal = "sounds/squeal", Chime = "sounds/chime",
        Click = "sounds/click", Blip = "sounds/blip", Go = "sounds/go";

    /// <summary>
    /// Registers every clip (idempotent). <paramref name="cacheDirectory"/> is the profile's cache folder; a
    /// later call with a folder sets it if none was set.
    /// </summary>
    public static void Register(string? cacheDirectory = null)
    {
        lock (typeof(SoundBank))
        {
            if (cacheDirectory != null) CacheDirectory = cacheDirectory;
            if (_registered) return;
            _registered = true;
        }
        Add(Engine, "engine", Effects.Engine);
        Add(Squeal, "squeal", Effects.Squeal);
        Add(Chime, "chime", Effects.Chime);
        Add(Click, "click", Effects.Click);
        Add(Blip, "blip", () => Effects.Blip(false));
        Add(Go, "go", () => Effects.Blip(true));
        foreach (var t in MusicLibrary.Tracks)
        {
            var track = t;
            Add(track.Path, track.Name, () => MusicComposer.Compose(track.Name, track.Seed, track.Seconds, track.Style));
        }
    }

    /// <summary>Forgets the registration (tests that clear the store).</summary>
    internal static void Reset()
    {
        lock (typeof(SoundBank)) { _registered = false; CacheDirectory = null; }
    }

    static void Add(string path, string name, Func<SoundClip> make) =>
        SoundClips.Register(path, name, () => LoadOrMake(path, name, make));

    static SoundClip LoadOrMake(string path, string name, Func<SoundClip> make)
    {
        string? file = CacheDirectory == null ? null : System.IO.Path.Combine(CacheDirectory, $"{path.Replace('/', '_')}.v{Version}.wav");
        if (file != null && File.Exists(file))
        {
            var cached = ReadWav(file, name);
            if (cached != null) return cached;
        }
        var sw = Stopwatch.StartNew();
        var clip = make();
        Log.Info($"made sound '{path}' ({clip.length:f1} s) in {sw.ElapsedMilliseconds} ms");
        if (file != null) WriteWav(file, clip);
        return clip;
    }

    internal static void WriteWav(string file, SoundClip clip)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            var bytes = new byte[44 + clip.samples.Length * 2];
            var h = bytes.AsSpan();
            "RIFF"u8.CopyTo(h);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], bytes.Length - 8);
            "WAVEfmt "u8.CopyTo(h[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.channels);
            BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.sampleRate * clip.channels * 2);
            BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.channels * 2));
            BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
            "data"u8.CopyTo(h[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[40..], clip.samples.Length * 2);
            for (int i = 0; i < clip.samples.Length; i++)
                BinaryPrimitives.WriteInt16LittleEndian(h[(44 + 2 * i)..], (short)MathF.Round(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f));
            AtomicFile.Write(file, bytes, durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot cache sound in {file}: {e.Message}");
        }
    }

    /// <summary>Reads a cache file back; a damaged one is logged and answered with null, so the clip is made again.</summary>
    internal static SoundClip? ReadWav(string file, string name)
    {
        try
        {
            // The cache holds our own clips and tracks; none comes near this.
            var b = BoundedFile.Read(file, 256L << 20, out string? why) ?? throw new InvalidDataException(why);
            var h = b.AsSpan();
            if (b.Length < 44 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..16].SequenceEqual("WAVEfmt "u8) ||
                BinaryPrimitives.ReadInt16LittleEndian(h[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(h[34..]) != 16 ||
                !h[36..40].SequenceEqual("data"u8))
                throw new InvalidDataException("not a 16-bit PCM WAV file of ours");
            int channels = BinaryPrimitives.ReadInt16LittleEndian(h[22..]);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(h[24..]);
            int data = BinaryPrimitives.ReadInt32LittleEndian(h[40..]);
            if (channels is < 1 or > 2 || rate <= 0 || data <= 0 || data != b.Length - 44 || data % (2 * channels) != 0)
                throw new InvalidDataException("sizes do not match");
            var s = new float[data / 2];
            for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]) / 32767f;
            return new SoundClip(name, s, channels, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"sound cache {file} is unreadable ({e.Message}); making it again");
            return null;
        }
    }
}

/// <summary>The game's music: tracks composed in code, each from its own seed.</summary>
public static class MusicLibrary
{
    public sealed record Track(string Name, string Path, ulong Seed, float Seconds, MusicStyle Style = MusicStyle.Groove);

    public static readonly Track[] Tracks =
    {
        new("Sunrise", "music/sunrise", 20240601, 100),
        new("Hairpin", "music/hairpin", 7331, 85),
        new("Night Drive", "music/night-drive", 99173, 130),
        new("Cedar Road", "music/cedar-road", 5150, 115),
        new("Snowfall", "music/snowfall", 31415, 120, MusicStyle.Ambient),
        new("Redline", "music/redline", 8086, 95, MusicStyle.Drive),
    };

    /// <summary>The track the menu plays first.</summary>
    public const string MenuTrack = "music/sunrise";

    /// <summary>The clip of a track by name or path, made (or read from the cache) on first use; null when unknown.</summary>
    public static SoundClip? Find(string nameOrPath)
    {
        SoundBank.Register();
        return SoundClips.Find(nameOrPath);
    }
}
