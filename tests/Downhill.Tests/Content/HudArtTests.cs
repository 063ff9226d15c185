/*
 * Checks the drawn pictures of the race display and the disk cache that keeps them. HudArtTests
 * turns a picture's name into a HudArt call through Get, then reads the raw pixels, four values to
 * a pixel with alpha last, to judge size, solid area, edges and differences between states.
 * PictureCacheTests takes one of these pictures through a write and a read in its own temporary
 * folder, then damages the kept file in steps. Those steps run in order, since each one starts
 * from the file the step before left behind.
 */
using Downhill.Content.Art;

namespace Downhill.Tests.Content;

public class HudArtTests
{
    /// <summary>
    /// Each name must have an arm in Get, or the case ends in an ArgumentException. The digits
    /// after tofu and water are the state handed to HudArt, so water-4 asks for WaterCup(-4).
    /// </summary>
    public static TheoryData<string, int, int> Pictures() => new()
    {
        { "tofu0", 256, 256 }, { "tofu3", 256, 256 }, { "tofu6", 256, 256 },
        { "water-4", 256, 256 }, { "water0", 256, 256 }, { "water4", 256, 256 }, { "waterspilled", 256, 256 },
        { "spillnotice", 512, 128 }, { "arrowleft", 256, 256 }, { "arrowright", 256, 256 }, { "brake", 256, 256 },
        { "pause", 256, 256 }, { "menubutton", 256, 96 }, { "retrybutton", 256, 96 }, { "advertcard", 512, 320 },
    };

    /// <summary>
    /// The guard arms come first and cut the number off the name: "tofu3" gives 3, "water-4" gives
    /// -4. "waterspilled" also starts with "water", so the second guard leaves it out; int.Parse
    /// would throw on "spilled".
    /// </summary>
    static Texture Get(string name) => name switch
    {
        _ when name.StartsWith("tofu") => HudArt.Tofu(int.Parse(name[4..])),
        _ when name.StartsWith("water") && name != "waterspilled" => HudArt.WaterCup(int.Parse(name[5..])),
        "waterspilled" => HudArt.WaterSpilled,
        "spillnotice" => HudArt.SpillNotice,
        "arrowleft" => HudArt.ArrowLeft,
        "arrowright" => HudArt.ArrowRight,
        "brake" => HudArt.Brake,
        "pause" => HudArt.Pause,
        "menubutton" => HudArt.MenuButton,
        "retrybutton" => HudArt.RetryButton,
        "advertcard" => HudArt.AdvertCard,
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Pictures))]
    public void Each_picture_has_its_size_solid_art_clear_corners_and_soft_edges(string name, int w, int h)
    {
        var t = Get(name);
        Assert.Equal((w, h), (t.width, t.height));
        int opaque = 0, soft = 0; // solid here: alpha of 200 or more (water and glass are a little see-through)
        for (int i = 3; i < t.pixels.Length; i += 4)
        {
            if (t.pixels[i] >= 200) opaque++;
            else if (t.pixels[i] > 0) soft++;
        }
        // The floor is a twentieth of the area: more than 3276 solid pixels for a 256 by 256
        // picture, more than 1228 for a 256 by 96 button.
        Assert.True(opaque > w * h / 20, $"{name}: only {opaque} solid pixels");
        Assert.True(soft > 0, $"{name}: no anti-aliased edge");
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) })
            Assert.Equal(0f, t.GetPixel(x, y).A);
        Assert.False(t.repeat);
        // Asking again must give the very same object, so a picture is drawn once and shared, not
        // made anew for each caller.
        Assert.Same(t, Get(name));
    }

    /// <summary>
    /// Counts the pixels whose values at offsets 0, 1 and 3 differ by more than 24 when added up:
    /// shifts of 10, 10 and 4 do not count, one more does. The index runs over the length of a, so
    /// both pictures must be of one size.
    /// </summary>
    static int Differing(Texture a, Texture b)
    {
        int n = 0;
        for (int i = 0; i < a.pixels.Length; i += 4)
            if (Math.Abs(a.pixels[i] - b.pixels[i]) + Math.Abs(a.pixels[i + 1] - b.pixels[i + 1]) + Math.Abs(a.pixels[i + 3] - b.pixels[i + 3]) > 24) n++;
        return n;
    }

    [Fact]
    public void Every_tofu_state_and_every_water_cup_looks_different_from_the_others()
    {
        var sets = new[]
        {
            Enumerable.Range(0, HudArt.TofuStates).Select(HudArt.Tofu).ToArray(),
            HudArt.WaterCups().Append(HudArt.WaterSpilled).ToArray(),
        };
        // Pairs are formed within a set only, and j starts after i so that each pair is compared
        // once and no picture with itself.
        foreach (var set in sets)
            for (int i = 0; i < set.Length; i++)
                for (int j = i + 1; j < set.Length; j++)
                    Assert.True(Differing(set[i], set[j]) > 200, $"{set[i].name} and {set[j].name} look alike");
    }

    [Fact]
    public void Out_of_range_states_are_held_to_the_ends()
    {
        Assert.Same(HudArt.Tofu(0), HudArt.Tofu(-3));
        Assert.Same(HudArt.Tofu(6), HudArt.Tofu(7));
        Assert.Same(HudArt.WaterCup(-4), HudArt.WaterCup(-9));
        Assert.Same(HudArt.WaterCup(4), HudArt.WaterCup(5));
        // Nine distinct cups match the slosh states -4 to 4, and the list starts at the lowest.
        Assert.Equal(9, HudArt.WaterCups().Distinct().Count());
        Assert.Same(HudArt.WaterCup(-4), HudArt.WaterCups()[0]);
    }

    [Fact]
    public void The_water_climbs_the_wall_it_sloshes_toward()
    {
        // Highest water pixel near each wall, for the strongest slosh each way.
        static int Top(Texture t, int x)
        {
            // Rows are scanned from y = 0, the top, so a smaller result means higher water. Asking
            // for little red as well as strong blue passes over white pixels.
            for (int y = 0; y < t.height; y++)
            {
                var c = t.GetPixel(x, y);
                if (c.B > 0.6f && c.R < 0.45f && c.A > 0.8f) return y;
            }
            // A column without water gives the height, one past the last row, and so ranks lower
            // than any water found.
            return t.height;
        }
        // Columns 95 and 160 mirror each other in a picture 256 wide (95 + 160 = 255), so level
        // water should stand about equally high in both.
        Assert.True(Top(HudArt.WaterCup(-4), 95) < Top(HudArt.WaterCup(-4), 160));
        Assert.True(Top(HudArt.WaterCup(4), 160) < Top(HudArt.WaterCup(4), 95));
        Assert.InRange(Top(HudArt.WaterCup(0), 95) - Top(HudArt.WaterCup(0), 160), -3, 3);
    }
}

public class PictureCacheTests
{
    [Fact]
    public void A_kept_picture_reads_back_the_same_a_damaged_one_is_drawn_again_and_older_builds_are_removed()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-pictures-").FullName;
        try
        {
            // A folder with a name of sixteen hex digits is taken for an older build's pictures
            // and is gone after the write and read; one with any other kind of name must stay.
            var old = Directory.CreateDirectory(Path.Combine(dir, "0123456789abcdef")).FullName;
            var keep = Directory.CreateDirectory(Path.Combine(dir, "not a build")).FullName;
            var drawn = HudArt.Pause;
            PictureCache.Write(dir, "pause", drawn);
            var read = PictureCache.Read(dir, "pause")!;
            Assert.Equal((drawn.width, drawn.height, drawn.name, drawn.filter, drawn.repeat), (read.width, read.height, read.name, read.filter, read.repeat));
            Assert.Equal(drawn.pixels, read.pixels);
            Assert.False(Directory.Exists(old));
            Assert.True(Directory.Exists(keep));

            // Cut short, the file is refused (and logged); nothing is thrown, and the next write mends it.
            var file = Directory.GetFiles(dir, "pause.px", SearchOption.AllDirectories).Single();
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
            Assert.Null(PictureCache.Read(dir, "pause"));
            PictureCache.Write(dir, "pause", drawn);
            Assert.Equal(drawn.pixels, PictureCache.Read(dir, "pause")!.pixels);
            Assert.Null(PictureCache.Read(dir, "missing"));
            Assert.Null(PictureCache.Read(null, "pause"));

            // A pipe in the cache's place is refused at once rather than waited on, and the picture drawn again.
            File.Delete(file);
            // The old file is deleted first because mkfifo will not replace an existing path.
            // Opening a pipe that has no writer normally blocks, so a plain read would hang here.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])!) mkfifo.WaitForExit();
            Assert.Null(PictureCache.Read(dir, "pause"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
