namespace Downhill.Host;

/// <summary>
/// How much of the height map is drawn where. The land is a tree of chunks: the leaves have every sample of
/// <see cref="chunkSquares"/> squares a side, and each chunk above them covers four of its children's ground
/// at half their detail with as many triangles. Each frame, from the top, a chunk is drawn when the camera is
/// far enough for its detail, else its children are looked at. Distances count in samples, not metres: a land
/// of four times the samples over the same ground draws its finest chunks within a quarter of the distance,
/// so it costs a frame about what the coarser land costs. Each chunk has a skirt hanging from its edge, which
/// hides the cracks against a neighbour drawn at another detail. Where the cameras keep to a road (a course),
/// chunks that only a camera far from it would draw are never built, so a fine land does not hold its every
/// sample as triangles.
/// </summary>
public sealed partial class Terrain
{
    /// <summary>
    /// Distance from the camera to a chunk, in samples, beyond which half the detail (grid step 2) does; each
    /// further halving starts at twice the distance. 0: always full detail. About 64 m on a 1024 m land of 513.
    /// </summary>
    public float lodSamples = 32f;
    /// <summary>The points the cameras keep near (a course's road); null: they may go anywhere.</summary>
    public Vec3[]? detailAround;
    /// <summary>How far from <see cref="detailAround"/> a camera may come, in world units.</summary>
    public float detailReach = 40f;

    /// <summary>A drawn chunk: its squares, its grid step (1 &lt;&lt; level) and its children in the chunk list.</summary>
    sealed class Chunk
    {
        public required SceneObject Object;
        public required MeshRenderer Renderer;
        public MeshCollider? Collider;
        public int C0, R0, C1, R1, Level;
        public int FirstChild = -1, Children;
    }

    /// <summary>Where each level of detail starts to do: entry l for grid step 1 &lt;&lt; l (entry 0 unused).</summary>
    float[] _levelFrom = [];

    /// <summary>The chunks drawn this frame (for tests and tools).</summary>
    public int DrawnChunkCount { get; private set; }

    void MakeChunks(TerrainData d, BuiltMeshes cache)
    {
        int R = d.heightmapResolution, n = Math.Max(1, chunkSquares);
        int top = 0;
        while ((long)n << top < R - 1) top++;
        float spacing = MathF.Max(d.SampleSpacing.X, d.SampleSpacing.Y);
        _levelFrom = new float[top + 1];
        for (int l = 1; l <= top; l++) _levelFrom[l] = lodSamples > 0 ? lodSamples * (1 << (l - 1)) * spacing : float.PositiveInfinity;
        // A collider per leaf covers the whole land, so every leaf is made then.
        bool collide = buildCollider && !streamCollider;
        var road = collide ? null : LocalRoad();
        string layout = FormattableString.Invariant($"{n}|{lodSamples}|{detailReach}|{road?.Length ?? -1}|{collide}");
        if (cache.Layout != layout) { cache.Chunks.Clear(); cache.Layout = layout; cache.HeightsVersion = -1; }
        _material ??= new Material(Color.White, _splat);
        int index = 0;
        // The children of a chunk go in one run after it, so it names them by the first and a count.
        Grow(Make(top, 0, 0));

        // A chunk without its children yet: Grow adds them once all its brothers are in the list.
        Chunk Make(int level, int c0, int r0)
        {
            int size = n << level;
            int c1 = Math.Min(c0 + size, R - 1), r1 = Math.Min(r0 + size, R - 1);
            string name = level == 0 ? $"{gameObject.name} chunk {c0 / n},{r0 / n}" : $"{gameObject.name} chunk {c0 / size},{r0 / size} lod{level}";
            var o = new SceneObject(name, gameObject) { layer = gameObject.layer };
            o.localPosition = Vec3.Zero;
            var mr = o.AddComponent<MeshRenderer>();
            if (index == cache.Chunks.Count)
            {
                cache.Chunks.Add((new Mesh { name = name }, collide && level == 0 ? new Mesh { name = name + " ground" } : null));
                cache.HeightsVersion = -1;
            }
            var (mesh, ground) = cache.Chunks[index++];
            mr.mesh = mesh;
            mr.material = _material;
            // Until a camera chooses, the whole land shows at its coarsest.
            mr.visible = level == top;
            var ch = new Chunk { Object = o, Renderer = mr, C0 = c0, R0 = r0, C1 = c1, R1 = r1, Level = level };
            if (ground != null) ch.Collider = o.AddComponent(new MeshCollider { mesh = ground });
            _chunks.Add(ch);
            return ch;
        }

        void Grow(Chunk ch)
        {
            if (ch.Level == 0 || !MaySplit(d, road, ch)) return;
            int size = n << ch.Level, half = size / 2;
            var kids = new List<Chunk>(4);
            ch.FirstChild = _chunks.Count;
            for (int y = ch.R0; y < ch.R1 && y < ch.R0 + size; y += half)
                for (int x = ch.C0; x < ch.C1 && x < ch.C0 + size; x += half) kids.Add(Make(ch.Level - 1, x, y));
            ch.Children = kids.Count;
            foreach (var k in kids) Grow(k);
        }
    }

    /// <summary>Whether a camera within <see cref="detailReach"/> of the road can come near enough to draw this chunk's children.</summary>
    bool MaySplit(TerrainData d, Vec2[]? road, Chunk ch)
    {
        if (road == null || road.Length == 0) return true;
        var sp = d.SampleSpacing;
        float x0 = ch.C0 * sp.X, x1 = ch.C1 * sp.X, z0 = ch.R0 * sp.Y, z1 = ch.R1 * sp.Y;
        float best = float.MaxValue;
        foreach (var p in road)
        {
            float dx = MathF.Max(MathF.Max(x0 - p.X, p.X - x1), 0), dz = MathF.Max(MathF.Max(z0 - p.Y, p.Y - z1), 0);
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best) - detailReach < _levelFrom[ch.Level];
    }

    /// <summary>The road's points on the land's own plane (x, z from its origin), or null.</summary>
    Vec2[]? LocalRoad()
    {
        if (detailAround == null) return null;
        var o = gameObject.position;
        var r = new Vec2[detailAround.Length];
        for (int i = 0; i < r.Length; i++) r[i] = new Vec2(detailAround[i].X - o.X, detailAround[i].Z - o.Z);
        return r;
    }

    /// <summary>
    /// Shows the chunks a camera here draws: each far enough for its own detail, or with no finer children.
    /// The renderer asks before it draws a frame; nothing else reads the choice.
    /// </summary>
    public void ChooseDetail(Vec3 camera)
    {
        if (_chunks.Count == 0) return;
        foreach (var ch in _chunks) ch.Renderer.visible = false;
        DrawnChunkCount = 0;
        Choose(0, camera);
    }

    void Choose(int i, Vec3 camera)
    {
        var ch = _chunks[i];
        if (ch.Children == 0 || ch.Renderer.worldBounds.DistanceTo(camera) >= _levelFrom[ch.Level])
        {
            ch.Renderer.visible = true;
            DrawnChunkCount++;
            return;
        }
        for (int k = 0; k < ch.Children; k++) Choose(ch.FirstChild + k, camera);
    }

    /// <summary>
    /// How far a chunk's skirt hangs: below its own edge's departure from the samples and that of a neighbour
    /// up to two levels coarser, and a little more (the rasteriser can leave a pixel open at a T-joint).
    /// </summary>
    static float SkirtDepth(TerrainData d, Chunk ch)
    {
        int step = 1 << ch.Level;
        float spacing = MathF.Max(d.SampleSpacing.X, d.SampleSpacing.Y);
        return EdgeDeviation(d, ch.C0, ch.R0, ch.C1, ch.R1, step) + EdgeDeviation(d, ch.C0, ch.R0, ch.C1, ch.R1, step * 4) + 0.1f * spacing * step;
    }

    /// <summary>How far the chunk's edge at this grid step departs from its edge through every sample, in world units.</summary>
    static float EdgeDeviation(TerrainData d, int c0, int r0, int c1, int r1, int step)
    {
        if (step <= 1) return 0;
        float Along(int from, int to, bool alongRow, int fixedAt)
        {
            float H(int k) => alongRow ? d.GetHeight(k, fixedAt) : d.GetHeight(fixedAt, k);
            float w = 0;
            for (int a = from; a < to; a += step)
            {
                int b = Math.Min(a + step, to);
                float ha = H(a), hb = H(b);
                for (int k = a + 1; k < b; k++) w = MathF.Max(w, MathF.Abs(H(k) - (ha + (hb - ha) * (k - a) / (b - a))));
            }
            return w;
        }
        float worst = MathF.Max(MathF.Max(Along(c0, c1, true, r0), Along(c0, c1, true, r1)), MathF.Max(Along(r0, r1, false, c0), Along(r0, r1, false, c1)));
        return worst * d.size.Y;
    }

    /// <summary>
    /// A chunk at a grid step (1: every sample): one quad per step x step squares, split on the diagonal the
    /// height lookup uses, and a skirt of <paramref name="skirt"/> hanging from its edge, facing outwards.
    /// </summary>
    static void BuildLevelMesh(TerrainData d, Mesh m, int c0, int r0, int c1, int r1, int step, float skirt)
    {
        var xs = Steps(c1 - c0, step); var ys = Steps(r1 - r0, step);
        int nx = xs.Length, ny = ys.Length, grid = nx * ny, ring = 2 * (nx - 1) + 2 * (ny - 1);
        int verts = grid + ring, tris = (nx - 1) * (ny - 1) * 6 + ring * 6;
        if (m.vertices.Length != verts || m.triangles.Length != tris)
        {
            m.vertices = new Vec3[verts];
            m.normals = new Vec3[verts];
            m.uv = new Vec2[verts];
            m.triangles = new int[tris];
        }
        int R = d.heightmapResolution;
        var sp = d.SampleSpacing;
        var h01 = d.RawHeights;
        float span = R - 1;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                int gc = c0 + xs[i], gr = r0 + ys[j], v = j * nx + i;
                m.vertices[v] = new Vec3(gc * sp.X, h01[gr * R + gc] * d.size.Y, gr * sp.Y);
                m.uv[v] = new Vec2(gc / span, gr / span);
                // Normal from the central differences of the whole grid, so chunk seams match.
                float hl = h01[gr * R + Math.Max(gc - 1, 0)], hr = h01[gr * R + Math.Min(gc + 1, R - 1)];
                float hd = h01[Math.Max(gr - 1, 0) * R + gc], hu = h01[Math.Min(gr + 1, R - 1) * R + gc];
                m.normals[v] = Vec3.Normalize(new Vec3(-(hr - hl) * d.size.Y / (2 * sp.X), 1f, -(hu - hd) * d.size.Y / (2 * sp.Y)));
            }
        int t = 0;
        var tri = m.triangles;
        for (int j = 0; j + 1 < ny; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, e = c + 1;
                // Clockwise from above: (a, c, e) and (a, e, b); the diagonal matches GetInterpolatedHeight.
                tri[t++] = a; tri[t++] = c; tri[t++] = e;
                tri[t++] = a; tri[t++] = e; tri[t++] = b;
            }
        // The edge, once round, and the skirt's lower edge below it.
        var edge = new int[ring];
        int k = 0;
        for (int i = 0; i < nx - 1; i++) edge[k++] = i;
        for (int j = 0; j < ny - 1; j++) edge[k++] = j * nx + nx - 1;
        for (int i = nx - 1; i > 0; i--) edge[k++] = (ny - 1) * nx + i;
        for (int j = ny - 1; j > 0; j--) edge[k++] = j * nx;
        var centre = new Vec3((c0 + c1) * 0.5f * sp.X, 0, (r0 + r1) * 0.5f * sp.Y);
        for (k = 0; k < ring; k++)
        {
            int top = edge[k];
            m.vertices[grid + k] = m.vertices[top] - new Vec3(0, skirt, 0);
            m.normals[grid + k] = m.normals[top];
            m.uv[grid + k] = m.uv[top];
        }
        for (k = 0; k < ring; k++)
        {
            int p = edge[k], q = edge[(k + 1) % ring], pb = grid + k, qb = grid + (k + 1) % ring;
            var outward = (m.vertices[p] + m.vertices[q]) * 0.5f - centre;
            Face(m.vertices, tri, ref t, p, q, qb, outward);
            Face(m.vertices, tri, ref t, p, qb, pb, outward);
        }
        m.MarkChanged();
    }

    /// <summary>A triangle whose front (clockwise, as the land's) faces along <paramref name="outward"/>.</summary>
    static void Face(Vec3[] v, int[] tri, ref int t, int a, int b, int c, Vec3 outward)
    {
        var n = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.X * outward.X + n.Z * outward.Z < 0) (b, c) = (c, b);
        tri[t++] = a; tri[t++] = b; tri[t++] = c;
    }

    /// <summary>0, step, 2 step... and always the last square's edge.</summary>
    static int[] Steps(int last, int step)
    {
        var l = new List<int>();
        for (int v = 0; v < last; v += step) l.Add(v);
        l.Add(last);
        return l.ToArray();
    }
}
