using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Downhill.Engine.Raylib;

/// <summary>
/// Finds functions of the window library that the raylib binary links in but does not export (the GLFW
/// callback setters), by their names in the binary's symbol table. Linux only; elsewhere, or when the
/// binary carries no symbol table, it finds nothing and the window reads input state once a frame.
/// </summary>
static class GlfwSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded raylib library, or null.</summary>
    public static nint[]? Find(params string[] names)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            // Two exported functions fix where the library is loaded and check the file is the one in memory.
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return null;
            if (!NativeLibrary.TryGetExport(lib, "GetMousePosition", out var getMouse)) return null;
            var path = MappedFile(initWindow);
            if (path == null) return null;

            var wanted = new List<string>(names) { "InitWindow", "GetMousePosition" };
            var found = ReadSymbols(File.ReadAllBytes(path), wanted);
            if (found == null || !found.TryGetValue("InitWindow", out var initValue) || !found.TryGetValue("GetMousePosition", out var mouseValue))
                return null;
            long bias = initWindow - (long)initValue;
            if (bias + (long)mouseValue != getMouse) return null;

            var result = new nint[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!found.TryGetValue(names[i], out var v)) return null;
                result[i] = (nint)(bias + (long)v);
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException
            or FormatException or OverflowException or DllNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>Values of the named function symbols from an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong>? ReadSymbols(byte[] elf, IReadOnlyCollection<string> names)
    {
        var d = elf.AsSpan();
        if (d.Length < 64 || d[0] != 0x7f || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F') return null;
        if (d[4] != 2 || d[5] != 1) return null; // 64-bit, little-endian
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > d.Length) return null;

        var want = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = d.Slice((int)(shoff + (long)s * shentsize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || off < 0 || off + size > d.Length || link >= shnum) return null;
            var strh = d.Slice((int)(shoff + (long)link * shentsize), 64);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff < 0 || stroff + strsize > d.Length) return null;
            var strtab = d.Slice((int)stroff, (int)strsize);

            for (long p = off; p + 24 <= off + size; p += entsize)
            {
                var sym = d.Slice((int)p, 24);
                if ((sym[4] & 0xf) != 2) continue; // STT_FUNC
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name <= 0 || name >= strtab.Length) continue;
                var rest = strtab[name..];
                int len = rest.IndexOf((byte)0);
                if (len <= 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(rest[..len]);
                if (want.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }
}
