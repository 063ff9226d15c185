namespace Downhill.Tests.Host;

/// <summary>The ground-plane turns the drivers steer by, in the game's left-handed frame.</summary>
public class MathUtilTests
{
    [Theory]
    // to x, to y, to z, degrees from straight ahead
    [InlineData(1f, 0f, 0f, 90f)]     // right is a positive turn
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(1f, 0f, 1f, 45f)]
    [InlineData(0f, 5f, 1f, 0f)]      // the height does not count
    [InlineData(0f, 1f, 0f, 0f)]      // straight up has no direction on the ground
    public void SignedAngle_turns_right_positive_about_the_up_axis(float x, float y, float z, float degrees)
    {
        var to = new Vec3(x, y, z);
        Assert.Equal(degrees, MathUtil.SignedAngle(MathUtil.Forward, MathUtil.Flat(to)), 3);
        // Turning forward by that angle points along the flat direction again.
        if (MathUtil.Flat(to).LengthSquared() > 0)
            Assert.True(Vec3.Distance(Vec3.Normalize(MathUtil.Flat(to)), MathUtil.Rotate(MathUtil.Forward, degrees)) < 1e-5f);
    }
}
