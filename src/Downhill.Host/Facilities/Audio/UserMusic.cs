using System.Runtime.InteropServices;

namespace Downhill.Host;

/// <summary>Turns an audio file's bytes into a clip; supplied by the engine (its decoders know WAV, OGG, MP3 and FLAC).</summary>
public interface IAudioDecoder
{
    /// <summary>
    /// The decoded clip, or null with a reason when the bytes are damaged, of a kind it cannot read, or would
    /// decode to more than <see cref="UserMusic.MaxSamples"/> samples (the bound is checked against what the
    /// headers claim before anything that size is allocated).
    /// </summary>
    SoundClip? Decode(string name, string extension, byte[] bytes, out string? error);
}

/// <summary>
/// The player's own music: audio files in a folder of the data directory join the sound-clip store under
/// "music/user/", so the music player finds them with the generated tracks. Each file is decoded the first
/// time it is asked for; a file that will not decode is skipped with one log line naming it.
/// The folder is outside input: only regular files are opened (a named pipe would block the open, a device
/// never ends), a file is read through the bounded reader, and no file may hold
/// more than <see cref="MaxFileBytes"/> bytes or decode to more than <see cref="MaxSeconds"/> of 48 kHz stereo.
/// </summary>
public static class UserMusic
{
    public static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac" };
    public const string StorePath = "music/user";

    /// <summary>The largest music file read: a quarter-hour uncompressed 48 kHz stereo WAV fits with room.</summary>
    public const long MaxFileBytes = 256L << 20;
    /// <summary>The longest track kept, at 48 kHz stereo; a higher rate or more channels shortens it in proportion.</summary>
    public const int MaxSeconds = 15 * 60;
    /// <summary>The most interleaved samples a decoded file may hold (about 350 MB as floats).</summary>
    public const long MaxSamples = MaxSeconds * 48_000L * 2;

    /// <summary>Registers every audio file in <paramref name="folder"/> (not its subfolders); gives how many. A missing folder is created empty.</summary>
    public static int Register(string folder, IAudioDecoder decoder)
    {
        FileSystemInfo[] entries;
        try
        {
            entries = Directory.CreateDirectory(folder).GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read the music folder {folder}: {e.Message}");
            return 0;
        }
        Array.Sort(entries, (a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name));
        int count = 0;
        foreach (var entry in entries)
        {
            string fileName = entry.Name;
            if (fileName.StartsWith('.')) continue;
            string shown = Shown(fileName);
            if (entry is DirectoryInfo)
            {
                Log.Warn($"music folder entry {shown} skipped: it is a folder (subfolders are not read)");
                continue;
            }
            string ext = Path.GetExtension(fileName).ToLowerInvariant();
            if (Array.IndexOf(Extensions, ext) < 0)
            {
                Log.Warn($"music file {shown} skipped: not a WAV, OGG, MP3 or FLAC file");
                continue;
            }
            string path = entry.FullName;
            var kind = FileKinds.Of(path, out long size);
            if (kind != FileKind.Regular)
            {
                string why = kind switch
                {
                    FileKind.Missing when fileName.Contains('\uFFFD') => "its name is not valid UTF-8; rename it",
                    FileKind.Missing => "it is a link to nothing, or it went away",
                    FileKind.Directory => "it is a folder (subfolders are not read)",
                    FileKind.Pipe => "it is a named pipe, not a regular file",
                    FileKind.Device => "it is a device, not a regular file",
                    FileKind.Socket => "it is a socket, not a regular file",
                    _ => "it is not a regular file",
                };
                Log.Warn($"music file {shown} skipped: {why}");
                continue;
            }
            if (size > MaxFileBytes)
            {
                Log.Warn($"music file {shown} skipped: it is {size >> 20} MB, more than the {MaxFileBytes >> 20} MB a music file may be");
                continue;
            }
            string name = Path.GetFileNameWithoutExtension(fileName);
            SoundClips.Register($"{StorePath}/{fileName}", name, () => Decode(path, shown, name, ext, size, decoder));
            count++;
        }
        if (count > 0) Log.Info($"{count} music file(s) in {folder}");
        return count;
    }

    /// <summary>A file name as the log shows it: a byte that was not UTF-8 as '?' (the log escapes control characters).</summary>
    static string Shown(string fileName) => fileName.Replace('\uFFFD', '?');

    static SoundClip Decode(string path, string shown, string name, string ext, long listedSize, IAudioDecoder decoder)
    {
        // Read the one way every outside file is: the kind told again at the open (the file may have been
        // swapped for a pipe since it was listed), never more than a music file may hold.
        var outcome = BoundedFile.Read(path, MaxFileBytes, out var read, out string why);
        if (outcome == ReadOutcome.Missing) throw new InvalidDataException($"music file {shown} skipped: it went away");
        if (outcome != ReadOutcome.Ok) throw new InvalidDataException($"music file {shown} skipped: {why}");
        var bytes = read!;
        return decoder.Decode(name, ext, bytes, out var error)
               ?? throw new InvalidDataException($"music file {shown} skipped: {error ?? "it does not decode"}");
    }
}

public enum FileKind { Missing, Regular, Directory, Pipe, Device, Socket, Other }

/// <summary>What kind of file a path names (links followed), told without opening it.</summary>
public static class FileKinds
{
    public static FileKind Of(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buf = new byte[256];
                // statx: the same record layout on every Linux architecture.
                if (statx(-100, path, 0, 0x1 | 0x200, buf) != 0)
                    return Marshal.GetLastPInvokeError() is 2 or 20 or 40 ? FileKind.Missing : FileKind.Other;
                size = (long)BitConverter.ToUInt64(buf, 40);
                return FromMode(BitConverter.ToUInt16(buf, 28));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* an old C library: below */ }
        }
        // Elsewhere: a directory is told apart; pipes and devices report no size, so an empty length is refused
        // before anything could block on it.
        if (Directory.Exists(path)) return FileKind.Directory;
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(true) is not { Exists: true }) return FileKind.Missing;
        if (!info.Exists) return FileKind.Missing;
        size = info.Length;
        return size > 0 ? FileKind.Regular : FileKind.Other;
    }

    /// <summary>The kind a statx record's mode names.</summary>
    internal static FileKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Pipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
}
