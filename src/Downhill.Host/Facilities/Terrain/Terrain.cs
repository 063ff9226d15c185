namespace Downhill.Host;

/// <summary>One texture layer of a terrain: a tileable picture repeated every <see cref="tileSize"/> world units.</summary>
public sealed class TerrainLayer
{
    public TerrainLayer(string name, Texture texture, float tileSize = 8f)
    {
        this.name = name; this.texture = texture; this.tileSize = tileSize;
    }

    public readonly string name;
    public readonly Texture texture;
    public float tileSize;
}

/// <summary>
/// Height and texture data of a terrain. Heights are a square grid of R x R normalised samples (0..1, where 1
/// stands for <see cref="size"/>.y), read and written [row, column] with the row along world z and the column
/// along world x. Sample (column gx, row gy) lies at (gx / R x size.x, gy / R x size.z) from the terrain's
/// origin, the grid convention the path builder uses too. Texture weights are AR x AR x L, [row, column, layer],
/// held in a byte each (0..255 for 0..1): they only blend the drawn picture, where a 255th does not show, and a
/// fine land's weights are then a quarter of the memory they would be in floats.
/// </summary>
public sealed class TerrainData
{
    readonly float[] _heights;
    readonly byte[] _alpha;

    /// <summary>A weight in its byte, rounded to the nearest 255th; not a number reads 0.</summary>
    public static byte WeightByte(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;

    /// <summary>The weight a byte stands for.</summary>
    public static float WeightOf(byte b) => b * (1f / 255f);

    public TerrainData(int heightmapResolution, Vec3 size, int alphamapResolution, IReadOnlyList<TerrainLayer> layers)
        : this(heightmapResolution, size, alphamapResolution, layers, null, null) { }

    /// <summary>
    /// A terrain data over arrays handed to it (row-major heights R x R, weights AR x AR x L in bytes): it keeps
    /// them as its own, without a copy, so a large land is held once. The heights are brought into 0..1 in place;
    /// the caller changes them only through this object from then on.
    /// </summary>
    public static TerrainData Over(int heightmapResolution, Vec3 size, int alphamapResolution, IReadOnlyList<TerrainLayer> layers, float[] heights, byte[] alphamaps)
    {
        ArgumentNullException.ThrowIfNull(heights);
        ArgumentNullException.ThrowIfNull(alphamaps);
        return new TerrainData(heightmapResolution, size, alphamapResolution, layers, heights, alphamaps);
    }

    TerrainData(int heightmapResolution, Vec3 size, int alphamapResolution, IReadOnlyList<TerrainLayer> layers, float[]? heights, byte[]? alphamaps)
    {
        if (heightmapResolution < 2) throw new ArgumentOutOfRangeException(nameof(heightmapResolution), "a height map needs at least 2 x 2 samples");
        if (alphamapResolution < 1) throw new ArgumentOutOfRangeException(nameof(alphamapResolution), "a weight map needs at least one sample");
        if (layers.Count < 1) throw new ArgumentException("a terrain needs at least one texture layer", nameof(layers));
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !MathUtil.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size), "terrain size must be positive");
        this.heightmapResolution = heightmapResolution;
        this.size = size;
        this.alphamapResolution = alphamapResolution;
        this.layers = layers.ToArray();
        int hn = heightmapResolution * heightmapResolution, an = alphamapResolution * alphamapResolution * this.layers.Length;
        if (heights != null && heights.Length != hn) throw new ArgumentException($"expected {hn} height samples, got {heights.Length}", nameof(heights));
        if (alphamaps != null && alphamaps.Length != an) throw new ArgumentException($"expected {an} weight samples, got {alphamaps.Length}", nameof(alphamaps));
        _heights = heights ?? new float[hn];
        _alpha = alphamaps ?? new byte[an];
        if (heights != null) Sanitise(_heights);
        if (alphamaps == null) for (int i = 0; i < _alpha.Length; i += this.layers.Length) _alpha[i] = 255;
    }

    static void Sanitise(Span<float> values)
    {
        for (int i = 0; i < values.Length; i++) values[i] = float.IsFinite(values[i]) ? Math.Clamp(values[i], 0f, 1f) : 0f;
    }

    public readonly int heightmapResolution;
    public readonly Vec3 size;
    public readonly int alphamapResolution;
    public readonly TerrainLayer[] layers;
    public int alphamapLayers => layers.Length;

    /// <summary>Bumped by every height write; the terrain's mesh and collider follow it.</summary>
    public int HeightsVersion { get; private set; }
    public int AlphamapsVersion { get; private set; }

    /// <summary>Distance between neighbouring samples in world units (x and z).</summary>
    public Vec2 SampleSpacing => new(size.X / heightmapResolution, size.Z / heightmapResolution);

    /// <summary>The samples of a block: columns xBase.., rows yBase.., as [row, column].</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        var r = new float[height, width];
        ReadHeights(xBase, yBase, r);
        return r;
    }

    /// <summary>Reads a block into <paramref name="into"/> ([row, column]) without allocating; cells outside the grid read the nearest edge sample.</summary>
    public void ReadHeights(int xBase, int yBase, float[,] into)
    {
        int R = heightmapResolution, h = into.GetLength(0), w = into.GetLength(1);
        for (int y = 0; y < h; y++)
        {
            int row = Math.Clamp(yBase + y, 0, R - 1) * R;
            for (int x = 0; x < w; x++) into[y, x] = _heights[row + Math.Clamp(xBase + x, 0, R - 1)];
        }
    }

    /// <summary>Writes a block of samples; values are clamped to 0..1 and samples outside the grid are skipped.</summary>
    public void SetHeights(int xBase, int yBase, float[,] heights)
    {
        int R = heightmapResolution, h = heights.GetLength(0), w = heights.GetLength(1);
        for (int y = 0; y < h; y++)
        {
            int row = yBase + y;
            if ((uint)row >= (uint)R) continue;
            for (int x = 0; x < w; x++)
            {
                int col = xBase + x;
                if ((uint)col >= (uint)R) continue;
                float v = heights[y, x];
                _heights[row * R + col] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : _heights[row * R + col];
            }
        }
        HeightsVersion++;
    }

    /// <summary>One sample (clamped to the grid).</summary>
    public float GetHeight(int column, int row)
    {
        int R = heightmapResolution;
        return _heights[Math.Clamp(row, 0, R - 1) * R + Math.Clamp(column, 0, R - 1)];
    }

    /// <summary>Raw samples, row-major; for the mesh builder and the baked-file writer.</summary>
    public ReadOnlySpan<float> RawHeights => _heights;
    /// <summary>Raw weights in bytes (see <see cref="WeightOf"/>), row-major, layer fastest.</summary>
    public ReadOnlySpan<byte> RawAlphamaps => _alpha;

    /// <summary>Replaces every sample at once (row-major, R x R).</summary>
    public void SetRawHeights(ReadOnlySpan<float> values)
    {
        if (values.Length != _heights.Length) throw new ArgumentException($"expected {_heights.Length} height samples, got {values.Length}");
        for (int i = 0; i < values.Length; i++) _heights[i] = float.IsFinite(values[i]) ? Math.Clamp(values[i], 0f, 1f) : 0f;
        HeightsVersion++;
    }

    public void SetRawAlphamaps(ReadOnlySpan<float> values)
    {
        if (values.Length != _alpha.Length) throw new ArgumentException($"expected {_alpha.Length} weight samples, got {values.Length}");
        for (int i = 0; i < values.Length; i++) _alpha[i] = WeightByte(values[i]);
        AlphamapsVersion++;
    }

    /// <summary>Replaces every weight at once from bytes (row-major, layer fastest).</summary>
    public void SetRawAlphamaps(ReadOnlySpan<byte> values)
    {
        if (values.Length != _alpha.Length) throw new ArgumentException($"expected {_alpha.Length} weight samples, got {values.Length}");
        if (!values.Overlaps(_alpha)) values.CopyTo(_alpha);
        AlphamapsVersion++;
    }

    /// <summary>The weights of a block as [row, column, layer].</summary>
    public float[,,] GetAlphamaps(int xBase, int yBase, int width, int height)
    {
        int A = alphamapResolution, L = layers.Length;
        var r = new float[height, width, L];
        for (int y = 0; y < height; y++)
        {
            int row = Math.Clamp(yBase + y, 0, A - 1);
            for (int x = 0; x < width; x++)
            {
                int col = Math.Clamp(xBase + x, 0, A - 1);
                for (int l = 0; l < L; l++) r[y, x, l] = WeightOf(_alpha[(row * A + col) * L + l]);
            }
        }
        return r;
    }

    /// <summary>Writes a block of weights ([row, column, layer]); samples outside the map are skipped.</summary>
    public void SetAlphamaps(int xBase, int yBase, float[,,] map)
    {
        int A = alphamapResolution, L = layers.Length;
        if (map.GetLength(2) != L) throw new ArgumentException($"weight maps have {L} layers, got {map.GetLength(2)}", nameof(map));
        for (int y = 0; y < map.GetLength(0); y++)
        {
            int row = yBase + y;
            if ((uint)row >= (uint)A) continue;
            for (int x = 0; x < map.GetLength(1); x++)
            {
                int col = xBase + x;
                if ((uint)col >= (uint)A) continue;
                for (int l = 0; l < L; l++)
                {
                    _alpha[(row * A + col) * L + l] = WeightByte(map[y, x, l]);
                }
            }
        }
        AlphamapsVersion++;
    }

    /// <summary>
    /// Height in world units above the terrain's origin at a point given relative to that origin, interpolated
    /// on the same two triangles per grid square that the terrain's mesh draws. Outside the grid: the edge.
    /// </summary>
    public float GetInterpolatedHeight(float localX, float localZ)
    {
        int R = heightmapResolution;
        float fx = Math.Clamp(localX / size.X * R, 0f, R - 1), fz = Math.Clamp(localZ / size.Z * R, 0f, R - 1);
        if (!float.IsFinite(fx)) fx = 0;
        if (!float.IsFinite(fz)) fz = 0;
        int c = Math.Min((int)fx, R - 2), r = Math.Min((int)fz, R - 2);
        float tx = fx - c, tz = fz - r;
        float h00 = _heights[r * R + c], h10 = _heights[r * R + c + 1], h01 = _heights[(r + 1) * R + c], h11 = _heights[(r + 1) * R + c + 1];
        float h = tx >= tz ? h00 + tx * (h10 - h00) + tz * (h11 - h10) : h00 + tz * (h01 - h00) + tx * (h11 - h01);
        return h * size.Y;
    }

    /// <summary>Blended colour of the layers at a weight-map position (fractional column and row), for the splat bake.</summary>
    internal void Weights(float ax, float ay, Span<float> w)
    {
        int A = alphamapResolution, L = layers.Length;
        ax = Math.Clamp(ax, 0, A - 1); ay = Math.Clamp(ay, 0, A - 1);
        int c = Math.Min((int)ax, Math.Max(A - 2, 0)), r = Math.Min((int)ay, Math.Max(A - 2, 0));
        int c1 = Math.Min(c + 1, A - 1), r1 = Math.Min(r + 1, A - 1);
        float tx = Math.Clamp(ax - c, 0, 1), ty = Math.Clamp(ay - r, 0, 1);
        for (int l = 0; l < L; l++)
        {
            float a = _alpha[(r * A + c) * L + l], b = _alpha[(r * A + c1) * L + l];
            float d = _alpha[(r1 * A + c) * L + l], e = _alpha[(r1 * A + c1) * L + l];
            w[l] = ((a + (b - a) * tx) * (1 - ty) + (d + (e - d) * tx) * ty) * (1f / 255f);
        }
    }
}

/// <summary>
/// A terrain on its object: draws its height map as lit mesh chunks (a tree of them, see Terrain.Detail.cs)
/// textured with the layers blended by the weight maps, and keeps collision that follows height writes
/// (rebuilt at the next frame): streamed tiles near the road and the bodies, or a mesh collider per finest chunk.
/// </summary>
public sealed partial class Terrain : Component
{
    public TerrainData? terrainData;
    /// <summary>Grid squares per side of the finest drawn chunks, the leaves of the chunk tree (keeps each chunk's vertex count small).</summary>
    public int chunkSquares = 32;
    /// <summary>Pixels per side of the blended texture; enough that a painted path of a few metres shows.</summary>
    public int splatResolution = 2048;
    /// <summary>When off, the terrain builds no collider (a baking tool needs none).</summary>
    public bool buildCollider = true;
    /// <summary>When off, the terrain builds no meshes and no blended picture: a baking tool only reads its heights.</summary>
    public bool buildMeshes = true;
    int _builtHeights = -1, _builtAlpha = -1;
    TerrainData? _builtFor;
    Texture? _splat;
    Material? _material;

    /// <summary>The terrain's world position (its origin corner).</summary>
    public Vec3 GetPosition() => gameObject.position;

    /// <summary>Terrain height at a world position, measured from the terrain's own origin.</summary>
    public float SampleHeight(Vec3 worldPosition)
    {
        if (terrainData == null) return 0f;
        var t = gameObject.position;
        return terrainData.GetInterpolatedHeight(worldPosition.X - t.X, worldPosition.Z - t.Z);
    }

    public Texture? SplatTexture => _splat;

    protected internal override void onCreated()
    {
        Refresh();
        // The ground along the road is solid before the first frame.
        BuildColliderNear();
    }
    protected internal override void onFrame() => Refresh();

    /// <summary>Rebuilds what changed since the last build: the chunks' meshes and colliders, the blended texture.</summary>
    public void Refresh()
    {
        var d = terrainData;
        if (d == null || !buildMeshes) return;
        if (!ReferenceEquals(d, _builtFor)) { ClearChunks(); _builtFor = d; _builtHeights = _builtAlpha = -1; _tileBuilt = null; BuildEdgeWalls(d); }
        // Every frame asks; only a change does any work (and a racing frame allocates nothing).
        if (_builtAlpha == d.AlphamapsVersion && _splat != null && _builtHeights == d.HeightsVersion) return;
        Rebuild(d);
    }

    void Rebuild(TerrainData d)
    {
        var cache = Built.GetOrCreateValue(d);
        if (_builtAlpha != d.AlphamapsVersion || _splat == null)
        {
            int res = Math.Max(16, splatResolution);
            // A reload of the same terrain finds its picture already blended.
            if (cache.Splat != null && cache.SplatVersion == d.AlphamapsVersion && cache.Splat.width == res) _splat = cache.Splat;
            else
            {
                _splat = TerrainSplat.BakeSplat(d, res, ReferenceEquals(_splat, cache.Splat) ? null : _splat);
                cache.Splat = _splat;
                cache.SplatVersion = d.AlphamapsVersion;
            }
            _material ??= new Material(Color.White, _splat);
            _material.texture = _splat;
            _builtAlpha = d.AlphamapsVersion;
        }
        if (_builtHeights != d.HeightsVersion)
        {
            // The tree and its errors are kept with the data: a reload of the same land finds them made. The
            // drawn meshes follow the heights when a camera next draws them.
            MakeChunks(d, cache);
            if (buildCollider && !streamCollider) BuildGrounds(d, cache);
            if (_builtHeights >= 0 && _tileBuilt != null) DropTiles();
            _builtHeights = d.HeightsVersion;
        }
    }

    void ClearChunks()
    {
        foreach (var r in _slots) if (!r.gameObject.isDestroyed) r.gameObject.Destroy();
        foreach (var g in _grounds) if (!g.isDestroyed) g.Destroy();
        _slots.Clear();
        _grounds.Clear();
        _chosen.Clear();
        _drawn = null;
    }

    sealed class BuiltMeshes
    {
        public int SplatVersion = -1;
        public Texture? Splat;
        /// <summary>The chunk tree (for chunks of <see cref="Squares"/> squares) and the heights its errors are for.</summary>
        public int Squares = -1, NodesHeights = -1;
        public Node[] Nodes = [];
        /// <summary>The cover (and its version and placement) the errors were measured under.</summary>
        public Mesh? Cover;
        public int CoverVersion = -1;
        public System.Numerics.Matrix4x4 CoverAt;
        /// <summary>Per node, its mesh's place in <see cref="Meshes"/>, or -1.</summary>
        public int[] NodeMesh = [];
        public readonly List<ChunkMesh> Meshes = new();
        public int Frame, Cursor;
        /// <summary>The leaves' collision meshes (a terrain without streamed collision), for these heights.</summary>
        public readonly List<Mesh> Grounds = new();
        public int GroundsHeights = -1;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TerrainData, BuiltMeshes> Built = new();

    /// <summary>
    /// A collision mesh of every sample of a block: positions and triangles only (nothing reads a collider's
    /// normals or texture coordinates), the triangles shared by every block of the same size.
    /// </summary>
    static void BuildChunkMesh(TerrainData d, Mesh m, int c0, int r0, int c1, int r1)
    {
        int R = d.heightmapResolution, w = c1 - c0 + 1, h = r1 - r0 + 1;
        var sp = d.SampleSpacing;
        var h01 = d.RawHeights;
        if (m.vertices.Length != w * h) m.vertices = new Vec3[w * h];
        m.triangles = GridTriangles(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int gc = c0 + x, gr = r0 + y;
                m.vertices[y * w + x] = new Vec3(gc * sp.X, h01[gr * R + gc] * d.size.Y, gr * sp.Y);
            }
        m.MarkChanged();
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int W, int H), int[]> GridShapes = new();

    /// <summary>The triangles of a w x h grid of samples, made once per size; never written after.</summary>
    static int[] GridTriangles(int w, int h) => GridShapes.GetOrAdd((w, h), k =>
    {
        var tri = new int[(k.W - 1) * (k.H - 1) * 6];
        int t = 0;
        for (int y = 0; y < k.H - 1; y++)
            for (int x = 0; x < k.W - 1; x++)
            {
                int a = y * k.W + x, b = a + 1, c = a + k.W, e = c + 1;
                // Clockwise from above: (a, c, e) and (a, e, b); the diagonal matches GetInterpolatedHeight.
                tri[t++] = a; tri[t++] = c; tri[t++] = e;
                tri[t++] = a; tri[t++] = e; tri[t++] = b;
            }
        return tri;
    });
}
