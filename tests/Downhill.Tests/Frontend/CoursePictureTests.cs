using Downhill.Content.Menu;

namespace Downhill.Tests.Frontend;

public class CoursePictureTests
{
    const float W = CoursePictures.Width, H = CoursePictures.Height;

    /// <summary>
    /// A card's map frame holds the whole road; it lies on the land where the land is big enough (so no edge
    /// heights are smeared across the picture), and is centred on the land where it is not.
    /// </summary>
    [Theory]
    // A road hugging the land's left and top edges: the frame slides inwards.
    [InlineData(new float[] { 5, 1000, 200, 1010 }, 1024, 1024)]
    // A road near the far corner.
    [InlineData(new float[] { 900, 20, 1020, 120 }, 1024, 1024)]
    // A road as tall as the land: the frame is bigger than the land both ways and centred on it.
    [InlineData(new float[] { 400, 10, 600, 1014 }, 1024, 1024)]
    // A long thin land.
    [InlineData(new float[] { 10, 100, 1990, 150 }, 2000, 256)]
    public void The_frame_holds_the_road_and_keeps_to_the_land(float[] ends, float landX, float landZ)
    {
        var road = new List<Vec2> { new(ends[0], ends[1]), new(ends[2], ends[3]) };
        var (x0, z0, s) = CoursePictures.Frame(road, landX, new Vec2(landX, landZ));
        float x1 = x0 + W * s, zBottom = z0 - H * s;
        foreach (var p in road)
        {
            Assert.InRange(p.X, x0, x1);
            Assert.InRange(p.Y, zBottom, z0);
        }
        const float e = 1e-3f;
        if (W * s <= landX) Assert.True(x0 >= -e && x1 <= landX + e, $"x {x0}..{x1} off a land {landX} wide");
        else Assert.Equal(landX / 2, (x0 + x1) / 2, 0.01f);
        if (H * s <= landZ) Assert.True(zBottom >= -e && z0 <= landZ + e, $"z {zBottom}..{z0} off a land {landZ} deep");
        else Assert.Equal(landZ / 2, (zBottom + z0) / 2, 0.01f);
    }
}
