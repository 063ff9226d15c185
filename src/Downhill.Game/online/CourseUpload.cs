namespace Downhill.Online;

/// <summary>
/// What "share by code" sends: the course file and the author's run on it, as one signed body. "DHCU", a
/// format byte, then each part as a length and its bytes. The server drives the run again on the course
/// before it gives the course a code.
/// </summary>
public static class CourseUpload
{
    public const byte FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "DHCU"u8;

    public static byte[] Pack(byte[] course, byte[] authorRun)
    {
        var s = new MemoryStream(course.Length + authorRun.Length + 16);
        s.Write(Magic);
        s.WriteByte(FormatVersion);
        Span<byte> n = stackalloc byte[4];
        foreach (var part in new[] { course, authorRun })
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(n, part.Length);
            s.Write(n);
            s.Write(part);
        }
        return s.ToArray();
    }

    /// <summary>Whether a body is an upload of this kind (a bare course file is not).</summary>
    public static bool Is(ReadOnlySpan<byte> body) => body.Length >= 5 && body[..4].SequenceEqual(Magic);

    /// <summary>The course file and the author's run of a body; false with the reason when it is not one.</summary>
    public static bool TryUnpack(byte[] body, out byte[] course, out byte[] authorRun, out string problem)
    {
        course = authorRun = [];
        problem = "";
        if (!Is(body)) { problem = "it is not a course upload"; return false; }
        if (body[4] != FormatVersion) { problem = $"it is of upload format {body[4]}, which this server does not read"; return false; }
        int pos = 5;
        var parts = new byte[2][];
        for (int i = 0; i < 2; i++)
        {
            if (body.Length - pos < 4) { problem = "it ends early"; return false; }
            int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos));
            pos += 4;
            if (n < 0 || n > body.Length - pos) { problem = "a part is longer than the upload"; return false; }
            parts[i] = body.AsSpan(pos, n).ToArray();
            pos += n;
        }
        if (pos != body.Length) { problem = "it has bytes after its parts"; return false; }
        (course, authorRun) = (parts[0], parts[1]);
        return true;
    }
}
