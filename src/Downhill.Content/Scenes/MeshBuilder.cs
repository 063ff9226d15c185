using Downhill.Content.Art;

namespace Downhill.Content.Scenes;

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
