namespace Downhill.Content.Art;

/// <summary>A signed distance in pixels from a shape's edge: negative inside, positive outside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>Distance-field shapes in pixel units; combining them keeps the edges smooth enough for 1-pixel anti-aliasing.</summary>
internal static class Shape
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An ellipse; the distance is approximate but exact on the edge, which is all the anti-aliasing needs.</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
        return k0 * (k0 - 1f) / k1;
    };

    /// <summary>An axis-aligned box from its corners, with rounded corners of radius <paramref name="r"/>.</summary>
    public static Sdf Box(float x0, float y0, float x1, float y1, float r = 0)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        return (x, y) =>
        {
            float dx = MathF.Abs(x - cx) - hx, dy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(dx, 0), oy = MathF.Max(dy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0) - r;
        };
    }

    /// <summary>A polygon from x, y pairs (either winding, may be concave).</summary>
    public static Sdf Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        var px = new float[n]; var py = new float[n];
        for (int i = 0; i < n; i++) { px[i] = xy[2 * i]; py[i] = xy[2 * i + 1]; }
        return (x, y) =>
        {
            float d = float.MaxValue; bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float ex = px[j] - px[i], ey = py[j] - py[i], wx = x - px[i], wy = y - py[i];
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey + 1e-12f), 0, 1);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                if ((py[i] > y) != (py[j] > y) && x < px[i] + (y - py[i]) * ex / ey) inside = !inside;
            }
            float s = MathF.Sqrt(d);
            return inside ? -s : s;
        };
    }

    /// <summary>A stroke of width <paramref name="w"/> along connected points (x, y pairs), with round ends.</summary>
    public static Sdf Line(float w, params float[] xy)
    {
        int n = xy.Length / 2;
        return (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < n; i++)
            {
                float ax = xy[2 * i], ay = xy[2 * i + 1], ex = xy[2 * i + 2] - ax, ey = xy[2 * i + 3] - ay;
                float wx = x - ax, wy = y - ay;
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey + 1e-12f), 0, 1);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
            }
            return MathF.Sqrt(d) - w / 2;
        };
    }

    /// <summary>An arc of a ring from angle <paramref name="a0"/> to <paramref name="a1"/> (radians, clockwise on screen), round ends.</summary>
    public static Sdf Arc(float cx, float cy, float r, float w, float a0, float a1)
    {
        float mid = (a0 + a1) / 2, half = MathF.Abs(a1 - a0) / 2;
        return (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) - mid;
            a = MathF.IEEERemainder(a, 2 * MathF.PI);
            if (MathF.Abs(a) <= half)
                return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w / 2;
            float e0x = cx + MathF.Cos(a0) * r, e0y = cy + MathF.Sin(a0) * r, e1x = cx + MathF.Cos(a1) * r, e1y = cy + MathF.Sin(a1) * r;
            float d0 = MathF.Sqrt((x - e0x) * (x - e0x) + (y - e0y) * (y - e0y));
            float d1 = MathF.Sqrt((x - e1x) * (x - e1x) + (y - e1y) * (y - e1y));
            return MathF.Min(d0, d1) - w / 2;
        };
    }

    /// <summary>Everything below the line through (x0, y0) and (x1, y1), seen with y down (the side the normal points away from).</summary>
    public static Sdf Below(float x0, float y0, float x1, float y1)
    {
        float nx = y0 - y1, ny = x1 - x0, l = MathF.Sqrt(nx * nx + ny * ny);
        nx /= l; ny /= l;
        if (ny > 0) { nx = -nx; ny = -ny; }
        return (x, y) => (x - x0) * nx + (y - y0) * ny;
    }

    public static Sdf Union(params Sdf[] s) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(x, y));
        return d;
    };

    /// <summary>Only the ring between the shape's edge and <paramref name="w"/> inside it.</summary>
    public static Sdf Rim(Sdf shape, float w) => (x, y) => { float d = shape(x, y); return MathF.Max(d, -d - w); };

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    /// <summary>Grows (positive) or shrinks (negative) a shape; growing also rounds its corners.</summary>
    public static Sdf Offset(Sdf a, float by) => (x, y) => a(x, y) - by;
    public static Sdf Move(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>Turns a shape by <paramref name="degrees"/> (clockwise on screen) about a point.</summary>
    public static Sdf Turn(Sdf a, float degrees, float cx, float cy)
    {
        float c = MathF.Cos(-degrees * MathUtil.Deg2Rad), s = MathF.Sin(-degrees * MathUtil.Deg2Rad);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + dx * c - dy * s, cy + dx * s + dy * c);
        };
    }

    /// <summary>Scales a shape about a point (the distance is scaled back, so edges stay crisp).</summary>
    public static Sdf Scale(Sdf a, float k, float cx, float cy) => (x, y) => a(cx + (x - cx) / k, cy + (y - cy) / k) * k;
}

/// <summary>
/// A painting surface for HUD pictures: shapes are filled by their distance fields with one pixel of
/// anti-aliasing (or a wider soft edge for shadows and glows) and composited front over back.
/// </summary>
internal sealed class Canvas
{
    public readonly int W, H;
    // Premultiplied colour.
    readonly float[] _r, _g, _b, _a;

    public Canvas(int w, int h)
    {
        W = w; H = h;
        _r = new float[w * h]; _g = new float[w * h]; _b = new float[w * h]; _a = new float[w * h];
    }

    public void Fill(Sdf shape, Color c, float soft = 1f) => Paint(shape, (_, _) => c, soft);

    /// <summary>Fills with a colour that depends on the pixel (gradients, noise).</summary>
    public void Paint(Sdf shape, Func<float, float, Color> paint, float soft = 1f)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = shape(px, py);
                if (d >= soft * 0.5f) continue;
                float cov = MathUtil.Clamp01(0.5f - d / soft);
                var c = paint(px, py);
                float a = c.A * cov;
                if (a <= 0) continue;
                int i = y * W + x;
                float k = 1 - a;
                _r[i] = c.R * a + _r[i] * k; _g[i] = c.G * a + _g[i] * k; _b[i] = c.B * a + _b[i] * k; _a[i] = a + _a[i] * k;
            }
    }

    /// <summary>A shape with a dark outline of width <paramref name="w"/> around it.</summary>
    public void Outlined(Sdf shape, Color fill, Color outline, float w)
    {
        Fill(Shape.Offset(shape, w), outline);
        Fill(shape, fill);
    }

    public void OutlinedPaint(Sdf shape, Func<float, float, Color> paint, Color outline, float w)
    {
        Fill(Shape.Offset(shape, w), outline);
        Paint(shape, paint);
    }

    /// <summary>A soft drop shadow under a shape.</summary>
    public void Shadow(Sdf shape, float dx, float dy, float blur, float alpha = 0.35f) =>
        Fill(Shape.Move(shape, dx, dy), new Color(0, 0, 0, alpha), blur);

    public Texture ToTexture(string name)
    {
        var t = new Texture(W, H, name) { repeat = false, filter = TextureFilter.Trilinear };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = y * W + x;
                float a = _a[i];
                t.SetPixel(x, y, a > 1e-4f ? new Color(_r[i] / a, _g[i] / a, _b[i] / a, a) : Color.Clear);
            }
        t.Apply();
        return t;
    }

    public static Color Rgb(int hex, float alpha = 1f) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, alpha);

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
