using System.Buffers.Binary;
using System.IO.Compression;

namespace Downhill.Chase;

/// <summary>
/// The ghost file: a small header (format version, course hash, car, step, sample count, finish time), the
/// samples quantised (1 cm, 0.02 degree of pitch, yaw and roll, 0.25 degree of steer, 1 degree of spin),
/// each channel coded as the change from sample to sample or the change of that change, whichever is
/// smaller, and deflated, then a CRC-32 of all that goes before it. A smooth drive leaves mostly zeros.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    /// <summary>
    /// The steps are not written to the file, so changing one needs a new Version, or ghosts
    /// already stored would decode at the wrong scale.
    /// </summary>
    public const float PositionStep = 0.01f;
    public const float AngleStep = 0.02f;
    public const float SteerStep = 0.25f;
    public const float SpinStep = 1f;
    const uint Magic = 0x53474844; // "DHGS"
    /// <summary>
    /// Adds up to 32 bytes: magic at 0, version at 4, car at 6, a zero byte at 7, course hash at 8,
    /// step at 16, count at 20, finish time at 24, body length at 28.
    /// </summary>
    const int HeaderSize = 4 + 2 + 1 + 1 + 8 + 4 + 4 + 4 + 4;
    const int Channels = 8;

    /// <summary>Why a stored ghost is not used.</summary>
    public enum Problem { None, Damaged, UnknownVersion, OtherCourse, OtherCar, OtherRoute }

    /// <summary>How far the finish may lie from the samples' span: the clock counts frames, the samples steps.</summary>
    public const float FinishSlack = 0.5f;
    /// <summary>No car of the game goes faster (m/s): a ghost that covers its road quicker was not driven.</summary>
    public const float TopSpeed = 150f;
    /// <summary>The least a ghost must move down its road from its first sample to its last (m).</summary>
    public const float LeastProgress = 25f;

    /// <summary>
    /// Whether a decoded run was driven on this road in this direction: from its first sample to its last it
    /// goes down the road (a run of the other direction goes up it), and no faster than a car can.
    /// </summary>
    public static Problem Fits(GhostRun run, RoadProgress road, out string reason)
    {
        reason = "";
        if (run.count < 2) return Problem.None;
        int a = -1, b = -1;
        float from = road.Project(run.positions[0], ref a), to = road.Project(run.positions[run.count - 1], ref b);
        if (to - from < LeastProgress)
        {
            reason = $"runs the road the other way, or not along it ({from:0} m to {to:0} m of its {road.Length:0} m)";
            return Problem.OtherRoute;
        }
        if (to - from > TopSpeed * MathF.Max(run.Duration, run.step))
        {
            reason = $"covers {to - from:0} m of road in {run.Duration:0.##} s, faster than any car";
            return Problem.Damaged;
        }
        return Problem.None;
    }

    public static byte[] Encode(GhostRun run)
    {
        int n = run.count;
        var q = new long[Channels][];
        for (int c = 0; c < Channels; c++) q[c] = new long[n];
        var angles = Vec3.Zero;
        for (int i = 0; i < n; i++)
        {
            var e = MathUtil.ToEuler(run.rotations[i]);
            // Angles run on past 360 instead of wrapping, so a turn is a smooth channel.
            angles = i == 0 ? Wrapped(e) : new Vec3(Near(angles.X, e.X), Near(angles.Y, e.Y), Near(angles.Z, e.Z));
            // Each sample is rounded from its full value and differences are taken later between
            // whole numbers, so rounding errors do not add up along the run. A position of 12.346
            // becomes 1235 and reads back as about 12.35.
            q[0][i] = Q(run.positions[i].X, PositionStep);
            q[1][i] = Q(run.positions[i].Y, PositionStep);
            q[2][i] = Q(run.positions[i].Z, PositionStep);
            q[3][i] = Q(angles.X, AngleStep);
            q[4][i] = Q(angles.Y, AngleStep);
            q[5][i] = Q(angles.Z, AngleStep);
            q[6][i] = Q(run.steer[i], SteerStep);
            q[7][i] = Q(run.spin[i], SpinStep);
        }
        var raw = new MemoryStream(n * Channels + 16);
        for (int c = 0; c < Channels; c++)
        {
            // The order with fewer nonzero differences wins, and a tie goes to 2. The channel 5,
            // 5, 5 has one nonzero at order 1 and two at order 2; 0, 2, 4, 6 has three and one.
            int order = Nonzero(q[c], 1) < Nonzero(q[c], 2) ? 1 : 2;
            raw.WriteByte((byte)order);
            for (int i = 0; i < n; i++) WriteVarint(raw, ZigZag(Residual(q[c], i, order)));
        }
        var payload = new MemoryStream(n * 2 + 64);
        // The deflate stream must be closed before the payload is read, because closing it writes
        // out its last block.
        using (var z = new DeflateStream(payload, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var body = payload.ToArray();
        var bytes = new byte[HeaderSize + body.Length + 4];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        s[6] = (byte)run.car;
        s[7] = 0;
        BinaryPrimitives.WriteUInt64LittleEndian(s[8..], run.courseHash);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], run.step);
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)n);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], run.finishTime);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)body.Length);
        body.CopyTo(s[HeaderSize..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(HeaderSize + body.Length)..], Crc32.Of(s[..(HeaderSize + body.Length)]));
        return bytes;
    }

    /// <summary>
    /// Reads a ghost into <paramref name="into"/> (its buffer is reused). A file that is damaged, of another
    /// version, or made on another course or with another car gives its problem and a reason for the log.
    /// </summary>
    public static Problem Decode(ReadOnlySpan<byte> bytes, ulong courseHash, CarKind car, GhostRun into, out string reason)
    {
        into.Clear();
        if (bytes.Length < HeaderSize + 4) { reason = $"is too short to be a ghost ({bytes.Length} bytes)"; return Problem.Damaged; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) { reason = "is not a ghost file"; return Problem.Damaged; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        int bodyLength = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes[28..]), int.MaxValue);
        if (bodyLength > bytes.Length - HeaderSize - 4) { reason = "ends early"; return Problem.Damaged; }
        int end = HeaderSize + bodyLength;
        if (Crc32.Of(bytes[..end]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..])) { reason = "fails its checksum"; return Problem.Damaged; }
        if (version != Version) { reason = $"has format version {version}, which this game does not know"; return Problem.UnknownVersion; }
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]) != courseHash) { reason = "was driven on another version of the course"; return Problem.OtherCourse; }
        if ((CarKind)bytes[6] != car) { reason = "was driven with another car"; return Problem.OtherCar; }
        float step = BinaryPrimitives.ReadSingleLittleEndian(bytes[16..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        float finish = BinaryPrimitives.ReadSingleLittleEndian(bytes[24..]);
        if (!(step >= 0.001f && step <= 0.1f) || !float.IsFinite(finish) || !(finish > 0) || count == 0 || count > into.Capacity
            || Math.Abs(step - into.step) > 1e-6f)
        {
            reason = $"has a header this game cannot use (step {step}, {count} samples, finish {finish})";
            return Problem.Damaged;
        }
        int n = (int)count;
        // The clock ran from the first sample to the finish: a finish far from the samples' span is no run of theirs.
        float span = (n - 1) * step;
        if (finish > span + FinishSlack || finish < span - FinishSlack)
        {
            reason = $"claims a finish of {finish:0.##} s over {span:0.##} s of samples";
            return Problem.Damaged;
        }
        try
        {
            // No more is unpacked than the header's samples can take: a byte of order and at most ten bytes a
            // sample per channel. A body that unpacks further is refused before it can fill memory.
            long most = Channels * (1 + 10L * n);
            using var z = new DeflateStream(new MemoryStream(bytes[HeaderSize..end].ToArray()), CompressionMode.Decompress);
            var buffer = new byte[Math.Min(most + 1, 1 << 16)];
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > most) { reason = $"unpacks to more than its {n} samples can hold"; into.Clear(); return Problem.Damaged; }
                    Array.Resize(ref buffer, (int)Math.Min(most + 1, (long)buffer.Length * 2));
                }
                int got = z.Read(buffer, length, buffer.Length - length);
                if (got <= 0) break;
                length += got;
            }
            if (length > most) { reason = $"unpacks to more than its {n} samples can hold"; into.Clear(); return Problem.Damaged; }
            var data = buffer.AsSpan(0, length);
            int at = 0;
            var values = new long[n];
            for (int c = 0; c < Channels; c++)
            {
                if (at >= data.Length || data[at] is not (1 or 2)) { reason = "has a channel this game cannot read"; into.Clear(); return Problem.Damaged; }
                int order = data[at++];
                long prev = 0, prevDelta = 0;
                for (int i = 0; i < n; i++)
                {
                    if (!ReadVarint(data, ref at, out ulong v)) { reason = "ends early"; into.Clear(); return Problem.Damaged; }
                    long r = UnZigZag(v);
                    long delta = order == 1 ? r : prevDelta + r;
                    long value = prev + delta;
                    prevDelta = delta;
                    prev = value;
                    values[i] = value;
                }
                Store(into, c, values, n);
            }
            if (at != data.Length) { reason = "has more samples than its header says"; into.Clear(); return Problem.Damaged; }
        }
        catch (InvalidDataException e) { reason = $"cannot be unpacked ({e.Message})"; into.Clear(); return Problem.Damaged; }
        into.count = n;
        into.step = step;
        into.finishTime = finish;
        into.car = car;
        into.courseHash = courseHash;
        reason = "";
        return Problem.None;
    }

    /// <summary>
    /// NaN and infinity are stored as 0, because they have no meaningful whole number.
    /// </summary>
    static long Q(float v, float step) => float.IsFinite(v) ? (long)Math.Round((double)v / step) : 0;

    /// <summary>
    /// The first sample has no predecessor, so its angles are taken nearest to zero: 350 becomes
    /// -10.
    /// </summary>
    static Vec3 Wrapped(Vec3 e) => new(Near(0, e.X), Near(0, e.Y), Near(0, e.Z));

    /// <summary>The angle equal to <paramref name="a"/> (mod 360) nearest to <paramref name="previous"/>.</summary>
    static float Near(float previous, float a) => previous + (a - previous - 360f * MathF.Round((a - previous) / 360f));

    static long Residual(long[] v, int i, int order)
    {
        long d = v[i] - (i > 0 ? v[i - 1] : 0);
        if (order == 1) return d;
        long d0 = i > 0 ? v[i - 1] - (i > 1 ? v[i - 2] : 0) : 0;
        return d - d0;
    }

    static int Nonzero(long[] v, int order)
    {
        int n = 0;
        for (int i = 0; i < v.Length; i++) if (Residual(v, i, order) != 0) n++;
        return n;
    }

    /// <summary>
    /// Channels 3, 4 and 5 must arrive in that order. Until 5 is stored, the rotations hold plain
    /// degrees and are not usable.
    /// </summary>
    static void Store(GhostRun r, int c, long[] values, int n)
    {
        for (int i = 0; i < n; i++)
        {
            long q = values[i];
            switch (c)
            {
                case 0: r.positions[i].X = (float)(q * (double)PositionStep); break;
                case 1: r.positions[i].Y = (float)(q * (double)PositionStep); break;
                case 2: r.positions[i].Z = (float)(q * (double)PositionStep); break;
                case 3: r.rotations[i].X = (float)(q * (double)AngleStep); break;
                case 4: r.rotations[i].Y = (float)(q * (double)AngleStep); break;
                case 5:
                    // Pitch and yaw were parked in x and y; the last angle turns them into the rotation.
                    r.rotations[i] = MathUtil.Euler(r.rotations[i].X, r.rotations[i].Y, (float)(q * (double)AngleStep));
                    break;
                case 6: r.steer[i] = (float)(q * (double)SteerStep); break;
                default: r.spin[i] = (float)(q * (double)SpinStep); break;
            }
        }
    }

    /// <summary>
    /// Moves the sign to the lowest bit, so small changes either way stay small: 0, -1, 1, -2
    /// become 0, 1, 2, 3. Values from -64 to 63 then fit one varint byte.
    /// </summary>
    static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));
    static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
    /// 0xAC, 0x02.
    /// </summary>
    static void WriteVarint(Stream s, ulong v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    /// <summary>
    /// Fails when the data runs out, or when a tenth byte still says that more follow.
    /// </summary>
    static bool ReadVarint(ReadOnlySpan<byte> data, ref int at, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length) return false;
            byte b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}

/// <summary>The CRC-32 of zip and PNG (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    /// <summary>
    /// Runs the eight bit steps for each byte value ahead of time: 128 shifts down to 1 in seven
    /// steps, and the eighth gives the polynomial itself.
    /// </summary>
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Starting from all ones makes leading zero bytes count; empty data gives 0.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
