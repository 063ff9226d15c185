/*
 * Draws textures pixel by pixel and keeps them in a shared cache, so a picture is made on first
 * request and the same object is handed out afterwards. The ground surfaces blend two colours by
 * layered noise: Hash gives lattice values, TileNoise smooths between them, Fbm sums octaves and
 * Surface colours the result. The noise depends only on coordinates and seeds, so no random state
 * is carried between pixels.
 */
namespace Downhill.Content.Art;

/// <summary>Pictures made in code: tileable surfaces and simple signs.</summary>
public static class Textures
{
    static readonly Dictionary<string, Texture> Cache = new();

    static Texture Cached(string key, Func<Texture> make)
    {
        // The lock is held while make runs, so two threads cannot build the same picture twice. It
        // can be re-entered by its own thread, which RoadMarked needs when it asks for Asphalt. If
        // make throws, nothing is stored.
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = make();
            return t;
        }
    }

    /// <summary>Deterministic hash noise in [0, 1).</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        // Relies on integer overflow wrapping: x = 6 already exceeds the int range, so checked
        // arithmetic would throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the largest result stays just below 1 instead of
        // rounding up to it.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise that tiles every <paramref name="period"/> cells.</summary>
    public static float TileNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The second remainder handles negatives: with period 8, -1 becomes 7 and 8 becomes 0. The
        // period must not be zero.
        int M(int v) => ((v % period) + period) % period;
        float a = Hash(M(x0), M(y0), seed), b = Hash(M(x0 + 1), M(y0), seed);
        float c = Hash(M(x0), M(y0 + 1), seed), d = Hash(M(x0 + 1), M(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fbm(float x, float y, int period, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += TileNoise(x, y, period, seed + o) * amp;
            norm += amp;
            // The period doubles with the coordinates, so each octave still repeats over the same
            // distance.
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        // Dividing by the summed weights (0.9375 for four octaves) keeps the range of a single
        // octave; octaves must be at least 1.
        return sum / norm;
    }

    public static Texture Checker(Color a, Color b, int cells = 8, int size = 128) => Cached($"checker{a}{b}{cells}{size}", () =>
    {
        var t = new Texture(size, size, "checker");
        // Whole-number division: 128 / 8 gives 16 pixels, and cells above size would give 0 and a
        // division by zero below.
        int cell = size / cells;
        t.Fill((x, y) => ((x / cell + y / cell) & 1) == 0 ? a : b);
        return t;
    });

    public static Texture Grass => Cached("grass", () => Surface("grass", new Color(0.28f, 0.45f, 0.18f), new Color(0.42f, 0.58f, 0.24f), 11, 0.5f));
    public static Texture Rock => Cached("rock", () => Surface("rock", new Color(0.38f, 0.36f, 0.34f), new Color(0.6f, 0.58f, 0.55f), 23, 0.8f));
    public static Texture Dirt => Cached("dirt", () => Surface("dirt", new Color(0.4f, 0.3f, 0.2f), new Color(0.55f, 0.44f, 0.3f), 37, 0.6f));
    public static Texture Asphalt => Cached("asphalt", () => Surface("asphalt", new Color(0.16f, 0.16f, 0.17f), new Color(0.3f, 0.3f, 0.31f), 53, 1f));

    /// <summary>
    /// Asphalt with white edge lines and a dashed centre line, for road strips whose u runs across the road
    /// and whose v runs 0 to 1 along each segment.
    /// </summary>
    public static Texture RoadMarked => Cached("roadmarked", () =>
    {
        var src = Asphalt;
        var t = new Texture(src.width, src.height, "roadmarked");
        var white = new Color(0.92f, 0.92f, 0.88f);
        var yellow = new Color(0.95f, 0.78f, 0.2f);
        t.Fill((x, y) =>
        {
            var c = src.GetPixel(x, y);
            float u = (x + 0.5f) / t.width, v = (y + 0.5f) / t.height;
            float wear = 0.75f + 0.25f * Hash(x, y, 91);
            // At 256 pixels wide the edge lines cover columns 12 to 18 and 237 to 243. Wear keeps
            // the blend between about 0.64 and 0.85, so asphalt shows through.
            if (u is > 0.045f and < 0.075f || u is > 0.925f and < 0.955f) return Color.Lerp(c, white, 0.85f * wear);
            // The dash fills the first 55% of v and the rest is the gap, giving one dash per
            // segment.
            if (u is > 0.488f and < 0.512f && v < 0.55f) return Color.Lerp(c, yellow, 0.85f * wear);
            return c;
        });
        return t;
    });

    static Texture Surface(string name, Color dark, Color light, int seed, float grain)
    {
        const int size = 256;
        var t = new Texture(size, size, name);
        t.Fill((x, y) =>
        {
            // 256 / 32 is 8 cells, equal to the period, so opposite edges meet; change these
            // numbers together.
            float n = Fbm(x / 32f, y / 32f, 8, seed, 5);
            float g = Hash(x, y, seed) * grain * 0.35f;
            return Color.Lerp(dark, light, MathUtil.Clamp01(n * 1.2f - 0.1f + g));
        });
        return t;
    }

    /// <summary>A rounded panel with a soft border, for buttons and cards.</summary>
    public static Texture Panel(Color fill, Color border, int w = 256, int h = 96, int radius = 18) => Cached($"panel{fill}{border}{w}{h}{radius}", () =>
    {
        var t = new Texture(w, h, "panel") { repeat = false, filter = TextureFilter.Bilinear };
        t.Fill((x, y) =>
        {
            // Distance outside the inner rectangle, zero within it; only in the corners are dx and
            // dy both above zero, which rounds them.
            float dx = MathF.Max(0, MathF.Max(radius - x, x - (w - 1 - radius)));
            float dy = MathF.Max(0, MathF.Max(radius - y, y - (h - 1 - radius)));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > radius) return Color.Clear;
            // Alpha falls to 0 at d = radius, so the outermost pixel row is transparent and the
            // border shows on the next three.
            float edge = MathUtil.Clamp01(radius - d);
            var c = d > radius - 4 ? border : Color.Lerp(fill, fill with { R = fill.R * 0.8f, G = fill.G * 0.8f, B = fill.B * 0.8f }, (float)y / h);
            return c.WithAlpha(c.A * edge);
        });
        return t;
    });
}
