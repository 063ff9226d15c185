/*
 * Checks the ghost file format by encoding a synthetic drive and decoding it again, and by
 * damaging good files in known ways. Drive supplies the recordings; Damaged and Resealed produce
 * the broken ones, which the end-to-end tests use as well. The limits on pose error come from the
 * format's own step constants, so they move with the format. The last test covers the recording
 * buffer itself, without a file.
 */
using System.Buffers.Binary;
using Downhill.Chase;

namespace Downhill.Tests.Chase;

public class GhostFileTests
{
    /// <summary>
    /// Written into each recording and passed to Decode, which refuses a file whose hash differs.
    /// </summary>
    const ulong Course = 0x1234_5678_9abc_def0;

    /// <summary>A hover run of 60 s down a winding, bumpy road: the car weaves, pitches and rolls.</summary>
    internal static GhostRun Drive(CarKind car = CarKind.Hover, float seconds = 60f)
    {
        var run = new GhostRun(0.02f) { car = car, courseHash = Course };
        float heading = 0, spin = 0;
        var p = new Vec3(100, 40, 100);
        for (float t = 0; t < seconds; t += 0.02f)
        {
            float speed = 15 + 5 * MathF.Sin(t * 0.3f);
            heading += 40 * MathF.Sin(t * 0.7f) * 0.02f;
            var fwd = new Vec3(MathF.Sin(heading * MathUtil.Deg2Rad), 0, MathF.Cos(heading * MathUtil.Deg2Rad));
            // The fall is 8% of the distance covered in the step, with a small sine bump on top.
            p += fwd * speed * 0.02f + new Vec3(0, -0.08f * 0.02f * speed + 0.01f * MathF.Sin(t * 5), 0);
            // Distance over a radius of 0.34 gives radians, then degrees: at 15 m/s a sample adds
            // about 51. The angle is never wrapped, so the format has to carry large values.
            spin += speed * 0.02f / 0.34f * MathUtil.Rad2Deg;
            // Only the hover car pitches and rolls; other cars turn by heading alone.
            var rot = car == CarKind.Hover ? MathUtil.Euler(3 * MathF.Sin(t * 2), heading, 4 * MathF.Sin(t * 1.3f)) : MathUtil.Euler(0, heading, 0);
            run.Add(p, rot, 12 * MathF.Sin(t * 0.7f), spin);
        }
        run.finishTime = run.Duration;
        return run;
    }

    /// <summary>Degrees between two rotations, in double: a float dot product near 1 cannot tell 0.03 degrees.</summary>
    static double AngleBetween(Quat a, Quat b)
    {
        a = Quat.Normalize(a); b = Quat.Normalize(b);
        // The vector part of conj(a) * b is sin(angle / 2) along the axis.
        double x = (double)a.W * b.X - (double)a.X * b.W - (double)a.Y * b.Z + (double)a.Z * b.Y;
        double y = (double)a.W * b.Y + (double)a.X * b.Z - (double)a.Y * b.W - (double)a.Z * b.X;
        double z = (double)a.W * b.Z - (double)a.X * b.Y + (double)a.Y * b.X - (double)a.Z * b.W;
        // Only the length of the vector part counts, so a rotation and its negated quaternion
        // compare as equal. Min stops rounding just above 1 from turning Asin into NaN.
        return 2 * Math.Asin(Math.Min(1, Math.Sqrt(x * x + y * y + z * z))) * 180 / Math.PI;
    }

    [Theory]
    [InlineData(CarKind.Stage1)]
    [InlineData(CarKind.Hover)]
    public void Round_trip_keeps_every_pose_within_its_quantisation_step_in_under_100_bytes_a_second(CarKind car)
    {
        var run = Drive(car);
        var bytes = GhostFile.Encode(run);
        var back = new GhostRun(0.02f);
        Assert.Equal(GhostFile.Problem.None, GhostFile.Decode(bytes, Course, car, back, out var reason));
        Assert.Equal("", reason);
        Assert.Equal(run.count, back.count);
        Assert.Equal(run.finishTime, back.finishTime);
        for (int i = 0; i < run.count; i++)
        {
            // Each axis may be off by half a step, so the furthest corner is sqrt(3) / 2 = 0.866
            // of a step away; the small addend allows for float rounding.
            Assert.True(Vec3.Distance(run.positions[i], back.positions[i]) <= GhostFile.PositionStep * 0.87f + 1e-4f, $"position {i}");
            // Three angles each within half a step.
            Assert.True(AngleBetween(run.rotations[i], back.rotations[i]) <= GhostFile.AngleStep * 1.5f + 0.01f, $"rotation {i}: {AngleBetween(run.rotations[i], back.rotations[i])}");
            Assert.InRange(back.steer[i] - run.steer[i], -GhostFile.SteerStep / 2 - 1e-3f, GhostFile.SteerStep / 2 + 1e-3f);
            Assert.InRange(back.spin[i] - run.spin[i], -GhostFile.SpinStep / 2 - 1e-2f, GhostFile.SpinStep / 2 + 1e-2f);
        }
        Assert.True(bytes.Length / run.Duration < 100, $"{bytes.Length / run.Duration:0} bytes a second");
    }

    public enum Damage { Corrupt, Truncated, WrongVersion, WrongCourse, WrongCar, Empty, Garbage }

    /// <summary>
    /// Returns a damaged copy and leaves the input untouched. The writes rely on the file layout:
    /// version at byte 4, car at byte 6, course hash at byte 8 and a checksum in the last four
    /// bytes. Change them together with the format.
    /// </summary>
    internal static byte[] Damaged(byte[] good, Damage d)
    {
        var b = good.ToArray();
        switch (d)
        {
            // Not resealed, so the checksum no longer matches.
            case Damage.Corrupt: b[b.Length / 2] ^= 0x5A; return b;
            // Keeps the first two thirds: 900 bytes become 600, and the last four are no longer
            // the checksum.
            case Damage.Truncated: return b[..(b.Length * 2 / 3)];
            case Damage.WrongVersion: BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 99); return Resealed(b);
            case Damage.WrongCourse: BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(8), 42); return Resealed(b);
            // Picks a value that differs from the stored one, whichever that is.
            case Damage.WrongCar: b[6] = (byte)(b[6] == 1 ? 2 : 1); return Resealed(b);
            case Damage.Empty: return [];
            default: return System.Text.Encoding.UTF8.GetBytes("not a ghost at all, just some text of some length");
        }
    }

    /// <summary>A file with a valid checksum again, so the header's own check is what refuses it.</summary>
    static byte[] Resealed(byte[] b)
    {
        // The checksum covers everything before itself, so this must come after the other edits.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    [Theory]
    [InlineData(Damage.Corrupt, GhostFile.Problem.Damaged)]
    [InlineData(Damage.Truncated, GhostFile.Problem.Damaged)]
    [InlineData(Damage.Empty, GhostFile.Problem.Damaged)]
    [InlineData(Damage.Garbage, GhostFile.Problem.Damaged)]
    [InlineData(Damage.WrongVersion, GhostFile.Problem.UnknownVersion)]
    [InlineData(Damage.WrongCourse, GhostFile.Problem.OtherCourse)]
    [InlineData(Damage.WrongCar, GhostFile.Problem.OtherCar)]
    public void A_file_that_cannot_be_raced_says_why_and_leaves_no_samples(Damage damage, GhostFile.Problem expected)
    {
        var good = GhostFile.Encode(Drive(CarKind.Stage1, 10));
        var into = new GhostRun(0.02f);
        Assert.Equal(expected, GhostFile.Decode(Damaged(good, damage), Course, CarKind.Stage1, into, out var reason));
        Assert.NotEqual("", reason);
        // A refused file must leave the run empty, so that no partly decoded ghost can be raced.
        Assert.Equal(0, into.count);
    }

    [Fact]
    public void Recording_stops_at_the_buffer_size_and_a_pose_between_samples_is_interpolated()
    {
        var run = new GhostRun(0.02f, capacity: 3);
        for (int i = 0; i < 5; i++) run.Add(new Vec3(i, 0, 0), Quat.Identity, i, i * 10);
        Assert.Equal(3, run.count);
        Assert.True(run.IsFull);
        // 0.03 s is half way between sample 1 at 0.02 s and sample 2 at 0.04 s, hence 1.5 and a
        // spin of 15.
        run.PoseAt(0.03f, out var p, out _, out float steer, out float spin);
        Assert.Equal(1.5f, p.X, 4);
        Assert.Equal(1.5f, steer, 4);
        Assert.Equal(15f, spin, 3);
        // Past the end the last stored pose holds: samples 3 and 4 were dropped, so x stays at 2.
        run.PoseAt(99f, out p, out _, out _, out _);
        Assert.Equal(2f, p.X);
    }
}
