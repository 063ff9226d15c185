using static Downhill.Content.Art.Shape;

namespace Downhill.Content.Art;

/// <summary>The results screen's two extra buttons and the menu's medals, drawn like the race HUD's.</summary>
public static class ChaseArt
{
    static readonly Dictionary<string, Texture> Cache = new();

    static Texture Cached(string key, Func<Texture> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = make();
            return t;
        }
    }

    /// <summary>The "race ghost" button's panel, 256x96: a ghost car's outline on teal; the HUD writes the words.</summary>
    public static Texture RaceGhostButton => Cached("raceghost", () =>
    {
        var c = HudArt.ButtonBase(Canvas.Rgb(0x2A9D8F));
        var body = Union(Box(20, 46, 84, 64, 7), Box(34, 32, 70, 50, 6));
        HudArt.Glyph(c, Subtract(body, Box(40, 38, 64, 46, 2)));
        return c.ToTexture("raceghostbutton");
    });

    /// <summary>The "replay" button's panel, 256x96: a play triangle on purple; the HUD writes the word.</summary>
    public static Texture ReplayButton => Cached("replay", () =>
    {
        var c = HudArt.ButtonBase(Canvas.Rgb(0x7B4FC9));
        HudArt.Glyph(c, Polygon(34, 26, 78, 48, 34, 70));
        return c.ToTexture("replaybutton");
    });

    /// <summary>A medal, 128x128: a ribbon and a disc in gold, silver or bronze.</summary>
    public static Texture Medal(Chase.Medal m) => Cached("medal" + (int)m, () =>
    {
        var metal = m switch
        {
            Chase.Medal.Gold => Canvas.Rgb(0xF2C230),
            Chase.Medal.Silver => Canvas.Rgb(0xC9D1DB),
            _ => Canvas.Rgb(0xC7773A),
        };
        var c = new Canvas(128, 128);
        var ribbon = Union(Polygon(40, 4, 62, 4, 70, 56, 50, 56), Polygon(66, 4, 88, 4, 78, 56, 58, 56));
        c.Fill(Offset(ribbon, 3), Canvas.Rgb(0x1B2233));
        c.Fill(ribbon, Canvas.Rgb(0x2F5FB8));
        var disc = Circle(64, 82, 36);
        c.Shadow(disc, 0, 4, 6, 0.4f);
        c.Fill(Offset(disc, 4), Canvas.Rgb(0x1B2233));
        c.Paint(disc, (x, y) => Color.Lerp(Canvas.Shade(metal, 1.2f), Canvas.Shade(metal, 0.75f), (y - 46) / 72f));
        c.Fill(Rim(Offset(disc, -7), 3), new Color(1, 1, 1, 0.5f));
        c.Fill(Polygon(64, 62, 70, 76, 85, 77, 73, 86, 77, 101, 64, 92, 51, 101, 55, 86, 43, 77, 58, 76), Canvas.Shade(metal, 1.3f));
        return c.ToTexture("medal");
    });
}
