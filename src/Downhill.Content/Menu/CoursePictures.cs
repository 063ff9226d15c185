using Downhill.Content.Courses;

namespace Downhill.Content.Menu;

/// <summary>A course button's picture, and where its forward start and finish lie on it (0..1, from the top left).</summary>
public sealed record CoursePicture(Texture Picture, Vec2 Start, Vec2 Finish);

/// <summary>
/// The picture on a course button: the course seen from above, its terrain shaded by height and slope in
/// its season's colours (summer green, autumn orange, winter snow), the road drawn over it. The start and
/// finish are marks of their own on the button, placed for the direction chosen. Made once per course file
/// content (the bake's key) and kept in memory and in the profile's cache.
/// </summary>
public static class CoursePictures
{
    public const int Width = 192, Height = 128;
    /// <summary>Bumped when the painting changes, so older cached pictures are painted again.</summary>
    const string Version = "3";
    static readonly Dictionary<string, CoursePicture> Made = new(StringComparer.Ordinal);

    public static CoursePicture For(CourseCatalogue catalogue, MenuCourse course)
    {
        string key = course.Entry.BakeDirName + "-v" + Version;
        lock (Made)
        {
            if (Made.TryGetValue(key, out var t)) return t;
            t = FromCache(key) ?? Paint(catalogue, course, key);
            return Made[key] = t;
        }
    }

    static string? CacheFile(string key) =>
        Runtime.HasCurrent ? Path.Combine(Runtime.Current.Profile.CacheDir, "course-pictures", key + ".rgba") : null;

    // The cache file: the pixels, then the start's and finish's places as four floats.
    const int EndsBytes = 16;

    static CoursePicture? FromCache(string key)
    {
        var path = CacheFile(key);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var t = NewTexture(key);
            var data = BoundedFile.Read(path, t.pixels.Length + EndsBytes, out string? _);
            if (data == null || data.Length != t.pixels.Length + EndsBytes) return null;
            data.AsSpan(0, t.pixels.Length).CopyTo(t.pixels);
            var ends = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(data.AsSpan(t.pixels.Length, EndsBytes));
            foreach (var f in ends) if (!float.IsFinite(f)) return null;
            t.Apply();
            return new CoursePicture(t, new Vec2(ends[0], ends[1]), new Vec2(ends[2], ends[3]));
        }
        catch (IOException) { return null; }
    }

    static Texture NewTexture(string key) => new(Width, Height, "course " + key) { repeat = false, filter = TextureFilter.Bilinear };

    static CoursePicture Paint(CourseCatalogue catalogue, MenuCourse course, string key)
    {
        // A bake that is there already (shipped or cached) gives the terrain; the menu never bakes a course itself.
        var baked = catalogue.IsReady(course.Entry) ? catalogue.Baked(course.Entry) : null;
        var t = NewTexture(key);
        int season = course.Entry.Course.GripIndex;
        var road = baked != null ? PaintBaked(t, baked, season) : PaintFromFile(t, course, season);
        t.Apply();
        var (start, finish) = Ends(course.Entry.Course, road);
        var picture = new CoursePicture(t, start, finish);
        var path = CacheFile(key);
        if (path != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var data = new byte[t.pixels.Length + EndsBytes];
                t.pixels.CopyTo(data, 0);
                float[] ends = [start.X, start.Y, finish.X, finish.Y];
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(ends.AsSpan()).CopyTo(data.AsSpan(t.pixels.Length));
                File.WriteAllBytes(path, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"menu: cannot cache the picture of {course.Name}: {e.Message}"); }
        }
        return picture;
    }

    /// <summary>The forward start and finish along the drawn road (in pixels), as shares of the picture.</summary>
    static (Vec2 Start, Vec2 Finish) Ends(CourseFile c, List<Vec2> px)
    {
        if (px.Count < 2) return (new Vec2(0.5f), new Vec2(0.5f));
        var along = new float[px.Count];
        for (int i = 1; i < px.Count; i++) along[i] = along[i - 1] + Vec2.Distance(px[i - 1], px[i]);
        float total = MathF.Max(along[^1], 1e-3f);
        // The places are metres of the real road; the drawn road is the same line at another scale.
        float metres = CoursePlaces.NodeLength(c);
        var (s, f) = CoursePlaces.Forward(c, metres);
        Vec2 At(float share)
        {
            float d = Math.Clamp(share, 0, 1) * total;
            int i = Array.BinarySearch(along, d);
            if (i < 0) i = ~i;
            i = Math.Clamp(i, 1, px.Count - 1);
            float seg = along[i] - along[i - 1];
            var p = Vec2.Lerp(px[i - 1], px[i], seg > 0 ? (d - along[i - 1]) / seg : 0);
            return new Vec2(p.X / Width, p.Y / Height);
        }
        return metres > 0 ? (At(s / metres), At(f / metres)) : (At(0), At(1));
    }

    /// <summary>Ground colours from the valleys to the tops, by season.</summary>
    static (Color Low, Color Mid, Color High) Palette(int season) => season switch
    {
        1 => (new Color(0.55f, 0.28f, 0.1f), new Color(0.85f, 0.5f, 0.16f), new Color(0.72f, 0.6f, 0.45f)),
        2 => (new Color(0.78f, 0.82f, 0.88f), new Color(0.9f, 0.92f, 0.96f), new Color(0.98f, 0.98f, 1f)),
        _ => (new Color(0.22f, 0.42f, 0.17f), new Color(0.45f, 0.55f, 0.25f), new Color(0.62f, 0.58f, 0.5f)),
    };

    /// <summary>
    /// The part of the map the picture shows: the road's bounds with a margin, at the picture's aspect. Given
    /// the <paramref name="land"/>'s size (x, z), the frame is slid onto it where it fits, so the picture does
    /// not smear the land's edge heights out past it.
    /// </summary>
    internal static (float X0, float Z0, float Scale) Frame(IReadOnlyList<Vec2> road, float worldSize, Vec2? land = null)
    {
        if (road.Count == 0) return (0, 0, worldSize / Width);
        float minX = road.Min(p => p.X), maxX = road.Max(p => p.X), minZ = road.Min(p => p.Y), maxZ = road.Max(p => p.Y);
        float w = maxX - minX, h = maxZ - minZ;
        float scale = MathF.Max(w / (Width * 0.82f), h / (Height * 0.82f));
        scale = MathF.Max(scale, 0.01f);
        float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2;
        float x0 = cx - Width / 2f * scale, z0 = cz + Height / 2f * scale;
        if (land is { } l)
        {
            // The road lies on the land, so a frame slid inwards still holds all of it.
            x0 = Fit(x0, Width * scale, l.X);
            z0 = Fit(z0 - Height * scale, Height * scale, l.Y) + Height * scale;
        }
        return (x0, z0, scale);
    }

    /// <summary>Where a span starting at <paramref name="start"/> lies on a land of <paramref name="land"/>: inside it, or centred on it when wider.</summary>
    static float Fit(float start, float span, float land) =>
        span >= land ? (land - span) / 2 : Math.Clamp(start, 0, land - span);

    static List<Vec2> PaintBaked(Texture t, BakedCourse b, int season)
    {
        var (low, mid, high) = Palette(season);
        var road = b.CentreLine.Select(p => new Vec2(p.X, p.Z)).ToList();
        var (x0, z0, s) = Frame(road, b.Size.X, new Vec2(b.Size.X, b.Size.Z));
        int r = b.Resolution;
        float cell = b.Size.X / r;
        float H(float wx, float wz)
        {
            int ix = Math.Clamp((int)(wx / cell), 0, r - 1), iz = Math.Clamp((int)(wz / cell), 0, r - 1);
            return b.Heights[iz * r + ix] * b.Size.Y;
        }
        float lo = float.MaxValue, hi = float.MinValue;
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4) { float h = H(x0 + x * s, z0 - y * s); lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        float range = MathF.Max(1, hi - lo);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float wx = x0 + x * s, wz = z0 - y * s;
                // Past the land's edge (a frame wider than the land): plain ground, not the edge smeared out.
                if (wx < 0 || wz < 0 || wx > b.Size.X || wz > b.Size.Z) { t.SetPixel(x, y, new Color(low.R * 0.7f, low.G * 0.7f, low.B * 0.7f)); continue; }
                float h = H(wx, wz);
                // Light from the top left: a slope facing it is brighter.
                float dx = H(wx + s, wz) - H(wx - s, wz), dz = H(wx, wz + s) - H(wx, wz - s);
                float shade = Math.Clamp(1f + (-dx + dz) * 0.9f / MathF.Max(s, 0.5f) * 0.5f, 0.55f, 1.35f);
                float k = (h - lo) / range;
                var ground = k < 0.6f ? Color.Lerp(low, mid, k / 0.6f) : Color.Lerp(mid, high, (k - 0.6f) / 0.4f);
                t.SetPixel(x, y, new Color(ground.R * shade, ground.G * shade, ground.B * shade));
            }
        return DrawRoad(t, road, x0, z0, s);
    }

    /// <summary>Without a bake, the road's nodes over plain ground still show the course's shape.</summary>
    static List<Vec2> PaintFromFile(Texture t, MenuCourse course, int season)
    {
        var (low, mid, _) = Palette(season);
        var road = course.Entry.Course.road.nodes.Where(n => n.Length >= 2).Select(n => new Vec2(n[0], n[1])).ToList();
        var (x0, z0, s) = Frame(road, 512);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float n = Art.Textures.Fbm(x / 48f, y / 48f, 4, course.Name.Length, 3);
                t.SetPixel(x, y, Color.Lerp(low, mid, n));
            }
        return DrawRoad(t, road, x0, z0, s);
    }

    /// <summary>Draws the road and returns it in picture pixels.</summary>
    static List<Vec2> DrawRoad(Texture t, List<Vec2> road, float x0, float z0, float s)
    {
        var px = road.Select(p => new Vec2((p.X - x0) / s, (z0 - p.Y) / s)).ToList();
        if (px.Count < 2) return px;
        Stroke(t, px, 3.2f, new Color(0.95f, 0.93f, 0.85f));
        Stroke(t, px, 2.0f, new Color(0.18f, 0.18f, 0.2f));
        return px;
    }

    static void Stroke(Texture t, List<Vec2> pts, float radius, Color c)
    {
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1]; var b = pts[i];
            float len = Vec2.Distance(a, b);
            int steps = Math.Max(1, (int)(len * 2));
            for (int k = 0; k <= steps; k++) Dot(t, Vec2.Lerp(a, b, k / (float)steps), radius, c);
        }
    }

    static void Dot(Texture t, Vec2 p, float radius, Color c)
    {
        int x0 = (int)MathF.Floor(p.X - radius), x1 = (int)MathF.Ceiling(p.X + radius);
        int y0 = (int)MathF.Floor(p.Y - radius), y1 = (int)MathF.Ceiling(p.Y + radius);
        for (int y = Math.Max(0, y0); y <= Math.Min(t.height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(t.width - 1, x1); x++)
            {
                float d = Vec2.Distance(new Vec2(x + 0.5f, y + 0.5f), p);
                float a = Math.Clamp(radius - d + 0.5f, 0, 1);
                if (a <= 0) continue;
                t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), c, a));
            }
    }
}
