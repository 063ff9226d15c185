using static Downhill.Content.Art.Shape;

namespace Downhill.Content.Art;

/// <summary>
/// The race HUD's pictures, drawn in code with anti-aliased shapes, dark outlines and soft shading.
/// Each is made on first use and then shared.
/// </summary>
public static class HudArt
{
    public const int TofuStates = 7;
    public const int IconSize = 256;
    public const int MeterSize = 256;
    public const int NoticeWidth = 512, NoticeHeight = 128;
    public const int ButtonWidth = 256, ButtonHeight = 96;
    public const int CardWidth = 512, CardHeight = 320;

    static readonly Color Ink = Canvas.Rgb(0x1B2233);
    static readonly Dictionary<string, Texture> Cache = new();

    /// <summary>
    /// Where drawn pictures are kept between runs (the profile's cache), so a later start reads them instead of
    /// drawing them again; null keeps them in memory only. Set at start-up.
    /// </summary>
    public static string? CacheDirectory { get; set; }

    // Pictures are drawn outside the lock, so several can be drawn at once (see WarmRace); the first one in stays.
    static Texture Cached(string key, Func<Texture> make)
    {
        lock (Cache) if (Cache.TryGetValue(key, out var t)) return t;
        var made = PictureCache.Read(CacheDirectory, key) ?? PictureCache.Write(CacheDirectory, key, make());
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t)) return t;
            Cache[key] = made;
            return made;
        }
    }

    /// <summary>
    /// Draws every picture a race shows, on all cores at once: a course's first load then finds them ready
    /// instead of drawing two dozen of them one after another.
    /// </summary>
    public static void WarmRace()
    {
        var jobs = new List<Action>();
        for (int i = 0; i <= 6; i++) { int k = i; jobs.Add(() => Tofu(k)); }
        for (int i = -4; i <= 4; i++) { int k = i; jobs.Add(() => WaterCup(k)); }
        jobs.AddRange(new Action[]
        {
            () => _ = WaterSpilled, () => _ = SpillNotice, () => _ = ArrowLeft, () => _ = ArrowRight,
            () => _ = Brake, () => _ = Pause, () => _ = MenuButton, () => _ = RetryButton, () => _ = ArrowUp, () => _ = ArrowDown,
        });
        Parallel.Invoke(jobs.ToArray());
    }

    // ---------------------------------------------------------------- tofu

    /// <summary>The cargo picture, 256x256: 0 a whole block of tofu on a plate, up to 6 a squashed pile. Out-of-range states are clamped.</summary>
    /// <summary>The house advert cards: what the game has beyond the course in hand.</summary>
    public static readonly (string Title, string Line)[] AdvertCards =
    {
        ("Night runs", "Every course after dark, lit by your headlights. Switch on night in the menu."),
        ("Reverse runs", "Drive every course the other way round. Switch on reverse in the menu."),
        ("Race a friend", "Two players on one network: host a race and pick your car."),
    };

    public static Texture Tofu(int state)
    {
        state = Math.Clamp(state, 0, TofuStates - 1);
        return Cached("tofu" + state, () => DrawTofu(state));
    }

    static readonly Color TofuTop = Canvas.Rgb(0xFFFFFF), TofuFront = Canvas.Rgb(0xF6F2E6), TofuSide = Canvas.Rgb(0xE0D8C4);
    static readonly Color Fracture = Canvas.Rgb(0xE9DFC6), CrackInk = Canvas.Rgb(0x8E8068);

    static Texture DrawTofu(int state)
    {
        var c = new Canvas(MeterSize, MeterSize);
        DrawPlate(c);
        switch (state)
        {
            case 0:
                Block(c, 58, 188, 124, 78, 40, -30);
                break;
            case 1:
                Block(c, 58, 188, 124, 78, 40, -30,
                    hole: Polygon(40, 96, 70, 96, 64, 112, 54, 120, 40, 124),
                    fracture: Polygon(52, 104, 64, 100, 76, 106, 72, 118, 62, 126, 52, 124),
                    cracks: [Line(3.5f, 128, 110, 122, 128, 131, 146, 125, 162), Line(3f, 150, 96, 136, 90, 124, 95)]);
                break;
            case 2:
                Block(c, 58, 188, 124, 78, 40, -30,
                    hole: Polygon(170, 104, 198, 40, 250, 40, 250, 112, 206, 122, 196, 116, 184, 120, 176, 112),
                    fracture: Polygon(170, 104, 184, 96, 196, 100, 206, 94, 206, 122, 196, 116, 184, 120, 176, 112),
                    cracks: [Line(3f, 118, 110, 112, 130, 121, 150, 114, 170), Line(2.5f, 100, 96, 122, 90, 136, 94)]);
                Crumb(c, 206, 200, 9, 0);
                break;
            case 3:
                Block(c, 58, 188, 124, 78, 40, -30,
                    hole: Polygon(140, 108, 158, 90, 190, 40, 250, 40, 250, 150, 226, 186, 200, 160, 196, 150, 186, 156, 180, 136, 168, 128, 156, 122),
                    fracture: Polygon(140, 108, 152, 100, 166, 104, 182, 98, 190, 110, 200, 104, 212, 170, 196, 150, 186, 156, 180, 136, 168, 128, 156, 122),
                    cracks: [Line(3f, 104, 110, 98, 134, 108, 152, 100, 176), Line(2.5f, 80, 100, 100, 94, 112, 98), Line(2.5f, 150, 140, 142, 160, 150, 176)]);
                Crumb(c, 204, 198, 11, 10);
                Crumb(c, 222, 186, 8, -20);
                Crumb(c, 40, 196, 7, 30);
                break;
            case 4:
                // Split in two: the left half still stands, the right half has toppled.
                Block(c, 52, 190, 74, 74, 36, -28, turn: -4, cracks: [Line(2.5f, 80, 136, 74, 156, 84, 174)],
                    hole: Polygon(116, 116, 126, 104, 150, 40, 190, 40, 190, 230, 126, 230, 118, 170, 124, 150, 114, 134),
                    fracture: Polygon(116, 116, 126, 110, 140, 102, 140, 162, 126, 190, 118, 170, 124, 150, 114, 134));
                Block(c, 146, 200, 58, 56, 34, -24, turn: 16, cracks: [Line(2.5f, 170, 164, 178, 180)]);
                Crumb(c, 126, 206, 10, 20);
                Crumb(c, 214, 206, 9, -10);
                Crumb(c, 38, 200, 8, 40);
                break;
            case 5:
                Block(c, 42, 198, 56, 48, 28, -22, turn: -10, cracks: [Line(2.5f, 62, 170, 70, 190)]);
                Block(c, 112, 204, 50, 40, 28, -20, turn: 8);
                Block(c, 170, 206, 40, 32, 22, -16, turn: 26);
                Block(c, 92, 168, 36, 30, 20, -16, turn: -22);
                Crumb(c, 146, 212, 9, 10);
                Crumb(c, 212, 196, 8, -30);
                Crumb(c, 30, 208, 8, 0);
                Crumb(c, 98, 216, 7, 45);
                Crumb(c, 222, 214, 7, 15);
                break;
            default:
                SquashedPile(c);
                break;
        }
        return c.ToTexture("tofu" + state);
    }

    static void DrawPlate(Canvas c)
    {
        var plate = Ellipse(128, 198, 118, 42);
        c.Shadow(plate, 0, 8, 10, 0.35f);
        c.OutlinedPaint(plate, (x, y) => Color.Lerp(Canvas.Rgb(0xFFFFFF), Canvas.Rgb(0xC9D3E0), (y - 156) / 84), Ink, 4);
        c.Fill(Rim(Offset(plate, -6), 5), Canvas.Rgb(0x5B8FD6));
        c.Paint(Ellipse(128, 200, 86, 27), (x, y) => Color.Lerp(Canvas.Rgb(0xD5DDE8), Canvas.Rgb(0xF4F7FB), (y - 173) / 54));
    }

    /// <summary>
    /// A block seen from the front-right and above: (ox, oy) is its front-bottom-left corner, (dx, dy) the depth
    /// offset. A hole cuts it away, a fracture shows rough broken surface, cracks are drawn on its faces.
    /// </summary>
    static void Block(Canvas c, float ox, float oy, float w, float h, float dx, float dy, float turn = 0,
        Sdf? hole = null, Sdf? fracture = null, Sdf[]? cracks = null)
    {
        float px = ox + w / 2, py = oy;
        Sdf T(Sdf s) => turn == 0 ? s : Turn(s, turn, px, py);
        var front = T(Polygon(ox, oy - h, ox + w, oy - h, ox + w, oy, ox, oy));
        var top = T(Polygon(ox, oy - h, ox + dx, oy - h + dy, ox + w + dx, oy - h + dy, ox + w, oy - h));
        var side = T(Polygon(ox + w, oy - h, ox + w + dx, oy - h + dy, ox + w + dx, oy + dy, ox + w, oy));
        var body = Union(front, top, side);
        Sdf Cut(Sdf s) => hole == null ? s : Subtract(s, hole);

        c.Shadow(Cut(body), 8, 4, 10, 0.3f);
        c.Fill(Offset(Cut(body), 4), Ink);
        c.Paint(Cut(front), (x, y) => Pores(Color.Lerp(TofuFront, Canvas.Shade(TofuFront, 0.9f), (y - (oy - h)) / h), x, y));
        c.Paint(Cut(top), (x, y) => Pores(TofuTop, x, y));
        c.Paint(Cut(side), (x, y) => Pores(Color.Lerp(TofuSide, Canvas.Shade(TofuSide, 0.88f), (y - (oy - h)) / h), x, y));
        // A soft sheen along the top edge.
        c.Fill(Cut(Intersect(front, Offset(Line(0, ox, oy - h, ox + w, oy - h), 7))), new Color(1, 1, 1, 0.45f), 6);
        if (fracture != null)
        {
            var f = Cut(Intersect(fracture, body));
            c.Fill(Offset(f, 2), Canvas.Shade(CrackInk, 0.9f));
            c.Paint(f, (x, y) => Pores(Color.Lerp(Fracture, Canvas.Shade(Fracture, 0.82f), Textures.Fbm(x / 9f, y / 9f, 64, 5, 3)), x, y, 0.12f));
        }
        if (cracks != null)
            foreach (var k in cracks) c.Fill(Cut(Intersect(T(k), Offset(body, -3))), CrackInk);
    }

    static Color Pores(Color c, float x, float y, float amount = 0.05f)
    {
        float n = Textures.Fbm(x / 6f, y / 6f, 64, 3, 2) - 0.5f;
        float k = 1 + n * amount * 2;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }

    static void Crumb(Canvas c, float x, float y, float s, float turn)
    {
        Sdf T(Sdf a) => Turn(a, turn, x, y);
        var crumb = T(Polygon(x - s, y + 0.3f * s, x - 0.7f * s, y - 0.6f * s, x + 0.2f * s, y - 0.9f * s, x + s, y - 0.4f * s, x + 0.8f * s, y + 0.5f * s, x - 0.2f * s, y + 0.7f * s));
        var top = T(Polygon(x - 0.7f * s, y - 0.6f * s, x + 0.2f * s, y - 0.9f * s, x + s, y - 0.4f * s, x + 0.1f * s, y - 0.05f * s, x - s, y + 0.3f * s));
        c.Fill(Offset(crumb, 3), Ink);
        c.Fill(crumb, TofuSide);
        c.Fill(Intersect(top, crumb), TofuTop);
    }

    static void SquashedPile(Canvas c)
    {
        var pile = Union(Ellipse(128, 186, 92, 26), Ellipse(104, 174, 46, 22), Ellipse(150, 170, 44, 24), Ellipse(126, 160, 30, 18),
            Ellipse(70, 190, 26, 14), Ellipse(186, 190, 28, 13));
        c.Shadow(pile, 6, 5, 10, 0.3f);
        c.Fill(Offset(pile, 4), Ink);
        c.Paint(pile, (x, y) => Pores(Color.Lerp(TofuTop, Canvas.Shade(TofuSide, 0.92f), (y - 142) / 72f), x, y, 0.1f));
        // Lumps catch the light on top, folds shade underneath.
        foreach (var (x, y, rx, ry) in new[] { (104f, 166f, 28f, 9f), (150f, 160f, 26f, 10f), (126f, 150f, 16f, 7f), (170f, 182f, 18f, 6f) })
            c.Fill(Ellipse(x, y, rx, ry), new Color(1, 1, 1, 0.55f), 8);
        c.Fill(Intersect(Line(2.5f, 80, 184, 96, 178, 110, 186, 124, 180), Offset(pile, -2)), CrackInk);
        c.Fill(Intersect(Line(2.5f, 138, 178, 152, 186, 168, 178), Offset(pile, -2)), CrackInk);
        c.Fill(Intersect(Line(2.5f, 118, 164, 128, 170), Offset(pile, -2)), CrackInk);
        // Splats on the plate.
        foreach (var (x, y, r) in new[] { (40f, 204f, 7f), (218f, 206f, 8f), (200f, 218f, 5f), (58f, 218f, 5f), (226f, 188f, 4f) })
        {
            c.Fill(Circle(x, y, r + 3), Ink);
            c.Fill(Circle(x, y, r), TofuFront);
        }
    }

    // ---------------------------------------------------------------- water cup

    /// <summary>
    /// The water picture, 256x256, for a slosh index from -4 (surface tilted furthest up on the left) through
    /// 0 (level) to 4 (furthest up on the right); the meter's fields water_4..water_1, water, water1..water4.
    /// Out-of-range indices are clamped.
    /// </summary>
    public static Texture WaterCup(int index)
    {
        index = Math.Clamp(index, -4, 4);
        return Cached("water" + index, () =>
        {
            var c = new Canvas(MeterSize, MeterSize);
            DrawCup(c, index);
            return c.ToTexture("water" + index);
        });
    }

    /// <summary>The nine water pictures in the meter's order: water_4, water_3, water_2, water_1, water, water1 .. water4.</summary>
    public static Texture[] WaterCups() => Enumerable.Range(-4, 9).Select(WaterCup).ToArray();

    static readonly Color WaterTop = Canvas.Rgb(0x5CC2FF), WaterDeep = Canvas.Rgb(0x1F63D1), WaterLight = Canvas.Rgb(0xB8E6FF);

    static Sdf CupOuter() => Polygon(66, 42, 190, 42, 172, 212, 166, 218, 90, 218, 84, 212);
    static Sdf CupInner() => Offset(Polygon(80, 40, 176, 40, 162, 198, 94, 198), -2);

    static void DrawCup(Canvas c, int index)
    {
        var outer = CupOuter();
        var inner = CupInner();
        c.Fill(Ellipse(128, 220, 72, 10), new Color(0, 0, 0, 0.3f), 10);
        // The glass behind the water.
        c.Paint(outer, (x, y) => new Color(0.85f, 0.94f, 1f, 0.22f + 0.1f * (y - 42) / 176));

        float tilt = index * 7.5f * MathUtil.Deg2Rad, slope = MathF.Tan(tilt);
        float wave = Math.Abs(index) >= 2 ? 2.5f * (Math.Abs(index) - 1) : 0;
        // Surface height at x (y grows downwards): higher on the side the water sloshes to.
        float Surf(float x) => 108 - slope * (x - 128) + wave * MathF.Sin((x - 80) / 96f * MathF.PI * 2f);
        Sdf below = (x, y) => (Surf(x) - y) * MathF.Cos(tilt);
        var water = Intersect(inner, below);
        c.Paint(water, (x, y) => Color.Lerp(WaterTop, WaterDeep, (y - 60) / 140f).WithAlpha(0.92f));
        // The lit band just under the surface, and the far side of the surface as a lighter sheet.
        c.Fill(Intersect(water, (x, y) => (y - Surf(x) - 9) * MathF.Cos(tilt)), WaterLight.WithAlpha(0.9f));
        c.Fill(Intersect(inner, Line(3, 86, Surf(86), 128, Surf(128), 170, Surf(170))), new Color(1, 1, 1, 0.9f));
        foreach (var (bx, by, br) in new[] { (110f, 170f, 5f), (140f, 186f, 3.5f), (148f, 150f, 4f), (118f, 140f, 2.5f) })
            c.Fill(Intersect(Rim(Circle(bx, by, br), 1.6f), below), new Color(1, 1, 1, 0.8f));
        if (Math.Abs(index) >= 3)
        {
            // Droplets thrown up on the high side; at the strongest slosh they fly over the rim.
            float s = Math.Sign(index);
            var drops = Math.Abs(index) == 4
                ? new[] { (128 + s * 58, 28f, 6f), (128 + s * 78, 20f, 4.5f), (128 + s * 44, 14f, 4f), (128 + s * 90, 40f, 3.5f) }
                : new[] { (128 + s * 40, 58f, 4.5f), (128 + s * 24, 48f, 3.5f) };
            foreach (var (dx, dy, dr) in drops)
            {
                var drop = Union(Circle(dx, dy, dr), Polygon(dx - dr * 0.8f, dy - dr * 0.3f, dx + dr * 0.8f, dy - dr * 0.3f, dx - s * dr * 0.6f, dy + dr * 2.2f));
                c.Fill(Offset(drop, 2.5f), Ink);
                c.Fill(drop, WaterTop);
                c.Fill(Circle(dx - dr * 0.3f, dy - dr * 0.3f, dr * 0.35f), new Color(1, 1, 1, 0.9f));
            }
        }
        GlassFront(c, outer, inner);
    }

    /// <summary>The glass walls, the rim and the highlights, over whatever the cup holds.</summary>
    static void GlassFront(Canvas c, Sdf outer, Sdf inner)
    {
        c.Fill(Subtract(outer, inner), new Color(0.9f, 0.97f, 1f, 0.45f));
        c.Fill(Rim(Offset(outer, 4), 4), Ink);
        c.Fill(Rim(Ellipse(128, 42, 62, 9), 3), new Color(1, 1, 1, 0.85f));
        c.Fill(Rim(Offset(Ellipse(128, 42, 62, 9), 3.5f), 3.5f), Ink);
        c.Fill(Line(9, 84, 60, 96, 190), new Color(1, 1, 1, 0.55f), 3);
        c.Fill(Line(4, 176, 66, 170, 120), new Color(1, 1, 1, 0.5f), 2);
        c.Fill(Rim(Offset(Polygon(88, 200, 168, 200, 166, 214, 90, 214), -1), 2), new Color(1, 1, 1, 0.35f));
    }

    /// <summary>The spilled picture, 256x256: the cup on its side and a puddle.</summary>
    public static Texture WaterSpilled => Cached("waterspilled", () =>
    {
        var c = new Canvas(MeterSize, MeterSize);
        var puddle = Union(Ellipse(108, 206, 96, 22), Ellipse(52, 214, 36, 12), Ellipse(150, 214, 50, 12));
        c.Fill(Offset(puddle, 3), Ink);
        c.Paint(puddle, (x, y) => Color.Lerp(WaterTop, WaterDeep, (y - 184) / 50f).WithAlpha(0.9f));
        c.Fill(Ellipse(92, 200, 44, 6), WaterLight.WithAlpha(0.9f), 4);
        foreach (var (x, y, r) in new[] { (18f, 196f, 5f), (30f, 178f, 4f), (226f, 204f, 5f), (60f, 186f, 3f) })
        {
            c.Fill(Circle(x, y, r + 2.5f), Ink);
            c.Fill(Circle(x, y, r), WaterTop);
        }
        // The cup lies on its side with its mouth to the left, rocked a little.
        const float turn = -98, px = 128, py = 128;
        Sdf T(Sdf s) => Move(Turn(Scale(s, 0.86f, px, py), turn, px, py), 22, 52);
        var outer = T(CupOuter());
        var inner = T(CupInner());
        c.Fill(Ellipse(160, 218, 76, 9), new Color(0, 0, 0, 0.25f), 10);
        c.Paint(outer, (x, y) => new Color(0.85f, 0.94f, 1f, 0.25f));
        // What is left runs along the lower wall and out of the mouth.
        c.Paint(Intersect(inner, (x, y) => 186 - y), (x, y) => Color.Lerp(WaterTop, WaterDeep, (y - 176) / 20f).WithAlpha(0.92f));
        c.Fill(Line(7, 92, 190, 70, 200, 50, 204), WaterTop, 1.5f);
        c.Fill(Subtract(outer, inner), new Color(0.9f, 0.97f, 1f, 0.45f));
        c.Fill(Rim(Offset(outer, 4), 4), Ink);
        c.Fill(T(Rim(Offset(Ellipse(128, 42, 62, 9), 3.5f), 3.5f)), Ink);
        c.Fill(T(Rim(Ellipse(128, 42, 62, 9), 3)), new Color(1, 1, 1, 0.85f));
        c.Fill(T(Line(9, 84, 60, 96, 190)), new Color(1, 1, 1, 0.55f), 3);
        return c.ToTexture("waterspilled");
    });

    // ---------------------------------------------------------------- notices, buttons, card

    /// <summary>The spill notice, 512x128: a red banner with a drop and the words "WATER SPILLED!".</summary>
    public static Texture SpillNotice => Cached("spillnotice", () =>
    {
        var c = new Canvas(NoticeWidth, NoticeHeight);
        var banner = Box(10, 14, 502, 112, 26);
        c.Shadow(banner, 0, 6, 12, 0.4f);
        c.OutlinedPaint(banner, (x, y) => Color.Lerp(Canvas.Rgb(0xF25A45), Canvas.Rgb(0xB3231C), (y - 14) / 98f), Ink, 5);
        c.Fill(Rim(Offset(banner, -6), 4), Canvas.Rgb(0xFFD36B));
        c.Fill(Intersect(Offset(banner, -10), Box(0, 14, 512, 52)), new Color(1, 1, 1, 0.14f));
        var drop = Union(Circle(58, 72, 20), Polygon(40, 64, 76, 64, 58, 32));
        c.Fill(Offset(drop, 4), Ink);
        c.Paint(drop, (x, y) => Color.Lerp(WaterLight, WaterTop, (y - 32) / 60f));
        c.Fill(Circle(51, 74, 6), new Color(1, 1, 1, 0.9f));
        Caption(c, "WATER SPILLED!", 292, 64, 4.6f, Color.White, Canvas.Rgb(0xFFE7A8));
        return c.ToTexture("spillnotice");
    });

    /// <summary>Text with a dark outline, a drop shadow and a light-to-warm fill.</summary>
    static void Caption(Canvas c, string text, float cx, float cy, float cell, Color top, Color bottom)
    {
        var t = PixelFont.Centered(text, cx, cy, cell);
        float y0 = cy - PixelFont.Height(cell) / 2, h = PixelFont.Height(cell);
        c.Fill(Move(Offset(t, cell * 0.7f), 0, cell * 0.6f), new Color(0, 0, 0, 0.45f), 3);
        c.Fill(Offset(t, cell * 0.7f), Ink);
        c.Paint(t, (x, y) => Color.Lerp(top, bottom, (y - y0) / h));
    }

    static Sdf RoundButton() => Circle(128, 128, 112);

    /// <summary>The round translucent base that every control icon sits on.</summary>
    static Canvas ControlBase(Color tint)
    {
        var c = new Canvas(IconSize, IconSize);
        var disc = RoundButton();
        c.Shadow(disc, 0, 6, 12, 0.35f);
        c.Fill(Offset(disc, 4), Ink.WithAlpha(0.85f));
        c.Paint(disc, (x, y) => Color.Lerp(Canvas.Shade(tint, 1.15f), Canvas.Shade(tint, 0.7f), (y - 16) / 224f).WithAlpha(0.72f));
        c.Fill(Rim(Offset(disc, -4), 7), new Color(1, 1, 1, 0.9f));
        c.Fill(Intersect(Offset(disc, -14), Ellipse(128, 70, 92, 52)), new Color(1, 1, 1, 0.12f), 3);
        return c;
    }

    internal static void Glyph(Canvas c, Sdf icon)
    {
        c.Shadow(icon, 0, 5, 6, 0.35f);
        c.Fill(Offset(icon, 5), Ink);
        c.Paint(icon, (x, y) => Color.Lerp(Color.White, Canvas.Rgb(0xD3DCE8), (y - 60) / 140f));
    }

    static readonly Color ControlBlue = Canvas.Rgb(0x2C4F86), ControlRed = Canvas.Rgb(0xB8322B);

    static Sdf ArrowShape(bool right)
    {
        var a = Offset(Polygon(62, 128, 128, 66, 128, 102, 190, 102, 190, 154, 128, 154, 128, 190), 0);
        var rounded = Offset(Offset(a, -7), 7);
        return right ? (x, y) => rounded(256 - x, y) : rounded;
    }

    /// <summary>Steer-left control, 256x256.</summary>
    public static Texture ArrowLeft => Cached("arrowleft", () => { var c = ControlBase(ControlBlue); Glyph(c, ArrowShape(false)); return c.ToTexture("arrowleft"); });

    /// <summary>Steer-right control, 256x256.</summary>
    public static Texture ArrowRight => Cached("arrowright", () => { var c = ControlBase(ControlBlue); Glyph(c, ArrowShape(true)); return c.ToTexture("arrowright"); });

    /// <summary>Forward (throttle) control of the hover car, 256x256: an arrow pointing up on a green base.</summary>
    public static Texture ArrowUp => Cached("arrowup", () =>
    {
        var c = ControlBase(Canvas.Rgb(0x2E7D4A));
        var left = ArrowShape(false);
        Glyph(c, (x, y) => left(y, x));
        return c.ToTexture("arrowup");
    });

    /// <summary>Back (brake and reverse) control of the hover car, 256x256: an arrow pointing down on a red base.</summary>
    public static Texture ArrowDown => Cached("arrowdown", () =>
    {
        var c = ControlBase(ControlRed);
        var left = ArrowShape(false);
        Glyph(c, (x, y) => left(256 - y, x));
        return c.ToTexture("arrowdown");
    });

    /// <summary>Brake control, 256x256: a grooved pedal on a red base.</summary>
    public static Texture Brake => Cached("brake", () =>
    {
        var c = ControlBase(ControlRed);
        var pedal = Polygon(78, 78, 178, 78, 190, 196, 66, 196);
        var rounded = Offset(Offset(pedal, -14), 14);
        var grooves = Union(Line(9, 96, 110, 160, 110), Line(9, 94, 137, 162, 137), Line(9, 92, 164, 164, 164));
        var arm = Union(Line(22, 128, 40, 128, 66), Circle(128, 40, 13));
        Glyph(c, Union(arm, Subtract(rounded, grooves)));
        c.Fill(Intersect(Offset(rounded, -2), Union(Line(3, 96, 115, 160, 115), Line(3, 94, 142, 162, 142), Line(3, 92, 169, 164, 169))), new Color(1, 1, 1, 0.6f));
        return c.ToTexture("brake");
    });

    /// <summary>Pause control, 256x256.</summary>
    public static Texture Pause => Cached("pause", () =>
    {
        var c = ControlBase(ControlBlue);
        Glyph(c, Union(Box(84, 70, 118, 186, 9), Box(138, 70, 172, 186, 9)));
        return c.ToTexture("pause");
    });

    /// <summary>A course card's start mark, 64x64: a green disc with a white rim.</summary>
    public static Texture StartMark => Cached("startmark", () =>
    {
        var c = new Canvas(64, 64);
        c.Fill(Circle(32, 32, 29), Ink);
        c.Fill(Circle(32, 32, 26), Color.White);
        c.Fill(Circle(32, 32, 21), Canvas.Rgb(0x2FC45A));
        return c.ToTexture("startmark");
    });

    /// <summary>A course card's finish mark, 64x64: a chequered disc with a white rim.</summary>
    public static Texture FinishMark => Cached("finishmark", () =>
    {
        var c = new Canvas(64, 64);
        c.Fill(Circle(32, 32, 29), Ink);
        c.Fill(Circle(32, 32, 26), Color.White);
        c.Paint(Circle(32, 32, 21), (x, y) => ((int)(x / 10.5f) + (int)(y / 10.5f)) % 2 == 0 ? Color.Black : Color.White, 1f);
        return c.ToTexture("finishmark");
    });

    /// <summary>The "menu" button, 256x96: a house and the word MENU on a blue panel.</summary>
    public static Texture MenuButton => Cached("menubutton", () =>
    {
        var c = MenuBase();
        Caption(c, "MENU", 166, 48, 5.5f, Color.White, Canvas.Rgb(0xDCE8FF));
        return c.ToTexture("menubutton");
    });

    /// <summary>The "menu" button's panel and house without the word, for a HUD that writes it as text.</summary>
    public static Texture MenuButtonPicture => Cached("menubuttonpicture", () => MenuBase().ToTexture("menubuttonpicture"));

    static Canvas MenuBase()
    {
        var c = ButtonBase(Canvas.Rgb(0x3D7BE0));
        var house = Union(Polygon(26, 48, 54, 22, 82, 48), Box(34, 44, 74, 74, 3));
        Glyph(c, Subtract(house, Box(48, 56, 60, 76, 2)));
        return c;
    }

    /// <summary>The "retry" button, 256x96: a circular arrow and the word RETRY on an orange panel.</summary>
    public static Texture RetryButton => Cached("retrybutton", () =>
    {
        var c = RetryBase();
        Caption(c, "RETRY", 170, 48, 4.8f, Color.White, Canvas.Rgb(0xFFF0D8));
        return c.ToTexture("retrybutton");
    });

    /// <summary>The "retry" button's panel and arrow without the word.</summary>
    public static Texture RetryButtonPicture => Cached("retrybuttonpicture", () => RetryBase().ToTexture("retrybuttonpicture"));

    static Canvas RetryBase()
    {
        var c = ButtonBase(Canvas.Rgb(0xF08A24));
        var arc = Arc(54, 48, 20, 10, -0.6f, 4.2f);
        float ex = 54 + MathF.Cos(-0.6f) * 20, ey = 48 + MathF.Sin(-0.6f) * 20;
        var head = Polygon(ex - 14, ey - 2, ex + 12, ey - 6, ex + 4, ey + 16);
        Glyph(c, Union(arc, head));
        return c;
    }

    internal static Canvas ButtonBase(Color fill)
    {
        var c = new Canvas(ButtonWidth, ButtonHeight);
        var panel = Box(8, 8, 248, 84, 22);
        c.Shadow(panel, 0, 5, 8, 0.4f);
        c.Fill(Offset(panel, 4), Ink);
        c.Paint(panel, (x, y) => Color.Lerp(Canvas.Shade(fill, 1.15f), Canvas.Shade(fill, 0.75f), (y - 8) / 76f));
        c.Fill(Rim(Offset(panel, -3), 3), new Color(1, 1, 1, 0.45f));
        c.Fill(Intersect(Offset(panel, -6), Box(0, 8, 256, 40)), new Color(1, 1, 1, 0.15f));
        return c;
    }

    /// <summary>
    /// The house advert shown at the finish, 512x320: mountains at sunset, a road winding downhill, the title
    /// and "NEW COURSES EVERY SEASON", with a close mark in the top-right corner.
    /// </summary>
    public static Texture AdvertCard => Cached("advertcard", () =>
    {
        var c = new Canvas(CardWidth, CardHeight);
        var card = Box(8, 8, 504, 312, 26);
        c.Shadow(card, 0, 6, 14, 0.45f);
        c.Fill(Offset(card, 4), Ink);
        c.Paint(card, (x, y) => y < 150
            ? Color.Lerp(Canvas.Rgb(0x2B3A8C), Canvas.Rgb(0xF08A5D), (y - 8) / 142f)
            : Color.Lerp(Canvas.Rgb(0xFFC36B), Canvas.Rgb(0xF08A5D), (y - 150) / 40f));
        var inside = Offset(card, -1);
        c.Fill(Intersect(inside, Circle(360, 150, 44)), Canvas.Rgb(0xFFE9A6));
        c.Fill(Intersect(inside, Circle(360, 150, 64)), new Color(1f, 0.9f, 0.6f, 0.25f), 20);
        c.Fill(Intersect(inside, Polygon(0, 200, 70, 120, 130, 170, 210, 96, 300, 176, 380, 118, 460, 168, 512, 130, 512, 320, 0, 320)), Canvas.Rgb(0x6B4A8A));
        c.Fill(Intersect(inside, Polygon(0, 240, 90, 170, 170, 220, 260, 150, 350, 226, 440, 176, 512, 214, 512, 320, 0, 320)), Canvas.Rgb(0x41305F));
        c.Paint(Intersect(inside, Polygon(0, 262, 120, 220, 250, 250, 380, 214, 512, 244, 512, 320, 0, 320)), (x, y) => Color.Lerp(Canvas.Rgb(0x2F6B45), Canvas.Rgb(0x1F4A31), (y - 214) / 106f));
        // The road snakes down toward the viewer.
        var road = Line(30, 420, 214, 330, 234, 250, 226, 190, 246, 210, 276, 300, 300, 340, 330);
        c.Fill(Intersect(inside, Offset(road, 4)), Ink);
        c.Fill(Intersect(inside, road), Canvas.Rgb(0x3A3D45));
        c.Fill(Intersect(inside, Line(3, 420, 214, 330, 234, 250, 226, 190, 246, 210, 276, 300, 300, 340, 330)), Canvas.Rgb(0xFFE07A));
        // A small car on the road.
        var car = Union(Box(226, 232, 262, 246, 5), Box(234, 224, 254, 236, 4));
        c.Fill(Offset(car, 2.5f), Ink);
        c.Fill(car, Canvas.Rgb(0xF4F4F4));
        c.Fill(Box(238, 227, 251, 233, 2), Canvas.Rgb(0x2B3A8C));
        c.Fill(Circle(232, 247, 4), Ink);
        c.Fill(Circle(256, 247, 4), Ink);
        Caption(c, "DOWNHILL", 256, 58, 8.5f, Canvas.Rgb(0xFFF3B0), Canvas.Rgb(0xFFB347));
        var strip = Intersect(inside, Box(0, 270, 512, 312));
        c.Fill(strip, new Color(0.06f, 0.07f, 0.12f, 0.72f));
        Caption(c, "NEW COURSES EVERY SEASON", 256, 291, 3.1f, Color.White, Canvas.Rgb(0xDDE6FF));
        var close = Circle(476, 38, 17);
        c.Fill(Offset(close, 3), Ink);
        c.Fill(close, new Color(1, 1, 1, 0.92f));
        c.Fill(Union(Line(5, 469, 31, 483, 45), Line(5, 483, 31, 469, 45)), Ink);
        return c.ToTexture("advertcard");
    });
}
