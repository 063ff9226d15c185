namespace Downhill.Host;

/// <summary>Turns an audio file's bytes into a clip; supplied by the engine (its decoders know WAV, OGG, MP3 and FLAC).</summary>
public interface IAudioDecoder
{
    /// <summary>The decoded clip, or null with a reason when the bytes are damaged or of a kind it cannot read.</summary>
    SoundClip? Decode(string name, string extension, byte[] bytes, out string? error);
}

/// <summary>
/// The player's own music: audio files in a folder of the data directory join the sound-clip store under
/// "music/user/", so the music player finds them with the generated tracks. Each file is decoded the first
/// time it is asked for; a file that will not decode is skipped with one log line naming it.
/// </summary>
public static class UserMusic
{
    public static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac" };
    public const string StorePath = "music/user";

    /// <summary>Registers every audio file in <paramref name="folder"/> (not its subfolders); gives how many. A missing folder is created empty.</summary>
    public static int Register(string folder, IAudioDecoder decoder)
    {
        string[] files;
        try
        {
            Directory.CreateDirectory(folder);
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read the music folder {folder}: {e.Message}");
            return 0;
        }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        int count = 0;
        foreach (var file in files)
        {
            string fileName = Path.GetFileName(file);
            if (fileName.StartsWith('.')) continue;
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (Array.IndexOf(Extensions, ext) < 0)
            {
                Log.Warn($"music file {fileName} skipped: not a WAV, OGG, MP3 or FLAC file");
                continue;
            }
            string name = Path.GetFileNameWithoutExtension(file);
            string path = file;
            SoundClips.Register($"{StorePath}/{fileName}", name, () => Decode(path, name, ext, decoder));
            count++;
        }
        if (count > 0) Log.Info($"{count} music file(s) in {folder}");
        return count;
    }

    static SoundClip Decode(string path, string name, string ext, IAudioDecoder decoder)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"music file {Path.GetFileName(path)} skipped: {e.Message}");
        }
        return decoder.Decode(name, ext, bytes, out var error)
               ?? throw new InvalidDataException($"music file {Path.GetFileName(path)} skipped: {error ?? "it does not decode"}");
    }
}
