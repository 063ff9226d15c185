namespace Downhill.Host;

/// <summary>
/// How much of the height map is drawn where. The land is a tree of chunks: the leaves have every sample of
/// <see cref="chunkSquares"/> squares a side, and each chunk above them covers four of its children's ground
/// at half their detail with as many triangles. Each frame, from the top, a chunk is drawn when the camera is
/// far enough for its detail, else its children are looked at. Far enough is either of two: a distance that
/// counts in samples (a land of four times the samples over the same ground halves its detail at a quarter of
/// the metres), or where the chunk's own error, how far its coarser surface stands off the samples, shows on
/// the screen as less than a few pixels. A fine land whose fine samples add little to the eye (most of a
/// large land, smooth at its sample spacing) is then drawn about as coarsely as a land of fewer samples; where
/// they do show, it draws them. The road (<see cref="coveredBy"/>) is held closest: under it the drawn land
/// only has to stay below it, beside its edges it may stand off its samples by <see cref="detailPixels"/> to be
/// drawn coarser than the distance allows and by <see cref="edgePixels"/> at any distance, so it neither rises
/// through the road nor opens a step along its edges; elsewhere <see cref="landPixels"/>.
/// Each chunk has a skirt hanging from its edge, deep enough to hide the crack against a neighbour drawn at
/// any coarser detail. Only the chunks drawn lately hold a mesh: the meshes are a pool, built when a chunk is
/// first drawn and taken by another chunk once it has not been drawn for <see cref="keepFrames"/> frames, so
/// the memory of what is drawn follows what the camera sees, not the land's sample count.
/// </summary>
public sealed partial class Terrain
{
    /// <summary>
    /// Distance from the camera to a chunk, in samples, beyond which half the detail (grid step 2) does; each
    /// further halving starts at twice the distance. 0: detail by screen error alone. About 64 m on a 1024 m land of 513.
    /// </summary>
    public float lodSamples = 32f;
    /// <summary>
    /// Beside the cover's edges, how far the drawn land may stand off its samples on the screen, in pixels of
    /// the window's height (under the cover: how far it may rise into the upper half of the gap below it). A
    /// chunk nearer than <see cref="lodSamples"/> allows is still drawn when it keeps to this and to
    /// <see cref="landPixels"/>. 0: by distance only.
    /// </summary>
    public float detailPixels = 1f;
    /// <summary>The same away from the cover, where only the land's own shape is at stake.</summary>
    public float landPixels = 4f;
    /// <summary>
    /// At any distance, how far the drawn land may stand off its samples beside the cover's edges (or rise under
    /// it), in pixels: a chunk far enough by <see cref="lodSamples"/> that would show more is drawn finer.
    /// </summary>
    public float edgePixels = 2f;
    /// <summary>Samples beside the cover that are held to <see cref="detailPixels"/> like those under it.</summary>
    const int EdgeBand = 2;
    /// <summary>
    /// What is laid over the land (a course's road): where it lies above the samples they are hidden, so there
    /// the drawn land only has to stay below it (in the lower half of the gap), not close to the samples.
    /// </summary>
    public MeshRenderer? coveredBy;
    /// <summary>Frames a chunk's mesh outlives its last drawing before another chunk may take it.</summary>
    public int keepFrames = 60;

    /// <summary>
    /// A chunk of the tree: its squares, its level (grid step 1 &lt;&lt; level), its children in the node list,
    /// how far its surface departs from the samples away from the cover and at it (world units), its skirt's
    /// depth and its heights' range.
    /// </summary>
    struct Node
    {
        public int C0, R0, C1, R1, Level;
        public int FirstChild, Children;
        public float Error, EdgeError, Skirt, MinY, MaxY;
    }

    /// <summary>A drawn chunk's mesh in the pool: the node it holds (-1: none), for which heights, when last drawn.</summary>
    sealed class ChunkMesh
    {
        public readonly Mesh Mesh = new() { name = "terrain chunk" };
        public int Node = -1, Heights = -1, LastUsed = int.MinValue / 2;
    }

    /// <summary>Where each level of detail starts to do by distance: entry l for grid step 1 &lt;&lt; l (entry 0 unused).</summary>
    float[] _levelFrom = [];
    BuiltMeshes? _drawn;
    /// <summary>The renderers that show this frame's chunks: as many as the most chunks drawn at once.</summary>
    readonly List<MeshRenderer> _slots = new();
    /// <summary>The leaves' colliders, when the terrain has no streamed collision.</summary>
    readonly List<SceneObject> _grounds = new();
    readonly List<int> _chosen = new();
    readonly List<ChunkMesh> _toBuild = new();

    /// <summary>The chunks drawn this frame (for tests and tools).</summary>
    public int DrawnChunkCount { get; private set; }
    /// <summary>The chunk meshes held (built and kept for reuse), for tests and tools.</summary>
    public int ChunkCount => _drawn?.Meshes.Count ?? 0;

    /// <summary>The tree for this land (made once per data and chunk size) with each chunk's error for its current heights.</summary>
    void MakeChunks(TerrainData d, BuiltMeshes cache)
    {
        int R = d.heightmapResolution, n = Math.Max(1, chunkSquares);
        int top = 0;
        while ((long)n << top < R - 1) top++;
        float spacing = MathF.Max(d.SampleSpacing.X, d.SampleSpacing.Y);
        _levelFrom = new float[top + 1];
        for (int l = 1; l <= top; l++) _levelFrom[l] = lodSamples > 0 ? lodSamples * (1 << (l - 1)) * spacing : float.PositiveInfinity;
        _drawn = cache;
        if (cache.Squares != n)
        {
            var nodes = new List<Node>();
            nodes.Add(new Node { C0 = 0, R0 = 0, C1 = Math.Min(n << top, R - 1), R1 = Math.Min(n << top, R - 1), Level = top });
            // The children of a chunk go in one run after all its brothers, so it names them by the first and a count.
            Grow(0);
            void Grow(int i)
            {
                var p = nodes[i];
                if (p.Level == 0) return;
                int size = n << p.Level, half = size / 2, first = nodes.Count;
                for (int y = p.R0; y < p.R1; y += half)
                    for (int x = p.C0; x < p.C1; x += half)
                        nodes.Add(new Node { C0 = x, R0 = y, C1 = Math.Min(x + half, p.C1), R1 = Math.Min(y + half, p.R1), Level = p.Level - 1 });
                p.FirstChild = first;
                p.Children = nodes.Count - first;
                nodes[i] = p;
                for (int k = first; k < nodes.Count; k++) Grow(k);
            }
            cache.Nodes = nodes.ToArray();
            cache.NodeMesh = new int[cache.Nodes.Length];
            Array.Fill(cache.NodeMesh, -1);
            foreach (var m in cache.Meshes) m.Node = -1;
            cache.Squares = n;
            cache.NodesHeights = -1;
        }
        var cover = coveredBy?.mesh;
        var coverAt = coveredBy != null ? coveredBy.gameObject.localToWorld : default;
        if (cache.NodesHeights != d.HeightsVersion || !ReferenceEquals(cache.Cover, cover) || cache.CoverVersion != (cover?.Version ?? -1) || cache.CoverAt != coverAt)
        {
            var all = cache.Nodes;
            var clear = Clearance(d, cover, coverAt);
            Measure(d, all, top, clear);
            cache.NodesHeights = d.HeightsVersion;
            cache.Cover = cover;
            cache.CoverVersion = cover?.Version ?? -1;
            cache.CoverAt = coverAt;
        }
    }

    /// <summary>
    /// Per sample, how far the cover lies above it (in the samples' 0..1 units); NaN where nothing covers it or
    /// where the cover runs below the land (a tunnel): there the sample shows. Null without a cover.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    float[]? Clearance(TerrainData d, Mesh? cover, in System.Numerics.Matrix4x4 coverAt)
    {
        if (cover == null || cover.vertices.Length == 0 || cover.triangles.Length < 3) return null;
        int R = d.heightmapResolution;
        var sp = d.SampleSpacing;
        var h = d.RawHeights;
        var origin = gameObject.position;
        var clear = new float[R * R];
        Array.Fill(clear, float.NaN);
        var v = cover.vertices; var tri = cover.triangles;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            if ((uint)tri[t] >= v.Length || (uint)tri[t + 1] >= v.Length || (uint)tri[t + 2] >= v.Length) continue;
            var a = Vec3.Transform(v[tri[t]], coverAt) - origin;
            var b = Vec3.Transform(v[tri[t + 1]], coverAt) - origin;
            var c = Vec3.Transform(v[tri[t + 2]], coverAt) - origin;
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(det) < 1e-9f) continue;
            int c0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X)) / sp.X));
            int c1 = Math.Min(R - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / sp.X));
            int r0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / sp.Y));
            int r1 = Math.Min(R - 1, (int)MathF.Floor(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / sp.Y));
            for (int r = r0; r <= r1; r++)
                for (int col = c0; col <= c1; col++)
                {
                    float x = col * sp.X, z = r * sp.Y;
                    float u = ((b.X - x) * (c.Z - z) - (c.X - x) * (b.Z - z)) / det;
                    float w = ((c.X - x) * (a.Z - z) - (a.X - x) * (c.Z - z)) / det;
                    float q = 1 - u - w;
                    if (u < -1e-4f || w < -1e-4f || q < -1e-4f) continue;
                    float above = (u * a.Y + w * b.Y + q * c.Y) / d.size.Y - h[r * R + col];
                    ref float e = ref clear[r * R + col];
                    // Once the cover runs below the land at a sample, the sample shows whatever else covers it.
                    if (above < 0) e = float.NegativeInfinity;
                    else if (float.IsNaN(e) || e > above) e = above;
                }
        }
        // The samples beside the cover show next to its edge: the land there is held as close as under it.
        for (int r = 0; r < R; r++)
            for (int col = 0; col < R; col++)
            {
                if (!(clear[r * R + col] >= 0)) continue;
                for (int y = Math.Max(0, r - EdgeBand); y <= Math.Min(R - 1, r + EdgeBand); y++)
                    for (int x = Math.Max(0, col - EdgeBand); x <= Math.Min(R - 1, col + EdgeBand); x++)
                        if (float.IsNaN(clear[y * R + x])) clear[y * R + x] = -1;
            }
        return clear;
    }

    /// <summary>
    /// Every node's heights' range, its surface's error against every sample it covers (under the cover, only
    /// how far it rises into the upper half of the cover's gap), and its skirt. Large nodes are measured in
    /// bands of rows side by side, so the whole land's top does not wait on one core.
    /// </summary>
    static void Measure(TerrainData d, Node[] all, int top, float[]? clear)
    {
        var bands = new List<(int Node, int From, int To)>();
        for (int i = 0; i < all.Length; i++)
        {
            int step = 1 << all[i].Level, rows = Math.Max(step, 64 / step * step);
            for (int y = all[i].R0; y < all[i].R1; y += rows) bands.Add((i, y, Math.Min(y + rows, all[i].R1)));
        }
        var parts = new (float Lo, float Hi, float Err, float Edge)[bands.Count];
        Parallel.For(0, bands.Count, k => parts[k] = Band(d, all[bands[k].Node], bands[k].From, bands[k].To, clear));
        var sum = new (float Lo, float Hi, float Err, float Edge)[all.Length];
        Array.Fill(sum, (float.MaxValue, float.MinValue, 0f, 0f));
        for (int k = 0; k < bands.Count; k++)
        {
            ref var t = ref sum[bands[k].Node];
            var p = parts[k];
            t = (MathF.Min(t.Lo, p.Lo), MathF.Max(t.Hi, p.Hi), MathF.Max(t.Err, p.Err), MathF.Max(t.Edge, p.Edge));
        }
        Parallel.For(0, all.Length, i => Finish(d, ref all[i], top, sum[i]));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Finish(TerrainData d, ref Node nd, int top, (float Lo, float Hi, float Err, float Edge) sum)
    {
        // A neighbour may be drawn at any coarser level: the skirt reaches below the lowest its edge can lie
        // along this chunk's border, past this chunk's own edge error, and a little more (the rasteriser can
        // leave a pixel open at a T-joint).
        float coarser = 0;
        for (int l = nd.Level + 1; l <= top; l++) coarser = MathF.Max(coarser, EdgeDeviation(d, nd, 1 << l));
        int step = 1 << nd.Level;
        float spacing = MathF.Max(d.SampleSpacing.X, d.SampleSpacing.Y);
        nd.Error = sum.Err * d.size.Y;
        nd.EdgeError = sum.Edge * d.size.Y;
        nd.MinY = sum.Lo * d.size.Y;
        nd.MaxY = sum.Hi * d.size.Y;
        nd.Skirt = (EdgeDeviation(d, nd, step) + coarser) * d.size.Y + 0.1f * spacing * step;
    }

    /// <summary>A node's rows <paramref name="from"/>..<paramref name="to"/>: their heights' range and the errors of its cells starting there.</summary>
    // Loaded once per land, over every sample: worth optimised code from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static (float Lo, float Hi, float Err, float Edge) Band(TerrainData d, in Node nd, int from, int to, float[]? clear)
    {
        int R = d.heightmapResolution, step = 1 << nd.Level;
        var h = d.RawHeights;
        float lo = float.MaxValue, hi = float.MinValue, err = 0, edge = 0;
        for (int r = from; r <= to; r++)
            for (int c = nd.C0; c <= nd.C1; c++)
            {
                float v = h[r * R + c];
                lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
            }
        if (step > 1)
            for (int ya = from; ya < to; ya += step)
            {
                int yb = Math.Min(ya + step, nd.R1);
                for (int xa = nd.C0; xa < nd.C1; xa += step)
                {
                    int xb = Math.Min(xa + step, nd.C1);
                    float h00 = h[ya * R + xa], h10 = h[ya * R + xb], h01 = h[yb * R + xa], h11 = h[yb * R + xb];
                    float ix = 1f / (xb - xa), iz = 1f / (yb - ya);
                    for (int r = ya; r <= yb; r++)
                    {
                        float tz = (r - ya) * iz;
                        for (int c = xa; c <= xb; c++)
                        {
                            float tx = (c - xa) * ix;
                            // The same two triangles the mesh draws (and the height lookup uses).
                            float s = tx >= tz ? h00 + tx * (h10 - h00) + tz * (h11 - h10) : h00 + tz * (h01 - h00) + tx * (h11 - h01);
                            float off = s - h[r * R + c], gap = clear != null ? clear[r * R + c] : float.NaN;
                            if (float.IsNaN(gap)) err = MathF.Max(err, MathF.Abs(off));
                            else edge = MathF.Max(edge, gap >= 0 ? off - 0.5f * gap : MathF.Abs(off));
                        }
                    }
                }
            }
        return (lo, hi, err, edge);
    }

    /// <summary>
    /// How far the node's border drawn at a grid step (its corners on the land's multiples of the step, and its
    /// last sample) departs from the border through every sample, in the samples' 0..1 units.
    /// </summary>
    static float EdgeDeviation(TerrainData d, in Node nd, int step)
    {
        if (step <= 1) return 0;
        var h = d.RawHeights;
        return MathF.Max(MathF.Max(Along(h, d.heightmapResolution, step, nd.C0, nd.C1, 1, nd.R0 * d.heightmapResolution), Along(h, d.heightmapResolution, step, nd.C0, nd.C1, 1, nd.R1 * d.heightmapResolution)),
            MathF.Max(Along(h, d.heightmapResolution, step, nd.R0, nd.R1, d.heightmapResolution, nd.C0), Along(h, d.heightmapResolution, step, nd.R0, nd.R1, d.heightmapResolution, nd.C1)));

        // Samples from..to of a row or a column (sample k at base + k x stride) against their chord at the step.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        static float Along(ReadOnlySpan<float> h, int R, int step, int from, int to, int stride, int origin)
        {
            float w = 0;
            for (int k = from; k <= to; k++)
            {
                int a = k / step * step, b = Math.Min(a + step, R - 1);
                if (a == k || b <= a) continue;
                float ha = h[origin + a * stride], hb = h[origin + b * stride];
                w = MathF.Max(w, MathF.Abs(h[origin + k * stride] - (ha + (hb - ha) * (k - a) / (b - a))));
            }
            return w;
        }
    }

    /// <summary>
    /// Shows the chunks a camera here draws: each far enough for its own detail, or with no finer children,
    /// building the meshes of those that hold none. <paramref name="screenHeight"/> (pixels) and
    /// <paramref name="fovY"/> (degrees) turn a chunk's error into pixels. The renderer asks before it draws a
    /// frame; nothing else reads the choice.
    /// </summary>
    public void ChooseDetail(Vec3 camera, float screenHeight = 720f, float fovY = 60f)
    {
        var cache = _drawn; var d = _builtFor;
        if (cache == null || d == null || cache.Nodes.Length == 0 || _material == null) return;
        // Pixels a world unit of error covers at one unit away.
        float perUnit = detailPixels > 0 && screenHeight > 0 && fovY > 0 ? screenHeight / (2 * MathF.Tan(fovY * MathF.PI / 360f)) : 0;
        var spacing = d.SampleSpacing;
        _chosen.Clear();
        Choose(cache.Nodes, 0, camera - gameObject.position, perUnit, spacing);
        int frame = ++cache.Frame;
        // First mark what this frame keeps, so that no chunk drawn now gives its mesh to another.
        foreach (int i in _chosen)
            if (cache.NodeMesh[i] >= 0) cache.Meshes[cache.NodeMesh[i]].LastUsed = frame;
        _toBuild.Clear();
        foreach (int i in _chosen)
        {
            var cm = cache.NodeMesh[i] >= 0 ? cache.Meshes[cache.NodeMesh[i]] : Take(cache, i, frame);
            if (cm.Heights != d.HeightsVersion) _toBuild.Add(cm);
        }
        if (_toBuild.Count > 0)
        {
            // A whole land at once (the first frame, a height change) on all cores; the few a moving camera needs here.
            if (_toBuild.Count >= 16) Parallel.ForEach(_toBuild, _buildOne ??= BuildOne);
            else foreach (var cm in _toBuild) BuildOne(cm);
        }
        for (int k = 0; k < _chosen.Count; k++)
        {
            if (k == _slots.Count)
            {
                var o = new SceneObject($"{gameObject.name} chunk", gameObject) { layer = gameObject.layer };
                o.localPosition = Vec3.Zero;
                _slots.Add(o.AddComponent(new MeshRenderer { material = _material }));
            }
            var r = _slots[k];
            r.mesh = cache.Meshes[cache.NodeMesh[_chosen[k]]].Mesh;
            r.material = _material;
            r.visible = true;
        }
        for (int k = _chosen.Count; k < _slots.Count; k++) _slots[k].visible = false;
        DrawnChunkCount = _chosen.Count;
    }

    Action<ChunkMesh>? _buildOne;

    void BuildOne(ChunkMesh cm)
    {
        var d = _builtFor!;
        ref readonly var nd = ref _drawn!.Nodes[cm.Node];
        BuildLevelMesh(d, cm.Mesh, nd.C0, nd.R0, nd.C1, nd.R1, 1 << nd.Level, nd.Skirt);
        cm.Heights = d.HeightsVersion;
    }

    void Choose(Node[] nodes, int i, Vec3 camera, float perUnit, Vec2 spacing)
    {
        ref readonly var nd = ref nodes[i];
        if (nd.Children > 0)
        {
            var box = new Bounds(new Vec3(nd.C0 * spacing.X, nd.MinY - nd.Skirt, nd.R0 * spacing.Y), new Vec3(nd.C1 * spacing.X, nd.MaxY, nd.R1 * spacing.Y));
            float dist = box.DistanceTo(camera);
            // Far enough by distance (the road's edges still within edgePixels), or by the chunk's error on the screen.
            bool far = perUnit > 0
                ? (dist >= _levelFrom[nd.Level] && nd.EdgeError * perUnit <= edgePixels * dist)
                    || (nd.EdgeError * perUnit <= detailPixels * dist && nd.Error * perUnit <= landPixels * dist)
                : dist >= _levelFrom[nd.Level];
            if (!far)
            {
                for (int k = 0; k < nd.Children; k++) Choose(nodes, nd.FirstChild + k, camera, perUnit, spacing);
                return;
            }
        }
        _chosen.Add(i);
    }

    /// <summary>A mesh for a node that holds none: one no chunk has drawn for <see cref="keepFrames"/> frames, else a new one.</summary>
    ChunkMesh Take(BuiltMeshes cache, int node, int frame)
    {
        var pool = cache.Meshes;
        ChunkMesh? cm = null;
        for (int tries = 0; tries < pool.Count && cm == null; tries++)
        {
            cache.Cursor = (cache.Cursor + 1) % pool.Count;
            // Never one drawn this frame, whatever keepFrames says.
            if (frame - pool[cache.Cursor].LastUsed > Math.Max(0, keepFrames)) cm = pool[cache.Cursor];
        }
        if (cm == null) { cm = new ChunkMesh(); pool.Add(cm); cache.Cursor = pool.Count - 1; }
        if (cm.Node >= 0) cache.NodeMesh[cm.Node] = -1;
        cm.Node = node;
        cm.Heights = -1;
        cm.LastUsed = frame;
        cache.NodeMesh[node] = cache.Cursor;
        return cm;
    }

    /// <summary>The chunks drawn this frame: squares, level and mesh (for tests).</summary>
    internal IEnumerable<(int C0, int R0, int C1, int R1, int Level, Mesh Mesh)> DrawnChunks()
    {
        if (_drawn == null) yield break;
        foreach (int i in _chosen)
        {
            var nd = _drawn.Nodes[i];
            yield return (nd.C0, nd.R0, nd.C1, nd.R1, nd.Level, _drawn.Meshes[_drawn.NodeMesh[i]].Mesh);
        }
    }

    /// <summary>With no streamed collision, a mesh collider of every sample on each leaf of the tree.</summary>
    void BuildGrounds(TerrainData d, BuiltMeshes cache)
    {
        var leaves = new List<int>();
        for (int i = 0; i < cache.Nodes.Length; i++) if (cache.Nodes[i].Level == 0) leaves.Add(i);
        if (_grounds.Count != leaves.Count)
        {
            foreach (var g in _grounds) if (!g.isDestroyed) g.Destroy();
            _grounds.Clear();
        }
        while (cache.Grounds.Count < leaves.Count) cache.Grounds.Add(new Mesh { name = "terrain ground" });
        if (cache.GroundsHeights != d.HeightsVersion)
        {
            var nodes = cache.Nodes;
            Parallel.For(0, leaves.Count, k =>
            {
                ref readonly var nd = ref nodes[leaves[k]];
                BuildChunkMesh(d, cache.Grounds[k], nd.C0, nd.R0, nd.C1, nd.R1);
            });
            cache.GroundsHeights = d.HeightsVersion;
        }
        int n = Math.Max(1, chunkSquares);
        for (int k = 0; k < leaves.Count; k++)
        {
            if (k == _grounds.Count)
            {
                ref readonly var nd = ref cache.Nodes[leaves[k]];
                var o = new SceneObject($"{gameObject.name} chunk {nd.C0 / n},{nd.R0 / n}", gameObject) { layer = gameObject.layer };
                o.localPosition = Vec3.Zero;
                o.AddComponent(new MeshCollider { mesh = cache.Grounds[k] });
                _grounds.Add(o);
            }
            else _grounds[k].GetComponent<MeshCollider>()!.Rebuild();
        }
    }

    /// <summary>
    /// A chunk at a grid step (1: every sample): one quad per step x step squares, split on the diagonal the
    /// height lookup uses, and a skirt of <paramref name="skirt"/> hanging from its edge, facing outwards.
    /// </summary>
    static void BuildLevelMesh(TerrainData d, Mesh m, int c0, int r0, int c1, int r1, int step, float skirt)
    {
        // Vertex i along a side stands at min(i x step, last): every step, and always the last square's edge.
        int nx = (c1 - c0 + step - 1) / step + 1, ny = (r1 - r0 + step - 1) / step + 1;
        int grid = nx * ny, ring = 2 * (nx - 1) + 2 * (ny - 1);
        int verts = grid + ring;
        if (m.vertices.Length != verts)
        {
            m.vertices = new Vec3[verts];
            m.normals = new Vec3[verts];
            m.uv = new Vec2[verts];
        }
        var shape = LevelShape(nx, ny);
        m.triangles = shape.Triangles;
        int R = d.heightmapResolution;
        var sp = d.SampleSpacing;
        var h01 = d.RawHeights;
        float span = R - 1;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                int gc = Math.Min(c0 + i * step, c1), gr = Math.Min(r0 + j * step, r1), v = j * nx + i;
                m.vertices[v] = new Vec3(gc * sp.X, h01[gr * R + gc] * d.size.Y, gr * sp.Y);
                m.uv[v] = new Vec2(gc / span, gr / span);
                // Normal from the central differences of the whole grid, so chunk seams match.
                float hl = h01[gr * R + Math.Max(gc - 1, 0)], hr = h01[gr * R + Math.Min(gc + 1, R - 1)];
                float hd = h01[Math.Max(gr - 1, 0) * R + gc], hu = h01[Math.Min(gr + 1, R - 1) * R + gc];
                m.normals[v] = Vec3.Normalize(new Vec3(-(hr - hl) * d.size.Y / (2 * sp.X), 1f, -(hu - hd) * d.size.Y / (2 * sp.Y)));
            }
        // The skirt's lower edge, below the edge once round.
        for (int k = 0; k < ring; k++)
        {
            int top = shape.Edge[k];
            m.vertices[grid + k] = m.vertices[top] - new Vec3(0, skirt, 0);
            m.normals[grid + k] = m.normals[top];
            m.uv[grid + k] = m.uv[top];
        }
        m.MarkChanged();
    }

    sealed record Shape(int[] Triangles, int[] Edge);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int Nx, int Ny), Shape> LevelShapes = new();

    /// <summary>
    /// The triangles of a chunk of nx x ny vertices with its skirt, made once per size and shared by every
    /// chunk of that size (never written after): which way a skirt quad winds depends only on which side of
    /// the chunk it hangs, so a flat stand-in of the same size gives every chunk's.
    /// </summary>
    static Shape LevelShape(int nx, int ny) => LevelShapes.GetOrAdd((nx, ny), k =>
    {
        int nx = k.Nx, ny = k.Ny, grid = nx * ny, ring = 2 * (nx - 1) + 2 * (ny - 1);
        var tri = new int[(nx - 1) * (ny - 1) * 6 + ring * 6];
        int t = 0;
        for (int j = 0; j + 1 < ny; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, e = c + 1;
                // Clockwise from above: (a, c, e) and (a, e, b); the diagonal matches GetInterpolatedHeight.
                tri[t++] = a; tri[t++] = c; tri[t++] = e;
                tri[t++] = a; tri[t++] = e; tri[t++] = b;
            }
        // The edge, once round.
        var edge = new int[ring];
        int n = 0;
        for (int i = 0; i < nx - 1; i++) edge[n++] = i;
        for (int j = 0; j < ny - 1; j++) edge[n++] = j * nx + nx - 1;
        for (int i = nx - 1; i > 0; i--) edge[n++] = (ny - 1) * nx + i;
        for (int j = ny - 1; j > 0; j--) edge[n++] = j * nx;
        var v = new Vec3[grid + ring];
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++) v[j * nx + i] = new Vec3(i, 0, j);
        for (n = 0; n < ring; n++) v[grid + n] = v[edge[n]] - Vec3.UnitY;
        var centre = new Vec3((nx - 1) * 0.5f, 0, (ny - 1) * 0.5f);
        for (n = 0; n < ring; n++)
        {
            int p = edge[n], q = edge[(n + 1) % ring], pb = grid + n, qb = grid + (n + 1) % ring;
            var outward = (v[p] + v[q]) * 0.5f - centre;
            Face(v, tri, ref t, p, q, qb, outward);
            Face(v, tri, ref t, p, qb, pb, outward);
        }
        return new Shape(tri, edge);
    });

    /// <summary>A triangle whose front (clockwise, as the land's) faces along <paramref name="outward"/>.</summary>
    static void Face(Vec3[] v, int[] tri, ref int t, int a, int b, int c, Vec3 outward)
    {
        var n = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.X * outward.X + n.Z * outward.Z < 0) (b, c) = (c, b);
        tri[t++] = a; tri[t++] = b; tri[t++] = c;
    }
}
