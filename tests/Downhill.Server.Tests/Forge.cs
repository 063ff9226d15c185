using System.Buffers.Binary;
using Downhill.Chase;

namespace Downhill.Server.Tests;

/// <summary>What a cheat would do to a run file, checksum mended so only the re-drive can tell.</summary>
public static class Forge
{
    static byte[] Mend(byte[] b)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    /// <summary>The recorded time, from the end: time, state, cargo, water, then the checksum.</summary>
    public static byte[] Time(byte[] run, float seconds)
    {
        var b = (byte[])run.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(b.Length - 17), seconds);
        return Mend(b);
    }

    public static float TimeOf(byte[] run) => BinaryPrimitives.ReadSingleLittleEndian(run.AsSpan(run.Length - 17));

    /// <summary>The course content hash in the header ("DHRN", format, simulation version, then the hash's length and text).</summary>
    public static byte[] Course(byte[] run, string hash)
    {
        var b = (byte[])run.Clone();
        Assert.Equal(hash.Length, b[6]);
        System.Text.Encoding.ASCII.GetBytes(hash).CopyTo(b, 7);
        return Mend(b);
    }

    public static string CourseOf(byte[] run) => System.Text.Encoding.ASCII.GetString(run, 7, run[6]);
}
