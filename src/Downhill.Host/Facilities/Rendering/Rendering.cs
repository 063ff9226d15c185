using System.Numerics;

namespace Downhill.Host;

/// <summary>
/// Triangle mesh data. Triangles wind clockwise seen from their front side in the left-handed world.
/// Changing the arrays and calling <see cref="MarkChanged"/> makes the renderer and colliders rebuild.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vec3[] vertices = Array.Empty<Vec3>();
    public Vec3[] normals = Array.Empty<Vec3>();
    public Vec2[] uv = Array.Empty<Vec2>();
    public Color[]? colors;
    /// <summary>Per-vertex tangents (xyz, w the bitangent sign), for materials that need them; may be null.</summary>
    public System.Numerics.Vector4[]? tangents;
    public int[] triangles = Array.Empty<int>();

    public int Version { get; private set; }
    public Vec3 boundsMin { get; private set; }
    public Vec3 boundsMax { get; private set; }

    /// <summary>Call after changing the arrays.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vec3.Zero; return; }
        var mn = new Vec3(float.MaxValue); var mx = new Vec3(float.MinValue);
        foreach (var v in vertices) { mn = Vec3.Min(mn, v); mx = Vec3.Max(mx, v); }
        boundsMin = mn; boundsMax = mx;
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Clockwise in a left-handed frame: (b - a) x (c - a) points out of the front.
            var f = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vec3.Normalize(n[i]) : MathUtil.Up;
        normals = n;
    }
}

/// <summary>
/// How a texture is sampled: the nearest texel, a blend of four, or from a chain of smaller copies (mipmaps),
/// picked by how small the texture shows, so distant ground neither shimmers nor costs full-size reads.
/// </summary>
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>An RGBA8 picture made in code; the renderer uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width; this.height = height; this.name = name;
        pixels = new byte[width * height * 4];
    }

    public readonly int width, height;
    public readonly string name;
    /// <summary>RGBA bytes, rows from the top.</summary>
    public readonly byte[] pixels;
    public TextureFilter filter = TextureFilter.Trilinear;
    public bool repeat = true;
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255);
        pixels[i + 1] = (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255);
        pixels[i + 2] = (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255);
        pixels[i + 3] = (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Func<int, int, Color> f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, f(x, y));
        Apply();
    }

    /// <summary>Call after changing the pixels.</summary>
    public void Apply() => Version++;
}

public sealed class Material
{
    public Material(Color color, Texture? texture = null) { this.color = color; this.texture = texture; }
    public Color color;
    public Texture? texture;
    public Vec2 tiling = Vec2.One;
    /// <summary>Unlit materials ignore the lights (skies, lamps, signs).</summary>
    public bool unlit;
    public Color emission = Color.Black;
    public bool transparent;
    public bool doubleSided;
    /// <summary>
    /// A translucent sheet laid over the scene: drawn after everything in it, labels too, without writing
    /// depth, so what lies behind it shows through dimmed instead of vanishing.
    /// </summary>
    public bool veil;
}

public enum LightKind { Directional, Point, Spot }

/// <summary>A light; a directional light shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 30f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float spotAngle = 50f;
}

/// <summary>Scene-wide look: ambient light, fog and sky. Scenes set these when they are built.</summary>
public static class RenderSettings
{
    public static Color ambient = new(0.45f, 0.47f, 0.52f);
    public static Color fogColor = new(0.7f, 0.78f, 0.88f);
    public static float fogDensity = 0f;
    public static Color skyTop = new(0.35f, 0.55f, 0.85f);
    public static Color skyHorizon = new(0.75f, 0.85f, 0.95f);
    /// <summary>Stars in the sky, 0 none to 1 a clear night full of them; drawn behind everything.</summary>
    public static float stars;

    public static void Reset()
    {
        stars = 0;
        ambient = new(0.45f, 0.47f, 0.52f);
        fogColor = new(0.7f, 0.78f, 0.88f);
        fogDensity = 0f;
        skyTop = new(0.35f, 0.55f, 0.85f);
        skyHorizon = new(0.75f, 0.85f, 0.95f);
    }
}

public readonly record struct Ray(Vec3 origin, Vec3 direction)
{
    public Vec3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A camera; the main camera is the enabled one tagged "MainCamera", else the first enabled one.
/// It looks along its object's forward axis.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;   // vertical, degrees
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color clearColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>When set, the sky gradient of <see cref="RenderSettings"/> is drawn instead of the clear colour.</summary>
    public bool drawSky = true;
    /// <summary>Per-layer distances beyond which objects of that layer are not drawn; 0 uses the far clip.</summary>
    public float[] layerCullDistances = new float[32];
    /// <summary>Cameras with a higher depth draw later, over the others.</summary>
    public float depth;

    public static Camera? main
    {
        get
        {
            var rt = Runtime.Current;
            Camera? first = null;
            foreach (var o in rt.Objects)
            {
                if (!o.activeInHierarchy || o.isDestroyed) continue;
                foreach (var c in o.components)
                {
                    if (c is not Camera cam || !cam.isActiveAndEnabled) continue;
                    if (o.tag == "MainCamera") return cam;
                    first ??= cam;
                }
            }
            return first;
        }
    }

    public float Aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;

    /// <summary>A ray from the camera through a screen point in pixels (top-left origin).</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float nx = 2f * screen.X / w - 1f;
        float ny = 1f - 2f * screen.Y / h;
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var rot = gameObject.rotation;
        var dir = Vec3.Transform(new Vec3(nx * t * Aspect, ny * t, 1f), rot);
        return new Ray(gameObject.position, Vec3.Normalize(dir));
    }

    /// <summary>Screen pixels (top-left origin) and the distance along the view axis; z &lt;= 0 is behind.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Vec3.Transform(world - gameObject.position, Quat.Inverse(gameObject.rotation));
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vec3(0, 0, local.Z);
        float nx = local.X / (local.Z * t * Aspect);
        float ny = local.Y / (local.Z * t);
        return new Vec3((nx + 1f) * 0.5f * Screen.width, (1f - ny) * 0.5f * Screen.height, local.Z);
    }
}

/// <summary>Lines and shapes drawn only in the editor view.</summary>
public sealed class EditorDraw
{
    public readonly record struct Line(Vec3 A, Vec3 B, Color Color);
    public readonly record struct Sphere(Vec3 Center, float Radius, Color Color);
    /// <summary>A round mark at a point, the same size on the screen however far the point is: a flat disc with a dark rim.</summary>
    public readonly record struct Dot(Vec3 Center, float Radius, Color Color);

    public readonly List<Line> Lines = new();
    public readonly List<Sphere> Spheres = new();
    public readonly List<Dot> Dots = new();
    public Color color = Color.White;

    public void DrawLine(Vec3 a, Vec3 b) => Lines.Add(new Line(a, b, color));
    public void DrawSphere(Vec3 c, float r) => Spheres.Add(new Sphere(c, r, color));
    /// <summary>A dot of <paramref name="radius"/> reference pixels (the 1280x720 layout's), drawn over the scene.</summary>
    public void DrawDot(Vec3 c, float radius) => Dots.Add(new Dot(c, radius, color));

    public void DrawCube(Vec3 c, Vec3 size)
    {
        var h = size * 0.5f;
        Span<Vec3> p = stackalloc Vec3[8];
        for (int i = 0; i < 8; i++)
            p[i] = c + new Vec3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        ReadOnlySpan<int> e = [0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7];
        for (int i = 0; i < e.Length; i += 2) DrawLine(p[e[i]], p[e[i + 1]]);
    }

    public void Clear() { Lines.Clear(); Spheres.Clear(); Dots.Clear(); }
}

/// <summary>Window size and the layout of the screen layer, designed at 1280x720 and scaled to the window.</summary>
public static class Screen
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static int width => Runtime.HasCurrent ? (int)Runtime.Current.Backends.Renderer.Size.X : 1280;
    public static int height => Runtime.HasCurrent ? (int)Runtime.Current.Backends.Renderer.Size.Y : 720;

    /// <summary>Pixels per reference unit: the layer matches the window's height.</summary>
    public static float scale => height / ReferenceHeight;

    /// <summary>
    /// A reference-space rectangle to window pixels. The anchor's x (0 left, 0.5 centre, 1 right) says where
    /// the element stays when the window is wider or narrower than 16:9.
    /// </summary>
    public static Rect ToPixels(Rect r, float anchorX)
    {
        float s = scale;
        float extra = width / s - ReferenceWidth;
        return new Rect((r.X + anchorX * extra) * s, r.Y * s, r.Width * s, r.Height * s);
    }
}
