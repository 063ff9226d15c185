/*
 * Draws the lobby's buttons and car cards in code, from layered shapes on a Canvas, and hands them
 * out as textures. Each public entry goes through Cached, which looks in memory, then on disk
 * through PictureCache, and runs the drawing code only when both miss. Disk pictures lie in a
 * folder named for the build, so a rebuilt module does not read those of another. Within a picture
 * later fills cover earlier ones, so the order of the drawing calls matters.
 */
using Downhill.Content.Cars;
using static Downhill.Content.Art.Shape;

namespace Downhill.Content.Art;

/// <summary>The lobby's pictures: role buttons, the go button and a side view of each of the six cars.</summary>
public static class LobbyArt
{
    /// <summary>
    /// The car pictures place things by fixed pixels, such as 128 for the middle of CarW, so a new
    /// size needs those numbers changed too.
    /// </summary>
    public const int CarW = 256, CarH = 160, ButtonW = 320, ButtonH = 120;
    static readonly Color Ink = Canvas.Rgb(0x1B2233);
    static readonly Dictionary<string, Texture> Cache = new();

    // Kept on disk beside the HUD's pictures, so a later start reads them instead of drawing them.
    static Texture Cached(string key, Func<Texture> make)
    {
        // The lock is held while reading and drawing, so two callers cannot draw the same key
        // twice; a caller wanting another key waits as well.
        lock (Cache)
        {
            // Read gives null for a missing or damaged file; Write then hands back the drawn
            // texture even if saving failed. If make throws, nothing is stored and the next call
            // tries again.
            if (!Cache.TryGetValue(key, out var t))
                Cache[key] = t = PictureCache.Read(HudArt.CacheDirectory, "lobby " + key) ?? PictureCache.Write(HudArt.CacheDirectory, "lobby " + key, make());
            return t;
        }
    }

    public static Texture Player1 => Cached("player1", () => Button(Canvas.Rgb(0x2E8B57), "HOST", "PLAYER 1"));
    public static Texture Player2 => Cached("player2", () => Button(Canvas.Rgb(0x3D7BE0), "JOIN", "PLAYER 2"));
    public static Texture Go => Cached("go", () => Button(Canvas.Rgb(0xE0552B), "GO", null));

    static Texture Button(Color fill, string big, string? small)
    {
        var c = new Canvas(ButtonW, ButtonH);
        var panel = Box(8, 8, ButtonW - 8, ButtonH - 12, 26);
        c.Shadow(panel, 0, 5, 8, 0.4f);
        c.Fill(Offset(panel, 4), Ink);
        // The panel runs from y 8 to 108, so the blend goes from 0 at its top edge to 1 at its
        // bottom.
        c.Paint(panel, (x, y) => Color.Lerp(Canvas.Shade(fill, 1.15f), Canvas.Shade(fill, 0.75f), (y - 8) / (ButtonH - 20f)));
        c.Fill(Rim(Offset(panel, -3), 3), new Color(1, 1, 1, 0.45f));
        // A lone caption sits at y 58, the middle of the panel; with a second line it moves up to
        // 44 and shrinks.
        Caption(c, big, ButtonW / 2f, small == null ? ButtonH / 2f - 2 : 44, small == null ? 8f : 6.5f);
        if (small != null) Caption(c, small, ButtonW / 2f, 86, 3.2f);
        return c.ToTexture(big.ToLowerInvariant());
    }

    static void Caption(Canvas c, string text, float cx, float cy, float cell)
    {
        var t = PixelFont.Centered(text, cx, cy, cell);
        // The grown ink copy goes first so that only its rim shows round the white letters.
        c.Fill(Offset(t, cell * 0.7f), Ink);
        c.Fill(t, Color.White);
    }

    /// <summary>The car button: the car from the side in its paint, with its lamps, wing and stripe, on a light card.</summary>
    public static Texture Car(string name) => Cached("car " + name, () =>
    {
        // An unknown name gets the first car's picture, kept under the name that was asked for.
        var car = CarRoster.Of(name) ?? CarRoster.All[0];
        var look = car.Look;
        var c = new Canvas(CarW, CarH);
        var card = Box(6, 6, CarW - 6, CarH - 6, 18);
        c.Shadow(card, 0, 4, 6, 0.35f);
        c.Fill(Offset(card, 3), Ink);
        c.Paint(card, (x, y) => Color.Lerp(Canvas.Rgb(0xEEF2F8), Canvas.Rgb(0xB9C4D4), y / CarH));
        // Side view, nose to the right: proportions stretch the body like the 3D car's.
        float len = 176 * look.Proportions.Z, h = look.Proportions.Y;
        // With Z = 1 the car is 176 long and spans x 40 to 216.
        float x0 = 128 - len / 2, x1 = 128 + len / 2, ground = 122;
        // Y grows downwards, so height is subtracted: with h = 1 the belt is at 88 and the roof at
        // 60.
        float belt = ground - 34 * h, roof = ground - 62 * h;
        float cabinBack = x0 + len * 0.28f, cabinFront = x0 + len * 0.62f;
        var body = Polygon(x0, ground - 10, x0 + 4, belt, x1 - 14, belt + 6, x1, ground - 16, x1, ground - 8, x0, ground - 8);
        var cabin = Polygon(cabinBack - 12, belt + 1, cabinBack + 8, roof, cabinFront - 6, roof, cabinFront + 22, belt + 3);
        // Joined so that shadow, outline and paint treat body and cabin as one, with no ink line
        // where they meet.
        var shape = Union(body, cabin);
        c.Shadow(shape, 0, 6, 5, 0.35f);
        c.Fill(Offset(shape, 3), Ink);
        c.Paint(shape, (x, y) => Color.Lerp(Canvas.Shade(car.Paint, 1.1f), Canvas.Shade(car.Paint, 0.72f), (y - roof) / (ground - roof)));
        c.Fill(Polygon(cabinBack - 4, belt - 1, cabinBack + 11, roof + 5, cabinFront - 8, roof + 5, cabinFront + 12, belt - 1), Canvas.Rgb(0x26364A));
        if (look.Stripe) c.Fill(Box(x0 + 2, ground - 22, x1 - 2, ground - 15), look.Trim);
        if (look.PopUpLamps) c.Fill(Box(x1 - 34, belt - 3, x1 - 18, belt + 3, 1), Canvas.Shade(car.Paint, 0.85f));
        if (look.Wing)
        {
            // With h = 1 a big wing sits at y 66, near the roof, and a small one at 80, just above
            // the belt.
            float wy = look.BigWing ? roof + 6 : belt - 8;
            c.Fill(Box(x0 - 4, wy - 4, x0 + 22, wy + 2, 2), look.Trim);
            c.Fill(Box(x0 + 8, wy, x0 + 12, belt + 2), look.Trim);
        }
        if (look.Scoop) c.Fill(Box(x1 - 60, belt - 4, x1 - 44, belt + 1, 1), Ink);
        // Wheels come last so that they cover the body's lower edge and the stripe.
        foreach (float wx in new[] { x0 + len * 0.2f, x1 - len * 0.2f })
        {
            c.Fill(Circle(wx, ground - 6, 17), Canvas.Rgb(0x15171C));
            c.Fill(Circle(wx, ground - 6, 8), Canvas.Rgb(0xC9CED6));
        }
        return c.ToTexture("car " + name);
    });

    /// <summary>The hover-car button: the hull from the side in its paint, canopy, fin and glowing pads, floating over its shadow.</summary>
    public static Texture HoverCar(string name) => Cached("hover " + name, () =>
    {
        var car = CarRoster.Of(name) ?? CarRoster.All[0];
        var look = car.Hover;
        var s = look.Shape;
        var c = new Canvas(CarW, CarH);
        var card = Box(6, 6, CarW - 6, CarH - 6, 18);
        c.Shadow(card, 0, 4, 6, 0.35f);
        c.Fill(Offset(card, 3), Ink);
        c.Paint(card, (x, y) => Color.Lerp(Canvas.Rgb(0xEEF2F8), Canvas.Rgb(0xB9C4D4), y / CarH));
        // Side view, nose to the right, to the 3D hull's proportions.
        float k = 176f / 4.4f;
        float len = s.Length * k, h = s.Height * k;
        float x0 = 128 - len / 2, x1 = 128 + len / 2, belly = 104, deck = belly - h * 0.95f;
        // The ground shadow stays at y 128, 24 below the belly whatever the hull's size, which
        // makes the car float.
        c.Fill(Box(x0 + 10, 128, x1 - 10, 134, 3), Canvas.Rgb(0x7C8798));
        var hull = Polygon(x0, belly - 4, x0 + 2, deck, x1 - len * 0.3f, deck, x1, belly - h * 0.3f, x1 - 4, belly, x0 + 6, belly);
        // The canopy is set slightly towards the tail: a length of 2 runs from x 84 to 164.
        float c0 = 128 - s.CanopyLength * k * 0.55f, c1 = 128 + s.CanopyLength * k * 0.45f, ch = deck - s.CanopyHeight * k;
        var canopy = Polygon(c0, deck + 1, c0 + 12, ch, c1 - 18, ch + 2, c1, deck + 1);
        var shape = Union(hull, canopy);
        c.Shadow(shape, 0, 6, 5, 0.35f);
        c.Fill(Offset(shape, 3), Ink);
        c.Paint(hull, (x, y) => Color.Lerp(Canvas.Shade(car.Paint, 1.1f), Canvas.Shade(car.Paint, 0.7f), (y - deck) / (belly - deck)));
        c.Fill(canopy, Canvas.Rgb(0x1A2A3D));
        if (s.Fin) c.Fill(Polygon(x0 + 4, deck, x0 + 10, deck - 22, x0 + 34, deck), Canvas.Shade(car.Paint, 0.9f));
        // The glowing pads under the hull and the thruster at the tail.
        foreach (float px in new[] { x0 + len * 0.18f, x1 - len * 0.18f })
            c.Fill(Box(px - 16, belly, px + 16, belly + 7, 3), look.Glow);
        c.Fill(Box(x0 - 5, deck + 6, x0 + 2, belly - 6, 2), look.Glow);
        return c.ToTexture("hover " + name);
    });
}
