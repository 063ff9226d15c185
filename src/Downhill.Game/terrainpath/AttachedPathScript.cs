/*
 * Turns a list of nodes into a strip mesh with a collider, using cached terrain heights. NewPath
 * finds the terrain data, without which FillTerrainCells, CreatePathNode and CreatePath build
 * nothing. CreatePathNode adds a node and rebuilds the strip; AddNode only adds it. CreatePath
 * starts afresh on each call: calcNaturalCubic gives the centre line, Offsets the edges,
 * CachedHeightAt the ground below them and TangentSolver the tangents. Finalising and smoothing
 * call it again with other settings, then read pathCells and the collider's mesh, so a rebuild
 * replaces state they share.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Downhill.TerrainPath;

/// <summary>
/// Builds one path over a terrain: a natural cubic spline through the nodes, a strip mesh along it that follows
/// the ground, and on finalising the terrain fitted to the strip (a road) or a texture layer painted along it (a path).
/// </summary>
public sealed partial class AttachedPathScript : Component
{
    /// <summary>
    /// Stored column by column, while the height arrays are [row, column]. Finalising and smoothing
    /// refuse a list whose count is not R x R, and smoothing uses isAdded as its visited mark.
    /// </summary>
    public List<TerrainPathCell> terrainCells = new();
    public bool addNodeMode;
    public bool isRoad;
    public bool isFinalized;
    public List<PathNodeObjects> nodeObjects = new();
    /// <summary>
    /// Edge points as they were before flattening, in the same numbering as the strip's vertices;
    /// the near pair of each step stays zero.
    /// </summary>
    public List<Vec3> nodeObjectVerts = new();
    public SceneObject? pathMesh;
    public MeshCollider? pathCollider;
    /// <summary>
    /// The centre line in grid units, not world units, so that painting can measure a cell's
    /// distance to it directly.
    /// </summary>
    public List<TerrainPathCell> pathCells = new();
    public List<TerrainPathCell> totalPathVerts = new();
    public List<TerrainPathCell> innerPathVerts = new();
    /// <summary>
    /// World distance from the centre line to each edge, so 5 gives a strip 10 across before
    /// flattening widens it.
    /// </summary>
    public int pathWidth = 5;
    public int pathTexture = 2;
    public bool pathUniform;
    public bool pathFlat;
    public bool showHandles;
    public float pathWear = 0.5f;
    public int pathSmooth = 5;
    public SceneObject? parentTerrain;
    public SceneObject? terrainObj;
    public Terrain? terComponent;
    public TerrainData? terData;
    public Collider? terrainCollider;
    /// <summary>
    /// Heights as fractions of the terrain's height, row along Z and column along X. CreatePath
    /// refreshes them, and smoothing blends with them.
    /// </summary>
    public float[,] terrainHeights = new float[0, 0];

    /// <summary>Source of the painting's random variation; a bake sets a seeded one so its output repeats.</summary>
    public Random random = new();

    protected override void onCreated()
    {
        terComponent = parentTerrain?.GetComponent<Terrain>();
        if (terComponent == null) Log.Error(PathScript.NoTerrainMessage);
    }

    /// <summary>
    /// Drops the old nodes but builds no strip. Set parentTerrain and pathMesh beforehand: the
    /// terrain, its data and any existing collider are looked up from them here.
    /// </summary>
    public void NewPath()
    {
        nodeObjects = new List<PathNodeObjects>();
        // The collider comes with the first strip (see CreatePath): one without triangles is refused by the physics.
        pathCollider = pathMesh?.GetComponent<MeshCollider>();
        terrainObj = parentTerrain;
        terComponent = parentTerrain?.GetComponent<Terrain>();
        if (terComponent == null) { Log.Error(PathScript.NoTerrainMessage); return; }
        terData = terComponent.terrainData;
        if (terData == null) return;
        int R = terData.heightmapResolution;
        terrainHeights = terData.GetHeights(0, 0, R, R);
        terrainCollider = parentTerrain!.GetComponentInChildren<Collider>();
    }

    /// <summary>
    /// Fills <see cref="terrainCells"/> with one cell per height-map sample, (gx, gy) at index gx x R + gy.
    /// The editing interface does this before nodes are placed.
    /// </summary>
    public void FillTerrainCells()
    {
        if (terData == null) return;
        int R = terData.heightmapResolution;
        // The raw heights run row by row, hence gy * R + gx, although the cells are added column
        // by column. Each cell keeps a copy of its height, so a later change of the terrain does
        // not reach it.
        var h = terData.RawHeights;
        terrainCells = new List<TerrainPathCell>(R * R);
        for (int gx = 0; gx < R; gx++)
            for (int gy = 0; gy < R; gy++)
                terrainCells.Add(new TerrainPathCell(new Vec2(gx, gy), h[gy * R + gx]));
    }

    public void CreatePathNode(TerrainPathCell nodeCell)
    {
        if (terData == null) return;
        int R = terData.heightmapResolution;
        var size = terData.size;
        // Divides by R, not R - 1, to match the scale by which CachedHeightAt and pathCells turn
        // world distances back into samples.
        var pos = new Vec3(nodeCell.position.X / R * size.X, nodeCell.heightAtCell * size.Y, nodeCell.position.Y / R * size.Z);
        AddNode(pos, pathWidth);
        CreatePath(pathSmooth, pathFlat || isRoad, false);
    }

    public void AddNode(Vec3 position, float width)
    {
        nodeObjects ??= new List<PathNodeObjects>();
        nodeObjects.Add(new PathNodeObjects(position, width));
    }

    Vec3 TerrainOrigin => terComponent != null ? terComponent.GetPosition() : Vec3.Zero;

    /// <summary>Height-map lookup at a world point, truncated to a sample and held inside the grid.</summary>
    float CachedHeightAt(float x, float z)
    {
        var d = terData!;
        var t = TerrainOrigin;
        int R = d.heightmapResolution;
        int rows = terrainHeights.GetLength(0), cols = terrainHeights.GetLength(1);
        if (rows == 0 || cols == 0) return t.Y;
        // With R = 513 and a side of 1024, a point 10 from the origin gives 5.01 and reads sample
        // 5. Points beyond the terrain read its border sample.
        int row = Clamp((int)((z - t.Z) / d.size.Z * R), rows);
        int col = Clamp((int)((x - t.X) / d.size.X * R), cols);
        return terrainHeights[row, col] * d.size.Y + t.Y;
    }

    /// <summary>
    /// Needs n of at least 1, since an empty range has no valid index to return.
    /// </summary>
    static int Clamp(int v, int n) => v < 0 ? 0 : v >= n ? n - 1 : v;

    void RefreshHeights()
    {
        var d = terData!;
        int R = d.heightmapResolution;
        if (terrainHeights.GetLength(0) != R || terrainHeights.GetLength(1) != R) terrainHeights = new float[R, R];
        d.ReadHeights(0, 0, terrainHeights);
    }

    /// <summary>
    /// Rebuilds the strip with smoothingLevel extra centre points between nodes. With road set, the
    /// edges lie on the ground and the mesh is shown; otherwise their heights are damped, flatten
    /// levels each pair, and the mesh stays hidden. Without a renderer on pathMesh it returns
    /// before changing anything.
    /// </summary>
    public void CreatePath(int smoothingLevel, bool flatten, bool road)
    {
        var holder = pathMesh?.GetComponent<MeshRenderer>();
        if (holder == null) return;
        var mesh = holder.mesh;
        // Finalising and smoothing write new heights between calls, so the cache has to be read
        // again before any edge is placed.
        if (terData != null) RefreshHeights();
        pathCells = new List<TerrainPathCell>();
        // Emptied before the node check, so that a path with fewer than two nodes does not keep
        // showing its former strip.
        if (mesh != null)
        {
            mesh.vertices = Array.Empty<Vec3>(); mesh.normals = Array.Empty<Vec3>(); mesh.uv = Array.Empty<Vec2>();
            mesh.triangles = Array.Empty<int>(); mesh.tangents = null; mesh.colors = null;
            mesh.MarkChanged();
        }
        else
        {
            mesh = new Mesh { name = "Generated Path Mesh" };
            holder.mesh = mesh;
        }
        if (nodeObjects == null || nodeObjects.Count < 2 || terData == null)
        {
            // No strip: no collider, until the strip is back.
            if (pathCollider != null) { Destroy(pathCollider); pathCollider = null; }
            return;
        }

        var d = terData;
        var T = TerrainOrigin;
        int R = d.heightmapResolution;
        // Each step is a quad with four vertices of its own. Three nodes at level 5 give s = 6, so
        // 12 steps, 48 vertices and 72 indices.
        int n = nodeObjects.Count, s = Math.Max(1, smoothingLevel + 1);
        int vcount = 4 * s * (n - 1);
        var verts = new Vec3[vcount];
        var uvs = new Vec2[vcount];
        var tris = new int[6 * s * (n - 1)];
        nodeObjectVerts = new List<Vec3>(vcount);
        CollectionsMarshal.SetCount(nodeObjectVerts, vcount);
        var handles = CollectionsMarshal.AsSpan(nodeObjectVerts);
        // SetCount does not promise cleared elements, and the loop below fills only two of every
        // four.
        handles.Clear();

        var xs = new float[n]; var zs = new float[n];
        for (int i = 0; i < n; i++) { xs[i] = nodeObjects[i].position.X; zs[i] = nodeObjects[i].position.Z; }
        // X and Z are splined separately over the node number; the centre line's height comes from
        // the terrain, not from the nodes.
        var X = calcNaturalCubic(n - 1, xs);
        var Z = calcNaturalCubic(n - 1, zs);

        var node0 = nodeObjects[0].position;
        verts[0] = node0; verts[1] = node0;
        uvs[0] = new Vec2(0, 1); uvs[1] = new Vec2(1, 1);
        var prev = node0;
        Vec3 firstCentre = node0;
        int step = 0;
        for (int i = 1; i < n; i++)
        {
            for (int j = 0; j < s; j++, step++)
            {
                int b = 4 * step;
                if (step > 0)
                {
                    // Repeats the previous far pair, so neighbouring quads meet without a gap
                    // while the texture coordinates start again.
                    verts[b] = verts[b - 2]; verts[b + 1] = verts[b - 1];
                    uvs[b] = new Vec2(0, 1); uvs[b + 1] = new Vec2(1, 1);
                }
                // With s = 6, u takes 0, 1/6 up to 5/6. The next segment's u = 0 supplies the
                // shared node, so it is not sampled twice; the last segment ends at 5/6.
                float u = (float)j / s;
                var p = new Vec3(X[i - 1]!.eval(u), 0, Z[i - 1]!.eval(u));
                pathCells.Add(new TerrainPathCell(new Vec2((p.X - T.X) / d.size.X * R, (p.Z - T.Z) / d.size.Z * R), 0));
                var dir = p - prev;
                prev = p;
                // Offsets ignores Y, so it does not matter that p has no height yet while the
                // first prev carries the node's.
                Offsets(dir, pathWidth, out var leftOff, out var rightOff);
                p.Y = CachedHeightAt(p.X, p.Z);
                if (step == 0) firstCentre = p;
                int k = b + 2;
                var right = p + rightOff;
                var left = p + leftOff;
                float hr = CachedHeightAt(right.X, right.Z), hl = CachedHeightAt(left.X, left.Z);
                // Off the road each edge takes the mean of the ground and the previous edge on its
                // side, which damps bumps: ground 10 after an edge at 12 gives 11.
                if (road) { right.Y = hr; left.Y = hl; }
                else { right.Y = (hr + verts[k - 2].Y) * 0.5f; left.Y = (hl + verts[k - 1].Y) * 0.5f; }
                handles[k] = right; handles[k + 1] = left;
                uvs[k] = new Vec2(0, 0); uvs[k + 1] = new Vec2(1, 0);
                // Levels the pair by raising the lower edge to the higher and pushing it further
                // out. With right at 4 and left at 6, both end at 6, the right at 1.5 widths and
                // the left at 1.2. Equal edges keep their single width.
                if (flatten && !road)
                {
                    if (right.Y < left.Y)
                    {
                        right = p + 1.5f * rightOff; left = p + 1.2f * leftOff;
                        right.Y = left.Y;
                    }
                    else if (left.Y < right.Y)
                    {
                        left = p + 1.5f * leftOff; right = p + 1.2f * rightOff;
                        left.Y = right.Y;
                    }
                }
                verts[k] = right; verts[k + 1] = left;
                int t = 6 * step;
                // Both triangles wind so that their face normal points up.
                tris[t] = k - 2; tris[t + 1] = k - 1; tris[t + 2] = k;
                tris[t + 3] = k - 1; tris[t + 4] = k + 1; tris[t + 5] = k;
            }
        }

        // The first pair from node 0 itself, with node 0's own width.
        Offsets(firstCentre - node0, nodeObjects[0].width, out var l0, out var r0);
        // Vertices 0 and 1 belong to step 0 alone, as step 1 copied 2 and 3, so replacing them
        // here moves nothing else.
        var v0 = node0 + r0; v0.Y = CachedHeightAt(v0.X, v0.Z);
        var v1 = node0 + l0; v1.Y = CachedHeightAt(v1.X, v1.Z);
        verts[0] = v0; verts[1] = v1;

        // Replaces the cached heights with sampled ones and lifts the road by 0.05, so that its
        // surface does not coincide with the ground.
        if (road && terComponent != null)
            for (int i = 0; i < verts.Length; i++)
                verts[i].Y = terComponent.SampleHeight(verts[i]) + 0.05f + T.Y;

        var normals = new Vec3[vcount];
        Array.Fill(normals, MathUtil.Up);
        mesh.vertices = verts;
        mesh.triangles = tris;
        mesh.uv = uvs;
        mesh.normals = normals;
        // Reads positions, indices, texture coordinates and normals back from the mesh, so all
        // four must be assigned first.
        TangentSolver(mesh);
        mesh.MarkChanged();
        // The collider shares the renderer's mesh. An existing one must be rebuilt, or casts would
        // still meet the old strip.
        if (pathCollider == null || pathCollider.isDestroyed) pathCollider = pathMesh!.AddComponent(new MeshCollider { mesh = mesh });
        else
        {
            pathCollider.mesh = mesh;
            pathCollider.Rebuild();
        }
        holder.visible = road;
        gameObject.localScale = Vec3.One;
    }

    /// <summary>The direction turned left and right in the ground plane, scaled to the width; zero without ground length.</summary>
    static void Offsets(Vec3 dir, float width, out Vec3 left, out Vec3 right)
    {
        // A quarter turn in the ground plane: direction (0, 0, 2) with width 5 gives left (-5, 0,
        // 0) and right (5, 0, 0).
        var l = new Vec3(-dir.Z, 0, dir.X);
        float len = l.Length();
        if (len < 1e-12f || !float.IsFinite(len)) { left = right = Vec3.Zero; return; }
        left = l / len * width;
        right = -left;
    }

    /// <summary>Per-triangle tangents (Lengyel), orthonormalised against the normals, w the handedness.</summary>
    public void TangentSolver(Mesh mesh)
    {
        var v = mesh.vertices; var uv = mesh.uv; var tri = mesh.triangles; var nrm = mesh.normals;
        int count = v.Length;
        var tan1 = new Vec3[count]; var tan2 = new Vec3[count];
        for (int a = 0; a + 2 < tri.Length; a += 3)
        {
            int i1 = tri[a], i2 = tri[a + 1], i3 = tri[a + 2];
            Vec3 p1 = v[i1], p2 = v[i2], p3 = v[i3];
            Vec2 w1 = uv[i1], w2 = uv[i2], w3 = uv[i3];
            float x1 = p2.X - p1.X, x2 = p3.X - p1.X, y1 = p2.Y - p1.Y, y2 = p3.Y - p1.Y, z1 = p2.Z - p1.Z, z2 = p3.Z - p1.Z;
            float s1 = w2.X - w1.X, s2 = w3.X - w1.X, t1 = w2.Y - w1.Y, t2 = w3.Y - w1.Y;
            float det = s1 * t2 - s2 * t1;
            // Without area in texture space there is no direction to solve for, and 1 / det would
            // blow up. A strip quad's first triangle has det = -1.
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var sdir = new Vec3((t2 * x1 - t1 * x2) * r, (t2 * y1 - t1 * y2) * r, (t2 * z1 - t1 * z2) * r);
            var tdir = new Vec3((s1 * x2 - s2 * x1) * r, (s1 * y2 - s2 * y1) * r, (s1 * z2 - s2 * z1) * r);
            tan1[i1] += sdir; tan1[i2] += sdir; tan1[i3] += sdir;
            tan2[i1] += tdir; tan2[i2] += tdir; tan2[i3] += tdir;
        }
        var tangents = new Vector4[count];
        for (int a = 0; a < count; a++)
        {
            var n = a < nrm.Length ? nrm[a] : MathUtil.Up;
            var t = tan1[a];
            var o = t - n * Vec3.Dot(n, t);
            // A vertex that only touches zero-area triangles has no direction of its own.
            o = o.LengthSquared() > 1e-20f ? Vec3.Normalize(o) : MathUtil.Right;
            // On a strip heading along +Z the tangent points to -X and the texture's V runs
            // backwards, so w is -1.
            float w = Vec3.Dot(Vec3.Cross(n, t), tan2[a]) < 0f ? -1f : 1f;
            tangents[a] = new Vector4(o, w);
        }
        mesh.tangents = tangents;
    }

    /// <summary>Natural cubic spline through x[0..n]: n segments, plus an empty last entry.</summary>
    public Cubic?[] calcNaturalCubic(int n, float[] x)
    {
        // Entry n stays null; callers may evaluate only entries 0 to n - 1.
        var result = new Cubic?[n + 1];
        if (n < 1) return result;
        var g = new float[n + 1]; var e = new float[n + 1]; var D = new float[n + 1];
        // Solves for the slope D at each point, with equal slope and curvature where segments meet
        // and no curvature at the ends. This forward sweep removes the lower neighbour from each
        // equation; the backward one then finds D from the last point to the first.
        g[0] = 0.5f;
        for (int i = 1; i < n; i++) g[i] = 1f / (4f - g[i - 1]);
        g[n] = 1f / (2f - g[n - 1]);
        e[0] = 3f * (x[1] - x[0]) * g[0];
        for (int i = 1; i < n; i++) e[i] = (3f * (x[i + 1] - x[i - 1]) - e[i - 1]) * g[i];
        e[n] = (3f * (x[n] - x[n - 1]) - e[n - 1]) * g[n];
        D[n] = e[n];
        for (int i = n - 1; i >= 0; i--) D[i] = e[i] - g[i] * D[i + 1];
        // The coefficients, constant first, make segment i reach x[i + 1] with slope D[i + 1] at u
        // = 1, where the next one begins. For x = 0, 10 both slopes are 10 and the last two
        // coefficients 0: a straight line.
        for (int i = 0; i < n; i++)
            result[i] = new Cubic(x[i], D[i], 3f * (x[i + 1] - x[i]) - 2f * D[i] - D[i + 1], 2f * (x[i] - x[i + 1]) + D[i] + D[i + 1]);
        return result;
    }

    protected override void onEditorDraw(EditorDraw draw)
    {
        if (!showHandles || pathMesh == null) return;
        var keep = draw.color;
        draw.color = Color.White;
        foreach (var v in nodeObjectVerts)
        {
            // The points are in pathMesh's space, so the crosses follow it when it is moved.
            var p = pathMesh.TransformPoint(v);
            draw.DrawLine(p - new Vec3(0.5f, 0, 0), p + new Vec3(0.5f, 0, 0));
            draw.DrawLine(p - new Vec3(0, 0.5f, 0), p + new Vec3(0, 0.5f, 0));
            draw.DrawLine(p - new Vec3(0, 0, 0.5f), p + new Vec3(0, 0, 0.5f));
        }
        draw.color = keep;
    }
}
