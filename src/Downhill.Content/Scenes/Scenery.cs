using Downhill.Content.Art;

namespace Downhill.Content.Scenes;

/// <summary>
/// Trees and rocks on a course's terrain, kept off the road. They are merged into one mesh per block of
/// ground, so a whole forest costs a few dozen draw calls, and each block is culled by distance.
/// </summary>
public static class Scenery
{
    const float Block = 128f;
    /// <summary>Distance from a block's bounds at which its trees and rocks turn into the cheap shapes.</summary>
    public const float FarFrom = 140f;

    public static void Plant(Terrain terrain, Vec3[] route, float roadHalfWidth, int seed, bool night)
    {
        var d = terrain.terrainData;
        if (d == null) return;
        var size = d.size;
        int layer = Math.Max(0, Layers.NameToLayer("Scenery"));
        int blocksX = (int)MathF.Ceiling(size.X / Block), blocksZ = (int)MathF.Ceiling(size.Z / Block);
        var builders = new MeshBuilder[blocksX * blocksZ];
        var far = new MeshBuilder[blocksX * blocksZ];
        for (int i = 0; i < builders.Length; i++) { builders[i] = new MeshBuilder(); far[i] = new MeshBuilder(); }

        // A coarse grid of the road's points makes "how far to the road" cheap.
        var near = new RouteIndex(route, 32f);
        var rng = new Random(seed * 7919 + 17);
        float clear = roadHalfWidth + 5f;
        int wanted = (int)(size.X * size.Z / 450f);
        for (int n = 0; n < wanted; n++)
        {
            float x = (float)rng.NextDouble() * size.X, z = (float)rng.NextDouble() * size.Z;
            // Clumps: keep a tree where low-frequency noise says forest.
            float forest = Textures.Fbm(x / 160f, z / 160f, 64, seed, 3);
            if (forest < 0.45f && rng.NextDouble() > 0.15) continue;
            float road = near.Distance(x, z);
            if (road < clear) continue;
            if (x < 4 || z < 4 || x > size.X - 4 || z > size.Z - 4) continue;
            float y = d.GetInterpolatedHeight(x, z);
            var at = terrain.gameObject.position + new Vec3(x, y, z);
            int b = Math.Min(blocksX - 1, (int)(x / Block)) + Math.Min(blocksZ - 1, (int)(z / Block)) * blocksX;
            if (rng.NextDouble() < 0.12) Rock(builders[b], far[b], at, rng);
            else Tree(builders[b], far[b], at, rng, night);
        }

        var mat = new Material(Color.White);
        for (int bz = 0; bz < blocksZ; bz++)
            for (int bx = 0; bx < blocksX; bx++)
            {
                var mb = builders[bx + bz * blocksX];
                if (mb.Count == 0) continue;
                var o = new SceneObject("scenery") { layer = layer };
                var mesh = mb.ToMesh("scenery");
                var farMesh = far[bx + bz * blocksX].ToMesh("scenery far");
                // Far off, a tree is one cone: a fifth of the triangles, and the same silhouette in the haze.
                o.AddComponent(new MeshRenderer { mesh = mesh, material = mat, lods = [farMesh], lodDistances = [FarFrom] });
                // The cull test uses the object's position, so keep it at the block's centre.
                var centre = terrain.gameObject.position + new Vec3((bx + 0.5f) * Block, 0, (bz + 0.5f) * Block);
                o.position = centre;
                mb.Recentre(mesh, centre);
                mb.Recentre(farMesh, centre);
            }
    }

    static void Tree(MeshBuilder mb, MeshBuilder far, Vec3 at, Random rng, bool night)
    {
        float h = 6f + (float)rng.NextDouble() * 7f;
        float r = h * (0.22f + (float)rng.NextDouble() * 0.08f);
        float shade = 0.75f + (float)rng.NextDouble() * 0.35f;
        var trunk = new Color(0.36f, 0.25f, 0.16f);
        var leaves = new Color(0.13f * shade, 0.32f * shade, 0.15f * shade);
        mb.Cone(at, 0.25f, 0.18f, h * 0.3f, 6, trunk);
        // Two stacked cones read as a conifer from any side.
        mb.Cone(at + new Vec3(0, h * 0.22f, 0), r, 0f, h * 0.55f, 8, leaves);
        mb.Cone(at + new Vec3(0, h * 0.5f, 0), r * 0.72f, 0f, h * 0.5f, 8, leaves with { G = leaves.G * 1.08f });
        far.Cone(at + new Vec3(0, h * 0.15f, 0), r * 0.9f, 0f, h * 0.85f, 5, leaves);
    }

    static void Rock(MeshBuilder mb, MeshBuilder far, Vec3 at, Random rng)
    {
        float s = 0.6f + (float)rng.NextDouble() * 1.6f;
        var c = new Color(0.45f, 0.44f, 0.42f) with { R = 0.42f + (float)rng.NextDouble() * 0.1f };
        mb.Cone(at - new Vec3(0, s * 0.2f, 0), s, s * 0.45f, s * 0.9f, 5, c);
        far.Cone(at - new Vec3(0, s * 0.2f, 0), s, s * 0.3f, s * 0.9f, 3, c);
    }

    /// <summary>Buckets of route points for nearest-distance questions.</summary>
    sealed class RouteIndex
    {
        readonly Dictionary<(int, int), List<Vec3>> _cells = new();
        readonly float _cell;
        public RouteIndex(Vec3[] route, float cell)
        {
            _cell = cell;
            foreach (var p in route)
            {
                var k = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
                if (!_cells.TryGetValue(k, out var l)) _cells[k] = l = new List<Vec3>();
                l.Add(p);
            }
        }

        public float Distance(float x, float z)
        {
            int cx = (int)MathF.Floor(x / _cell), cz = (int)MathF.Floor(z / _cell);
            float best = float.MaxValue;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (_cells.TryGetValue((cx + dx, cz + dz), out var l))
                        foreach (var p in l) best = MathF.Min(best, (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
            return MathF.Sqrt(best);
        }
    }
}

/// <summary>Collects coloured, flat-shaded geometry into one mesh.</summary>
sealed class MeshBuilder
{
    readonly List<Vec3> _v = new(), _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();
    public int Count => _t.Count;

    /// <summary>A closed cone or frustum standing on <paramref name="baseAt"/>.</summary>
    public void Cone(Vec3 baseAt, float r0, float r1, float h, int sides, Color color)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vec3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vec3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = baseAt + d0 * r0; var p1 = baseAt + d1 * r0;
            var q0 = baseAt + new Vec3(0, h, 0) + d0 * r1; var q1 = baseAt + new Vec3(0, h, 0) + d1 * r1;
            Quad(p0, p1, q1, q0, color);
        }
    }

    void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color color)
    {
        // Sides go round the axis with rising angle, which makes this cross product point inward.
        var n = -Vec3.Cross(b - a, d - a);
        n = n.LengthSquared() > 1e-12f ? Vec3.Normalize(n) : MathUtil.Up;
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(color); }
        _t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { name = name, vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), triangles = _t.ToArray(), uv = new Vec2[_v.Count] };
        return m;
    }

    /// <summary>Moves the vertices so that the mesh sits around <paramref name="centre"/>, its object's position.</summary>
    public void Recentre(Mesh m, Vec3 centre)
    {
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= centre;
        Primitives.FixWinding(m);
        m.MarkChanged();
    }
}
