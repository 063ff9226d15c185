namespace Downhill.Content.Cars;

/// <summary>
/// Collects flat-shaded faces with a colour each into one mesh. Every face gets its own vertices, so the
/// facets stay crisp, and faces are turned to face away from the pivot they are given.
/// </summary>
internal sealed class LowPolyBuilder
{
    readonly List<Vec3> _v = new();
    readonly List<Vec3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();

    /// <summary>A convex planar face (3 or more corners, in order around it) facing away from <paramref name="inside"/>.</summary>
    public void Face(Color color, Vec3 inside, params Vec3[] corners)
    {
        if (corners.Length < 3) return;
        var centre = Vec3.Zero;
        foreach (var p in corners) centre += p;
        centre /= corners.Length;
        var n = Vec3.Zero;
        for (int i = 1; i + 1 < corners.Length; i++) n += Vec3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vec3.Normalize(n);
        if (Vec3.Dot(n, centre - inside) < 0) n = -n;
        int b = _v.Count;
        foreach (var p in corners) { _v.Add(p); _n.Add(n); _c.Add(color); }
        for (int i = 1; i + 1 < corners.Length; i++) { _t.Add(b); _t.Add(b + i); _t.Add(b + i + 1); }
    }

    /// <summary>A face pushed a little off its plane along its outward normal, for windows and lamps laid on a panel.</summary>
    public void Decal(Color color, Vec3 inside, float lift, params Vec3[] corners)
    {
        var centre = Vec3.Zero;
        foreach (var p in corners) centre += p;
        centre /= corners.Length;
        var n = Vec3.Normalize(Vec3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
        if (Vec3.Dot(n, centre - inside) < 0) n = -n;
        var moved = new Vec3[corners.Length];
        for (int i = 0; i < corners.Length; i++) moved[i] = corners[i] + n * lift;
        Face(color, inside, moved);
    }

    /// <summary>An axis-aligned box.</summary>
    public void Box(Color color, Vec3 min, Vec3 max)
    {
        var c = (min + max) / 2;
        Vec3 P(int i) => new((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        Face(color, c, P(0), P(1), P(3), P(2));
        Face(color, c, P(4), P(5), P(7), P(6));
        Face(color, c, P(0), P(1), P(5), P(4));
        Face(color, c, P(2), P(3), P(7), P(6));
        Face(color, c, P(0), P(2), P(6), P(4));
        Face(color, c, P(1), P(3), P(7), P(5));
    }

    public Mesh Build(string name)
    {
        var m = new Mesh { name = name, vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), triangles = _t.ToArray() };
        m.uv = new Vec2[m.vertices.Length];
        Primitives.FixWinding(m);
        m.MarkChanged();
        return m;
    }
}
