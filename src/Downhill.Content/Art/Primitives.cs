/*
 * Builds box, sphere, cylinder and flat-square meshes from positions, normals, texture coordinates
 * and triangle indices. The builders give outward normals but need not order each triangle
 * correctly: FixWinding turns triangles to agree with their normals, so it runs once the arrays
 * are set, and MarkChanged follows it. Vertices are repeated where faces or the ends of a wrapped
 * texture meet, because a vertex holds one normal and one texture coordinate.
 */
namespace Downhill.Content.Art;

/// <summary>Simple meshes made in code, wound clockwise from the outside.</summary>
public static class Primitives
{
    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vec3 size, Color? color = null)
    {
        var h = size * 0.5f;
        var verts = new List<Vec3>(); var norms = new List<Vec3>(); var uvs = new List<Vec2>(); var tris = new List<int>();
        // Adds one side with four vertices of its own, so the box has 24 and its edges stay hard.
        // The half sizes su and sv must belong to the axes u and v point along.
        void Face(Vec3 n, Vec3 u, Vec3 v, float su, float sv)
        {
            int b = verts.Count;
            var c = new Vec3(n.X * h.X, n.Y * h.Y, n.Z * h.Z);
            verts.Add(c - u * su - v * sv); verts.Add(c - u * su + v * sv); verts.Add(c + u * su + v * sv); verts.Add(c + u * su - v * sv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new Vec2(0, 1)); uvs.Add(new Vec2(0, 0)); uvs.Add(new Vec2(1, 0)); uvs.Add(new Vec2(1, 1));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(new Vec3(0, 0, -1), new Vec3(1, 0, 0), new Vec3(0, 1, 0), h.X, h.Y);
        Face(new Vec3(0, 0, 1), new Vec3(-1, 0, 0), new Vec3(0, 1, 0), h.X, h.Y);
        // The x faces run u along z, hence h.Z: a box of size (2, 4, 6) gets half extents 3 by 2
        // here, centred at x = 1.
        Face(new Vec3(1, 0, 0), new Vec3(0, 0, 1), new Vec3(0, 1, 0), h.Z, h.Y);
        Face(new Vec3(-1, 0, 0), new Vec3(0, 0, -1), new Vec3(0, 1, 0), h.Z, h.Y);
        Face(new Vec3(0, 1, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), h.X, h.Z);
        Face(new Vec3(0, -1, 0), new Vec3(1, 0, 0), new Vec3(0, 0, -1), h.X, h.Z);
        var m = new Mesh { name = "box", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        if (color is Color col) m.colors = Enumerable.Repeat(col, m.vertices.Length).ToArray();
        FixWinding(m);
        m.MarkChanged();
        return m;
    }

    public static Mesh Cube(float size = 1f) => Box(new Vec3(size));

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int sectors = 18)
    {
        var verts = new List<Vec3>(); var norms = new List<Vec3>(); var uvs = new List<Vec2>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column lies on the first but has u = 1 instead of 0, so the texture does
            // not run backwards across the seam. The defaults give 13 rows of 19 vertices.
            for (int s = 0; s <= sectors; s++)
            {
                float th = 2 * MathF.PI * s / sectors;
                var n = new Vec3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new Vec2((float)s / sectors, (float)r / rings));
            }
        }
        int w = sectors + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                // Here b is the vertex below a on the next row. A pole's row shrinks to a point,
                // so one triangle of each quad there has practically no area.
                int a = r * w + s, b = a + w;
                tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { name = "sphere", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        FixWinding(m);
        m.MarkChanged();
        return m;
    }

    /// <summary>A cylinder along the y axis (wheels are cylinders turned onto their side).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int sides = 20)
    {
        var verts = new List<Vec3>(); var norms = new List<Vec3>(); var uvs = new List<Vec2>(); var tris = new List<int>();
        float hh = height / 2;
        for (int i = 0; i <= sides; i++)
        {
            float a = 2 * MathF.PI * i / sides;
            var n = new Vec3(MathF.Cos(a), 0, MathF.Sin(a));
            // Vertices go in as bottom and top pairs, so column i starts at index 2 * i; the wall
            // triangles rely on this.
            verts.Add(n * radius + new Vec3(0, -hh, 0)); norms.Add(n); uvs.Add(new Vec2((float)i / sides, 1));
            verts.Add(n * radius + new Vec3(0, hh, 0)); norms.Add(n); uvs.Add(new Vec2((float)i / sides, 0));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = i * 2;
            tris.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 });
        }
        foreach (float y in new[] { -hh, hh })
        {
            // Caps need their own rim vertices, since the wall's normals point sideways.
            int c = verts.Count;
            var n = new Vec3(0, MathF.Sign(y), 0);
            verts.Add(new Vec3(0, y, 0)); norms.Add(n); uvs.Add(new Vec2(0.5f, 0.5f));
            for (int i = 0; i <= sides; i++)
            {
                float a = 2 * MathF.PI * i / sides;
                verts.Add(new Vec3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); norms.Add(n);
                uvs.Add(new Vec2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            // Both caps fan out in the same index order, which faces down, so FixWinding has to
            // flip the top one.
            for (int i = 0; i < sides; i++) tris.AddRange(new[] { c, c + 1 + i, c + 2 + i });
        }
        var m = new Mesh { name = "cylinder", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        FixWinding(m);
        m.MarkChanged();
        return m;
    }

    /// <summary>A flat square in the x-z plane facing up, with its texture repeated <paramref name="tiles"/> times.</summary>
    public static Mesh Plane(float size = 10f, float tiles = 1f)
    {
        float h = size / 2;
        // With tiles above 1 the coordinates pass 1, so the picture repeats only if the texture
        // does.
        var m = new Mesh
        {
            name = "plane",
            vertices = new[] { new Vec3(-h, 0, -h), new Vec3(-h, 0, h), new Vec3(h, 0, h), new Vec3(h, 0, -h) },
            normals = new[] { MathUtil.Up, MathUtil.Up, MathUtil.Up, MathUtil.Up },
            uv = new[] { new Vec2(0, 0), new Vec2(0, tiles), new Vec2(tiles, tiles), new Vec2(tiles, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        FixWinding(m);
        m.MarkChanged();
        return m;
    }

    /// <summary>Orders each triangle so that it is clockwise seen from the side its vertex normals point to.</summary>
    public static void FixWinding(Mesh m)
    {
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        // Without one normal per vertex there is no side to compare with, so the mesh stays as it
        // is.
        if (n.Length != v.Length) return;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // Corners (0,0,0), (1,0,0), (0,0,1) give a cross product of (0,-1,0); against three
            // upward normals the dot product is -3, so the last two indices swap. A zero-area
            // triangle gives 0 and is left alone.
            if (Vec3.Dot(f, avg) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }
}
