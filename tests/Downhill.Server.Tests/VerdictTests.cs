/*
 * Checks the two ends of run verification: what the intake accepts before a run is queued, and how
 * the verifier process's exit code and output become a verdict with a reason for the player.
 * Verdicts are read from canned output, so no process is started for them. The intake gets short
 * hand-made headers, then a real run whose stated tape length is rewritten with the varint helpers
 * at the bottom.
 */
using Downhill.Server.Verify;
using Microsoft.Extensions.Logging.Abstractions;

namespace Downhill.Server.Tests;

public class VerdictTests
{
    const string File = "/tmp/downhill-verify-x.run";

    /// <summary>
    /// Columns are exit code, last output line, verified, final and reason. A verdict is final only
    /// when the output holds a verdict line, so code 0 without one is not. The refusal row also
    /// shows the temporary file path being replaced by "the run".
    /// </summary>
    public static TheoryData<int, string, bool, bool, string> Cases => new()
    {
        { 0, """{"time":61.5,"state":"finished","matches":true,"recordedTime":61.5,"recordedState":"finished"}""", true, true, "" },
        { 1, """{"time":63.25,"state":"finished","matches":false,"frame":1200,"differs":"the car's position","recordedTime":61.5,"recordedState":"finished"}""", false, true,
            "its re-driven result differs from its claim: claimed finished at 61.50 s, re-driven finished at 63.25 s (they part at frame 1200: the car's position differs)" },
        { 0, """{"time":40,"state":"stopped","matches":true,"recordedTime":40,"recordedState":"stopped"}""", false, true, "the run did not reach the finish (it stopped at 40.00 s)" },
        { 2, """{"time":null,"state":null,"matches":false,"refused":"/tmp/downhill-verify-x.run was driven on another version of meadowrun"}""", false, true,
            "the run was driven on another version of meadowrun" },
        { 134, "", false, false, "the verifier ended with code 134" },
        { 0, "downhill: info: no verdict line", false, false, "the verifier ended with code 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_verify_commands_answer_becomes_a_verdict_the_player_reads(int code, string lastLine, bool verified, bool final, string reason)
    {
        // The chatter before the verdict shows that other output does not disturb the reading.
        var v = ChildVerifier.Read(code, "some chatter\n" + lastLine + "\n", "", File, NullLogger.Instance);
        Assert.Equal((verified, final), (v.Verified, v.Final));
        if (!verified) Assert.Equal(reason, v.Reason);
    }

    /// <summary>
    /// The format is checked before the simulation version: the second row is refused for format 9
    /// although its next byte is not version 1 either.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "it is not a run file")]
    [InlineData(new byte[] { (byte)'D', (byte)'H', (byte)'R', (byte)'N', 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "it is of run-file format 9, which this server does not read")]
    [InlineData(new byte[] { (byte)'D', (byte)'H', (byte)'R', (byte)'N', 1, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "it was driven on simulation version 7; this server re-drives version 1")]
    [InlineData(new byte[] { (byte)'D', (byte)'H', (byte)'R', (byte)'N', 1, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0, 0, 0, 0, 0 }, "it is damaged: a name is too long or cut short")]
    public void A_run_file_is_read_with_limits_before_it_is_queued(byte[] bytes, string reason)
    {
        Assert.Null(RunIntake.Read(bytes, out var why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void A_real_run_passes_the_intake_and_one_that_would_unpack_huge_does_not()
    {
        var run = GameProcess.MeadowRun.Value;
        var claim = RunIntake.Read(run, out var why);
        Assert.True(claim != null, why);
        Assert.Equal(("meadowrun", true), (claim.Scene, claim.Autopilot)); // driven by the autopilot
        Assert.InRange(claim.TapeBytes, 1, RunIntake.MaxTapeBytes);

        // The tape's stated length sits just before its packed length: make it 300 MB.
        var bomb = new List<byte>(run);
        // The old varint is cut out by its own length before the new one goes in, because the two
        // may differ in size: 300 MB takes five bytes.
        int at = FindVarint(run, (ulong)claim.TapeBytes);
        bomb.RemoveRange(at, VarintLength((ulong)claim.TapeBytes));
        bomb.InsertRange(at, Varint(300UL << 20));
        Assert.Null(RunIntake.Read(bomb.ToArray(), out why));
        Assert.Equal("its frames would unpack to 300 MB, more than any race makes", why);
    }

    static byte[] Varint(ulong v)
    {
        var b = new List<byte>();
        // Seven bits go out at a time, lowest first, with the top bit set while more follow: 300
        // becomes 0xAC 0x02.
        while (v >= 0x80) { b.Add((byte)(v | 0x80)); v >>= 7; }
        b.Add((byte)v);
        return b.ToArray();
    }

    static int VarintLength(ulong v) => Varint(v).Length;

    /// <summary>The tape length's place: the last match of its varint before the packed frames begin.</summary>
    static int FindVarint(byte[] run, ulong v)
    {
        var needle = Varint(v);
        // Scans forward from byte 7 and returns the first match.
        for (int i = 7; i < run.Length - needle.Length; i++)
            if (run.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("no tape length in the run");
    }
}
