using System.Buffers.Binary;
using System.IO.Compression;
using Downhill.Chase;

namespace Downhill.Runs;

/// <summary>What a run file says about the run before its frames: what it was driven on and with.</summary>
public sealed class RunHeader
{
    public int SimulationVersion = RunFile.SimulationVersion;
    public string CourseHash = "";
    public string Scene = "";
    public CarKind Car = CarKind.Stage1;
    public bool Autopilot;
    public float FixedStep = 0.02f;
    /// <summary>Which inputs press which driving, pause and retry controls, action by action.</summary>
    public List<(string Action, List<Key> Keys)> Bindings = new();
    /// <summary>The stick's shaping (dead zone, sensitivity, curve) as the run steered with it.</summary>
    public float StickDeadZone, StickSensitivity = 1, StickCurve = 1;
    /// <summary>When the run started, seconds since 1970 (UTC); only for telling runs apart.</summary>
    public long StartedUnix;
    public string GameVersion = "";
}

/// <summary>A whole run file, read back.</summary>
public sealed class RunRecord
{
    public RunHeader Header = new();
    public byte[] Tape = [];
    public int Frames;
    public RunResult Result;
    public int Bytes;
}

/// <summary>
/// The run file: "DHRN", the format version, the header (simulation version, course content hash, scene,
/// car, autopilot, physics step, the bindings and stick shaping in force, start date, game version), the frame
/// tape deflated, the result (time, state, cargo, water) and a CRC-32 of everything before it.
/// </summary>
public static class RunFile
{
    public const byte FormatVersion = 1;
    /// <summary>Bumped whenever a change moves what the same inputs drive to: older runs are refused, not re-driven wrong.</summary>
    public const int SimulationVersion = 1;
    public const string Extension = ".run";
    /// <summary>A run file is small (a few kilobytes a minute); anything larger is not one.</summary>
    public const int MaxBytes = 16 << 20;
    // An hour at 240 frames a second unpacks to a few megabytes; the board server refuses more than this too.
    const int MaxTape = 16 << 20;
    // Deflate packs no better than about 1032 to 1, so a stated length past that is a lie, refused unread.
    const int MostUnpacked = 1032;
    static ReadOnlySpan<byte> Magic => "DHRN"u8;

    public enum Problem { None, Damaged, UnknownVersion, OtherSimulation, OtherCourse }

    public static byte[] Encode(RunHeader h, ReadOnlySpan<byte> tape, int frames, RunResult result)
    {
        var s = new ByteSink(256 + tape.Length / 4);
        s.Bytes(Magic);
        s.Byte(FormatVersion);
        s.Varint((ulong)h.SimulationVersion);
        s.Text(h.CourseHash);
        s.Text(h.Scene);
        s.Byte((byte)h.Car);
        s.Byte((byte)(h.Autopilot ? 1 : 0));
        s.Float(h.FixedStep);
        s.Varint((ulong)h.Bindings.Count);
        foreach (var (action, keys) in h.Bindings)
        {
            s.Text(action);
            s.Varint((ulong)keys.Count);
            foreach (var k in keys) s.Varint((ulong)k);
        }
        s.Float(h.StickDeadZone); s.Float(h.StickSensitivity); s.Float(h.StickCurve);
        s.Signed(h.StartedUnix);
        s.Text(h.GameVersion);
        var packed = new MemoryStream(tape.Length / 3 + 64);
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(tape);
        s.Varint((ulong)tape.Length);
        s.Varint((ulong)packed.Length);
        s.Bytes(packed.GetBuffer().AsSpan(0, (int)packed.Length));
        s.Varint((ulong)frames);
        s.Float(result.Time);
        s.Byte((byte)result.State);
        s.Float(result.Cargo);
        s.Float(result.Water);
        var crc = Crc32.Of(s.Span);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(c, crc);
        s.Bytes(c);
        return s.Span.ToArray();
    }

    /// <summary>Reads a run file; the reason says in a few words what is wrong with one that is refused.</summary>
    public static Problem Decode(byte[] bytes, out RunRecord? run, out string reason)
    {
        run = null;
        reason = "";
        if (bytes.Length < Magic.Length + 1 + 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) { reason = "is not a run file"; return Problem.Damaged; }
        if (bytes[4] != FormatVersion) { reason = $"is of format version {bytes[4]}, which this game does not read (it reads {FormatVersion})"; return Problem.UnknownVersion; }
        int end = bytes.Length - 4;
        if (Crc32.Of(bytes.AsSpan(0, end)) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end)))
        { reason = "fails its checksum (damaged or cut short)"; return Problem.Damaged; }
        try
        {
            var s = new ByteSource(bytes.AsSpan(0, end)) { Position = 5 };
            var h = new RunHeader { SimulationVersion = (int)Math.Min(s.Varint(), int.MaxValue), CourseHash = s.Text(64), Scene = s.Text(200) };
            byte car = s.Byte();
            if (car is not ((byte)CarKind.Stage1 or (byte)CarKind.Hover)) throw new FormatException($"names car {car}");
            h.Car = (CarKind)car;
            h.Autopilot = s.Byte() != 0;
            h.FixedStep = s.Float();
            int actions = s.Count(64);
            for (int i = 0; i < actions; i++)
            {
                string action = s.Text(64);
                int n = s.Count(16);
                var keys = new List<Key>(n);
                for (int j = 0; j < n; j++)
                {
                    ulong k = s.Varint();
                    if (k == 0 || k > (ulong)Key.PadSelect) throw new FormatException($"binds key {k}, which this game does not have");
                    keys.Add((Key)(int)k);
                }
                h.Bindings.Add((action, keys));
            }
            h.StickDeadZone = s.Float(); h.StickSensitivity = s.Float(); h.StickCurve = s.Float();
            h.StartedUnix = s.Signed();
            h.GameVersion = s.Text(100);
            int tapeLength = s.Count(MaxTape);
            int packedLength = s.Count(s.Left);
            if (tapeLength > (long)packedLength * MostUnpacked + 64) throw new FormatException("its frames claim to unpack to more than they can");
            var tape = new byte[tapeLength];
            using (var z = new DeflateStream(new MemoryStream(bytes, s.Position, packedLength), CompressionMode.Decompress))
            {
                int got = 0, n;
                while (got < tapeLength && (n = z.Read(tape, got, tapeLength - got)) > 0) got += n;
                if (got != tapeLength || z.ReadByte() >= 0) throw new FormatException("its frames do not unpack to their stated length");
            }
            s.Position += packedLength;
            int frames = s.Count(int.MaxValue);
            var result = new RunResult(s.Float(), (RunState)s.Byte(), s.Float(), s.Float());
            if (result.State > RunState.Finished) throw new FormatException("names an unknown end of the run");
            if (!s.AtEnd) throw new FormatException("has bytes after its result");
            if (!float.IsFinite(h.FixedStep) || h.FixedStep <= 0) throw new FormatException("names no physics step");
            // Every frame is read once here, so a re-drive never meets a frame it cannot play.
            var reader = new RunTapeReader(tape);
            int counted = 0;
            while (reader.Next()) counted++;
            if (counted != frames) throw new FormatException($"holds {counted} frames, not the {frames} it says");
            run = new RunRecord { Header = h, Tape = tape, Frames = frames, Result = result, Bytes = bytes.Length };
            return Problem.None;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or OverflowException)
        {
            reason = $"is damaged: it {e.Message.TrimEnd('.')}";
            return Problem.Damaged;
        }
    }

    /// <summary>Whether a run can be re-driven here: its simulation and its course's content are this game's.</summary>
    public static Problem Check(RunRecord run, string? courseHash, out string reason)
    {
        reason = "";
        if (run.Header.SimulationVersion != SimulationVersion)
        {
            reason = $"was driven on simulation version {run.Header.SimulationVersion}; this game runs version {SimulationVersion}, so it cannot be re-driven here";
            return Problem.OtherSimulation;
        }
        if (courseHash == null) { reason = $"is a run of {run.Header.Scene}, a scene this game does not have"; return Problem.OtherCourse; }
        if (!string.Equals(courseHash, run.Header.CourseHash, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"was driven on another version of {run.Header.Scene} (course content {run.Header.CourseHash}, here {courseHash}), so it cannot be re-driven here";
            return Problem.OtherCourse;
        }
        return Problem.None;
    }
}
