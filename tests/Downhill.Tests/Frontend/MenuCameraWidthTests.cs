using Downhill.Frontend;

namespace Downhill.Tests.Frontend;

public class MenuCameraWidthTests
{
    /// <summary>A window narrower than 16:9 sees as far to the sides as a 16:9 one; wider ones keep the field.</summary>
    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(21f / 9f)]
    [InlineData(4f / 3f)]
    [InlineData(5f / 4f)]
    [InlineData(0.5f)]
    public void A_narrow_window_keeps_the_menus_width_in_view(float aspect)
    {
        float fov = MenuCameraWidth.FieldFor(60f, aspect);
        float HalfWidth(float f, float a) => MathF.Tan(f * 0.5f * MathUtil.Deg2Rad) * a;
        if (aspect >= 16f / 9f) Assert.Equal(60f, fov);
        else Assert.Equal(HalfWidth(60f, 16f / 9f), HalfWidth(fov, aspect), 3);
    }
}
