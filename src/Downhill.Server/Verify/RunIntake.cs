namespace Downhill.Server.Verify;

/// <summary>What the server reads of a run file before it queues it: the course content and scene it names.</summary>
public sealed record RunClaim(int SimulationVersion, string CourseHash, string Scene, bool Autopilot, long TapeBytes);

/// <summary>Reads a run file's opening with limits: nothing is queued, let alone re-driven, that fails here.</summary>
public static class RunIntake
{
    /// <summary>The simulation version this server's verifier drives.</summary>
    public const int SimulationVersion = Runs.RunFile.SimulationVersion;
    /// <summary>
    /// The most a run's frames may unpack to: twenty minutes of frames at a thousand a second with room to
    /// spare. A small file that claims more is a deflate bomb, refused before anything unpacks it.
    /// </summary>
    public const long MaxTapeBytes = 16 << 20;

    public static RunClaim? Read(byte[] bytes, out string reason)
    {
        reason = "";
        if (bytes.Length < 16 || !bytes.AsSpan(0, 4).SequenceEqual("DHRN"u8)) { reason = "it is not a run file"; return null; }
        if (bytes[4] != 1) { reason = $"it is of run-file format {bytes[4]}, which this server does not read"; return null; }
        int pos = 5;
        try
        {
            ulong sim = Varint(bytes, ref pos);
            string hash = Text(bytes, ref pos, 64), scene = Text(bytes, ref pos, 200);
            if (sim != SimulationVersion) { reason = $"it was driven on simulation version {sim}; this server re-drives version {SimulationVersion}"; return null; }
            if (hash.Length == 0 || !hash.All(char.IsAsciiHexDigitLower)) { reason = "it names no course content"; return null; }
            if (scene.Length == 0 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) { reason = "it names no scene"; return null; }
            if (pos + 2 > bytes.Length) throw new FormatException("it ends early");
            bool autopilot = bytes[pos + 1] != 0;
            // Car, autopilot, physics step; the bindings; the stick's shaping, the start time, the game version.
            pos += 2 + 4;
            ulong actions = Varint(bytes, ref pos);
            if (actions > 64) throw new FormatException("it binds too many actions");
            for (ulong i = 0; i < actions; i++)
            {
                Text(bytes, ref pos, 64);
                ulong keys = Varint(bytes, ref pos);
                if (keys > 16) throw new FormatException("it binds too many keys to one action");
                for (ulong k = 0; k < keys; k++) Varint(bytes, ref pos);
            }
            pos += 12;
            Varint(bytes, ref pos);
            Text(bytes, ref pos, 100);
            ulong tape = Varint(bytes, ref pos);
            if (tape > MaxTapeBytes) { reason = $"its frames would unpack to {tape >> 20} MB, more than any race makes"; return null; }
            return new RunClaim((int)sim, hash, scene, autopilot, (long)tape);
        }
        catch (FormatException e) { reason = $"it is damaged: {e.Message}"; return null; }
    }

    static ulong Varint(byte[] b, ref int pos)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= b.Length) throw new FormatException("it ends early");
            byte x = b[pos++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return v;
        }
        throw new FormatException("a number runs on too long");
    }

    static string Text(byte[] b, ref int pos, int max)
    {
        ulong n = Varint(b, ref pos);
        if (n > (ulong)max || (ulong)(b.Length - pos) < n) throw new FormatException("a name is too long or cut short");
        var s = System.Text.Encoding.UTF8.GetString(b, pos, (int)n);
        pos += (int)n;
        return s;
    }
}
