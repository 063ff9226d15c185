namespace Downhill.Content.Art;

/// <summary>Seeded gradient noise on a lattice, optionally periodic (for tileable textures).</summary>
public sealed class Noise
{
    readonly int[] _perm = new int[512];
    readonly Vec2[] _grad = new Vec2[256];

    public Noise(int seed)
    {
        var rng = new Random(seed);
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        for (int i = 255; i > 0; i--) { int j = rng.Next(i + 1); (p[i], p[j]) = (p[j], p[i]); }
        for (int i = 0; i < 512; i++) _perm[i] = p[i & 255];
        for (int i = 0; i < 256; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            _grad[i] = new Vec2((float)Math.Cos(a), (float)Math.Sin(a));
        }
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Gradient noise in about -0.7..0.7; with a period the lattice wraps every <paramref name="period"/> cells.</summary>
    public float Sample(float x, float y, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (period > 0)
        {
            x0 = ((x0 % period) + period) % period; y0 = ((y0 % period) + period) % period;
            x1 = ((x1 % period) + period) % period; y1 = ((y1 % period) + period) % period;
        }
        float g00 = Dot(x0, y0, fx, fy), g10 = Dot(x1, y0, fx - 1, fy);
        float g01 = Dot(x0, y1, fx, fy - 1), g11 = Dot(x1, y1, fx - 1, fy - 1);
        float u = Fade(fx), v = Fade(fy);
        float a = g00 + (g10 - g00) * u, b = g01 + (g11 - g01) * u;
        return a + (b - a) * v;
    }

    float Dot(int ix, int iy, float dx, float dy)
    {
        var g = _grad[_perm[(_perm[ix & 255] + iy) & 511] & 255];
        return g.X * dx + g.Y * dy;
    }

    /// <summary>Fractal sum of octaves, normalised to about -1..1.</summary>
    public float Fbm(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f, int period = 0)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x * f, y * f, period > 0 ? (int)(period * f) : 0) * amp;
            norm += amp; amp *= gain; f *= lacunarity;
        }
        return sum / norm * 1.4f;
    }
}

/// <summary>Shape of a generated terrain.</summary>
public sealed record TerrainRelief
{
    /// <summary>How much the ground falls from the far edge (z = size) to the near edge (z = 0), as a share of the height.</summary>
    public float slope { get; init; } = 0.5f;
    /// <summary>Height of the rolling hills as a share of the terrain's height.</summary>
    public float hills { get; init; } = 0.25f;
    /// <summary>Width of the largest hills in world units.</summary>
    public float hillSize { get; init; } = 400f;
    /// <summary>Normalised height of the lowest ground.</summary>
    public float baseHeight { get; init; } = 0.12f;
}

/// <summary>Makes hilly height maps from a seed: a broad fall across the map plus fractal hills.</summary>
public static class TerrainGenerator
{
    public static void Generate(TerrainData data, int seed, TerrainRelief? relief = null)
    {
        relief ??= new TerrainRelief();
        var noise = new Noise(seed);
        int R = data.heightmapResolution;
        var sp = data.SampleSpacing;
        var h = new float[R * R];
        float freq = 1f / Math.Max(1f, relief.hillSize);
        for (int r = 0; r < R; r++)
            for (int c = 0; c < R; c++)
            {
                float x = c * sp.X, z = r * sp.Y;
                float fall = relief.slope * (z / data.size.Z);
                // Ridged second layer gives the hills some crests instead of pure bumps.
                float n = noise.Fbm(x * freq, z * freq, 6) * 0.5f + 0.5f;
                float ridge = 1f - MathF.Abs(noise.Fbm(x * freq * 0.7f + 37.1f, z * freq * 0.7f - 11.3f, 4));
                float v = relief.baseHeight + fall + relief.hills * (0.7f * n + 0.3f * ridge * ridge);
                h[r * R + c] = Math.Clamp(v, 0f, 1f);
            }
        data.SetRawHeights(h);
    }

    /// <summary>Sets the weights: grass on gentle ground, rock on steep slopes, dirt in between (layers 0, 1, 2).</summary>
    public static void PaintBySlope(TerrainData data)
    {
        int A = data.alphamapResolution, L = data.alphamapLayers, R = data.heightmapResolution;
        var w = new float[A * A * L];
        var sp = data.SampleSpacing;
        for (int r = 0; r < A; r++)
            for (int c = 0; c < A; c++)
            {
                int gc = Math.Clamp((int)((c + 0.5f) / A * R), 1, R - 2), gr = Math.Clamp((int)((r + 0.5f) / A * R), 1, R - 2);
                float dx = (data.GetHeight(gc + 1, gr) - data.GetHeight(gc - 1, gr)) * data.size.Y / (2 * sp.X);
                float dz = (data.GetHeight(gc, gr + 1) - data.GetHeight(gc, gr - 1)) * data.size.Y / (2 * sp.Y);
                float steep = MathF.Sqrt(dx * dx + dz * dz);
                float rock = Math.Clamp((steep - 0.45f) / 0.35f, 0, 1);
                float dirt = L > 2 ? Math.Clamp(1f - MathF.Abs(steep - 0.4f) / 0.2f, 0, 1) * (1 - rock) : 0;
                int i = (r * A + c) * L;
                if (L == 1) { w[i] = 1; continue; }
                w[i + 1] = rock;
                if (L > 2) w[i + 2] = dirt;
                w[i] = Math.Max(0, 1 - rock - dirt);
            }
        data.SetRawAlphamaps(w);
    }
}

/// <summary>The terrain's generated layer pictures.</summary>
public static class TerrainTextures
{
    public const int TileSize = 128;

    static Material? _road;
    /// <summary>The laid road's material: asphalt, one picture per strip quad.</summary>
    public static Material Road => _road ??= new Material(new Color(0.85f, 0.85f, 0.88f), Make("asphalt"));

    /// <summary>A tileable picture for a known layer name (grass, rock, dirt, asphalt, gravel, snow, leaves, ice); others get grey noise.</summary>
    public static Texture Make(string layer, int seed = 1)
    {
        int hash = 17;
        foreach (char ch in layer) hash = hash * 31 + ch;
        var noise = new Noise(seed * 7919 + hash);
        var t = new Texture(TileSize, TileSize, layer);
        const int period = 8;
        (Color a, Color b, float fine) look = layer switch
        {
            "grass" => (new Color(0.22f, 0.42f, 0.14f), new Color(0.38f, 0.56f, 0.2f), 0.5f),
            "rock" => (new Color(0.36f, 0.34f, 0.32f), new Color(0.6f, 0.58f, 0.55f), 0.35f),
            "dirt" => (new Color(0.36f, 0.26f, 0.16f), new Color(0.55f, 0.42f, 0.28f), 0.6f),
            "asphalt" => (new Color(0.16f, 0.16f, 0.17f), new Color(0.3f, 0.3f, 0.31f), 0.8f),
            "gravel" => (new Color(0.45f, 0.42f, 0.38f), new Color(0.68f, 0.65f, 0.6f), 0.9f),
            "snow" => (new Color(0.85f, 0.88f, 0.92f), new Color(0.98f, 0.98f, 1f), 0.2f),
            // Fallen leaves: rust, brown and gold in a fine litter.
            "leaves" => (new Color(0.42f, 0.16f, 0.06f), new Color(0.82f, 0.5f, 0.14f), 0.75f),
            "ice" => (new Color(0.6f, 0.7f, 0.8f), new Color(0.84f, 0.92f, 0.98f), 0.15f),
            _ => (new Color(0.4f, 0.4f, 0.4f), new Color(0.6f, 0.6f, 0.6f), 0.5f),
        };
        var rng = new Random(seed + hash);
        t.Fill((x, y) =>
        {
            float u = x / (float)TileSize * period, v = y / (float)TileSize * period;
            float coarse = noise.Fbm(u, v, 4, period: period) * 0.5f + 0.5f;
            float grain = (float)rng.NextDouble();
            float k = Math.Clamp(coarse * (1 - look.fine) + grain * look.fine, 0, 1);
            if (layer == "leaves" && grain > 0.93f) return new Color(0.7f, 0.12f, 0.06f);
            if (layer == "rock") k = Math.Clamp(k + 0.25f * MathF.Abs(noise.Sample(u * 2, v * 0.5f, period * 2)), 0, 1);
            return Color.Lerp(look.a, look.b, k);
        });
        return t;
    }
}
