using System.Buffers.Binary;
using System.Text;

namespace Downhill.Content.Art;

/// <summary>
/// Drawn pictures kept on disk, one file each, in a folder per build of the game: a picture drawn by other
/// code is never read back, and the folders of older builds are removed when a new one is made. A file that
/// cannot be read is drawn again and written anew.
/// </summary>
internal static class PictureCache
{
    const uint Magic = 0x58504844; // "DHPX"
    static readonly string Build = typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..16];
    static readonly object Pruning = new();
    static string? _pruned;

    static string? FileOf(string? dir, string key) => dir == null ? null : Path.Combine(dir, Build, key + ".px");

    public static Texture? Read(string? dir, string key)
    {
        var file = FileOf(dir, key);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            // A picture of ours is at most 4096² pixels and a short name.
            var bytes = BoundedFile.Read(file, 16 + ushort.MaxValue + 4096L * 4096 * 4, out string? _);
            if (bytes == null) return Damaged(file);
            var span = bytes.AsSpan();
            if (span.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return Damaged(file);
            int w = BinaryPrimitives.ReadInt32LittleEndian(span[4..]), h = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
            int filter = span[12], repeat = span[13], nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
            if (w is < 1 or > 4096 || h is < 1 or > 4096 || !Enum.IsDefined((TextureFilter)filter)) return Damaged(file);
            int at = 16 + nameLength;
            if (span.Length != at + w * h * 4) return Damaged(file);
            var t = new Texture(w, h, Encoding.UTF8.GetString(span.Slice(16, nameLength))) { filter = (TextureFilter)filter, repeat = repeat != 0 };
            span[at..].CopyTo(t.pixels);
            t.Apply();
            return t;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static Texture? Damaged(string file)
    {
        Log.Warn($"picture cache {file} is damaged; drawing it again");
        return null;
    }

    /// <summary>Writes the picture (logged, not thrown, when it cannot be) and hands it back.</summary>
    public static Texture Write(string? dir, string key, Texture t)
    {
        var file = FileOf(dir, key);
        if (file == null) return t;
        try
        {
            Prune(dir!);
            var name = Encoding.UTF8.GetBytes(t.name);
            if (name.Length > ushort.MaxValue) return t;
            var bytes = new byte[16 + name.Length + t.pixels.Length];
            var span = bytes.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], t.width);
            BinaryPrimitives.WriteInt32LittleEndian(span[8..], t.height);
            span[12] = (byte)t.filter;
            span[13] = t.repeat ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteUInt16LittleEndian(span[14..], (ushort)name.Length);
            name.CopyTo(span[16..]);
            t.pixels.CopyTo(span[(16 + name.Length)..]);
            AtomicFile.Write(file, bytes, durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot keep the picture '{key}' in {dir}: {e.Message}");
        }
        return t;
    }

    /// <summary>Makes this build's folder and removes those of other builds, once per folder.</summary>
    static void Prune(string dir)
    {
        lock (Pruning)
        {
            if (_pruned == dir) return;
            Directory.CreateDirectory(Path.Combine(dir, Build));
            foreach (var old in Directory.GetDirectories(dir))
            {
                var name = Path.GetFileName(old);
                if (name == Build || name.Length != Build.Length || !name.All(char.IsAsciiHexDigitLower)) continue;
                try { Directory.Delete(old, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot remove old pictures {old}: {e.Message}"); }
            }
            _pruned = dir;
        }
    }
}
