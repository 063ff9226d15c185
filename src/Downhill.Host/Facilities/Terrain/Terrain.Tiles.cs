namespace Downhill.Host;

/// <summary>
/// Collision of a large terrain in small tiles, built only where something can touch it: around the points a
/// scene names (a course's road), and round every moving body as it goes. A whole height map as triangles
/// costs seconds and hundreds of megabytes; the ground a race can reach costs a fraction. The stretch near
/// the start is built before the first frame and the rest of the road a few tiles a step after it (a
/// countdown's worth), nearest first; a body always gets its own ground at once. The tiles' meshes are kept
/// with the terrain data, so a reload of the same course rebuilds none.
/// <para>
/// A land finer or larger than the shipped courses' keeps collision only near what moves (see
/// <see cref="ColliderNearBodiesOnly"/>): no road band at the load, tiles made round each moving body as it
/// goes and taken out of the physics again once every body is well away, so the set the physics holds stays
/// some tens of tiles a body however long the race. A race there builds and drops tiles as it goes, which allocates
/// a little (the physics' shapes); the shipped courses' races allocate nothing.
/// </para>
/// </summary>
public sealed partial class Terrain
{
    /// <summary>When set, collision comes in tiles near <see cref="colliderAround"/> and near moving bodies.</summary>
    public bool streamCollider;
    /// <summary>World points (a road's centre line) whose surroundings get collision before the first frame.</summary>
    public Vec3[]? colliderAround;
    /// <summary>How far from those points the ground is solid from the start, in world units.</summary>
    public float colliderAroundReach = 20f;
    /// <summary>How far round a moving body (and where it will be a moment later) the ground is made solid.</summary>
    public float colliderReach = 8f;
    /// <summary>Grid squares per side of one collision tile.</summary>
    public int tileSquares = 8;
    /// <summary>Where the race starts: the road's tiles within <see cref="colliderStartReach"/> of it come first.</summary>
    public Vec3? colliderStart;
    public float colliderStartReach = 150f;
    /// <summary>
    /// Road tiles built after the load, in the first physics step of a frame (a fixed number, so runs with the
    /// same frame times build alike; once a frame, so a slow frame does not make the next one slower).
    /// </summary>
    public int tilesPerStep = 4;
    int _lastBuildFrame = -1;
    /// <summary>
    /// On near-only lands, how much farther than <see cref="colliderReach"/> a body must be from a tile before
    /// the tile leaves the physics: a tile is never dropped and wanted again in one step.
    /// </summary>
    public float colliderKeepMargin = 8f;

    /// <summary>The shipped courses' lands: 513 samples a side, about 2 m apart. Their road band stays as it is.</summary>
    const int ShippedSamples = 513;
    const float ShippedSpacing = 1.9f;

    /// <summary>
    /// True on a land with samples closer than the shipped courses' (about 2 m) or with more of them (a larger
    /// land): a band round the whole road would hold a million triangles there, so collision is made only round
    /// the moving bodies and dropped behind them. The shipped lands keep their road band, and with it their
    /// races to the bit.
    /// </summary>
    public bool ColliderNearBodiesOnly => terrainData is { } d && IsNearOnly(d);

    static bool IsNearOnly(TerrainData d) => d.heightmapResolution > ShippedSamples || d.SampleSpacing.X < ShippedSpacing || d.SampleSpacing.Y < ShippedSpacing;

    sealed class TileCache
    {
        public int Version = -1, Squares;
        public readonly Dictionary<int, Mesh> Meshes = new();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TerrainData, TileCache> TileMeshes = new();
    bool[]? _tileBuilt;
    int _tilesX, _tilesZ;
    readonly List<int> _wanted = new();
    readonly List<SceneObject> _tiles = new();
    readonly List<(int Tile, Mesh Mesh)> _missing = new();
    readonly Queue<int> _later = new();

    /// <summary>A near-only land's tile object: its own mesh, rewritten for whichever tile it stands for next.</summary>
    readonly record struct NearTile(int Tile, SceneObject Object, MeshCollider Collider);
    readonly List<NearTile> _resident = new();
    readonly List<NearTile> _spare = new();

    /// <summary>The heights changed: the tiles go, and are built again where they are wanted.</summary>
    void DropTiles()
    {
        foreach (var o in _tiles) if (!o.isDestroyed) o.Destroy();
        _tiles.Clear();
        DropNearTiles();
        _tileBuilt = null;
    }

    void DropNearTiles()
    {
        foreach (var n in _resident) if (!n.Object.isDestroyed) n.Object.Destroy();
        foreach (var n in _spare) if (!n.Object.isDestroyed) n.Object.Destroy();
        _resident.Clear();
        _spare.Clear();
    }

    /// <summary>Collision tiles built so far (for tests and tools).</summary>
    public int ColliderTileCount { get; private set; }

    /// <summary>On a near-only land, the tiles the physics holds now (for tests and tools).</summary>
    public int ResidentTileCount => _resident.Count;

    void ResetTiles(TerrainData d)
    {
        // Near tiles of another land (the terrain was handed new data) stand for tiles of that land only.
        DropNearTiles();
        int R = d.heightmapResolution, n = Math.Max(1, tileSquares);
        _tilesX = _tilesZ = (R - 2) / n + 1;
        _tileBuilt = new bool[_tilesX * _tilesZ];
        ColliderTileCount = 0;
    }

    /// <summary>Builds the tiles around the named points and the bodies in the scene now.</summary>
    public void BuildColliderNear()
    {
        var d = terrainData;
        if (d == null || !streamCollider || !buildCollider) return;
        if (_tileBuilt == null) ResetTiles(d);
        _later.Clear();
        // Nothing before the first step: the load's preparation then drops what a retry left of the race
        // before, and the first step builds the bodies' ground anew, in the order a fresh load does.
        if (IsNearOnly(d)) return;
        if (colliderAround != null) foreach (var p in colliderAround) Want(d, p, colliderAroundReach);
        if (colliderStart is Vec3 start) Defer(d, start);
        WantNearBodies(d);
        BuildWanted(d);
        PrepareLater(d);
    }

    /// <summary>
    /// The deferred tiles' meshes now, and their collision shapes with the physics: the steps after the load
    /// then only put them in place, and what they are made of is old by then, not fresh work for the collector.
    /// </summary>
    void PrepareLater(TerrainData d)
    {
        if (_later.Count == 0) return;
        var later = new List<int>(_later);
        var cache = MakeMeshes(d, later);
        var meshes = new List<Mesh>(later.Count);
        foreach (int t in later) meshes.Add(cache.Meshes[t]);
        Runtime.Current.Backends.Physics.PrepareStatic(meshes);
    }

    /// <summary>Keeps the road tiles far from the start, whose meshes are not made yet, for the steps after the load.</summary>
    void Defer(TerrainData d, Vec3 start)
    {
        var cache = TileMeshes.GetOrCreateValue(d);
        bool cached = cache.Version == d.HeightsVersion && cache.Squares == Math.Max(1, tileSquares);
        var physics = Runtime.Current.Backends.Physics;
        var o = gameObject.position;
        float tileX = d.SampleSpacing.X * tileSquares, tileZ = d.SampleSpacing.Y * tileSquares;
        float Distance(int t) => Vec2.Distance(new Vec2(start.X - o.X, start.Z - o.Z), new Vec2((t % _tilesX + 0.5f) * tileX, (t / _tilesX + 0.5f) * tileZ));
        var far = new List<(float, int)>();
        _wanted.RemoveAll(t =>
        {
            // A retry's tiles are still held by the physics and taken up at once.
            if (cached && cache.Meshes.TryGetValue(t, out var m) && physics.HoldsStatic(m)) return false;
            float dist = Distance(t);
            if (dist <= colliderStartReach) return false;
            far.Add((dist, t));
            _tileBuilt![t] = false;
            return true;
        });
        far.Sort();
        foreach (var (_, t) in far) _later.Enqueue(t);
    }

    protected internal override void onPhysicsStep()
    {
        var d = terrainData;
        if (d == null || !streamCollider || !buildCollider) return;
        if (_tileBuilt == null) { BuildColliderNear(); return; }
        if (IsNearOnly(d))
        {
            DropFarTiles(d);
            WantNearBodies(d);
            if (_wanted.Count > 0) BuildNear(d);
            return;
        }
        WantNearBodies(d);
        int frame = Clock.frameCount;
        for (int k = 0; k < tilesPerStep && _later.Count > 0 && frame != _lastBuildFrame;)
        {
            int t = _later.Dequeue();
            if (_tileBuilt[t]) continue;
            _tileBuilt[t] = true;
            _wanted.Add(t);
            k++;
        }
        _lastBuildFrame = frame;
        if (_wanted.Count > 0) BuildWanted(d);
    }

    void WantNearBodies(TerrainData d)
    {
        var bodies = Runtime.Current.Live.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic) continue;
            // Where the body will be a moment from now counts too: fast cars never outrun their ground.
            var p = b.gameObject.position;
            Want(d, p, colliderReach);
            Want(d, p + b.Velocity * 0.3f, colliderReach);
        }
    }

    void Want(TerrainData d, Vec3 world, float reach)
    {
        var o = gameObject.position;
        float tileX = d.SampleSpacing.X * tileSquares, tileZ = d.SampleSpacing.Y * tileSquares;
        float lx = world.X - o.X, lz = world.Z - o.Z;
        if (!float.IsFinite(lx) || !float.IsFinite(lz)) return;
        int x0 = Math.Max(0, (int)MathF.Floor((lx - reach) / tileX)), x1 = Math.Min(_tilesX - 1, (int)MathF.Floor((lx + reach) / tileX));
        int z0 = Math.Max(0, (int)MathF.Floor((lz - reach) / tileZ)), z1 = Math.Min(_tilesZ - 1, (int)MathF.Floor((lz + reach) / tileZ));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int t = z * _tilesX + x;
                if (_tileBuilt![t]) continue;
                _tileBuilt[t] = true;
                _wanted.Add(t);
            }
    }

    /// <summary>Takes the tiles every moving body is well away from out of the physics; their objects wait to be used again.</summary>
    void DropFarTiles(TerrainData d)
    {
        var bodies = Runtime.Current.Live.Bodies;
        var o = gameObject.position;
        float tileX = d.SampleSpacing.X * tileSquares, tileZ = d.SampleSpacing.Y * tileSquares;
        float keep = colliderReach + Math.Max(0, colliderKeepMargin);
        int kept = 0;
        for (int i = 0; i < _resident.Count; i++)
        {
            var n = _resident[i];
            if (n.Object.isDestroyed) { _tileBuilt![n.Tile] = false; continue; }
            float x0 = n.Tile % _tilesX * tileX, z0 = n.Tile / _tilesX * tileZ;
            bool near = false;
            for (int k = 0; k < bodies.Count && !near; k++)
            {
                var b = bodies[k];
                if (b.isKinematic) continue;
                var p = b.gameObject.position;
                near = Within(p) || Within(p + b.Velocity * 0.3f);
            }
            if (near) { _resident[kept++] = n; continue; }
            n.Collider.enabled = false;
            _tileBuilt![n.Tile] = false;
            _spare.Add(n);

            // The same square round the point that Want takes, grown by the margin.
            bool Within(Vec3 p)
            {
                float lx = p.X - o.X, lz = p.Z - o.Z;
                float dx = MathF.Max(0, MathF.Max(x0 - lx, lx - (x0 + tileX))), dz = MathF.Max(0, MathF.Max(z0 - lz, lz - (z0 + tileZ)));
                return MathF.Max(dx, dz) <= keep;
            }
        }
        _resident.RemoveRange(kept, _resident.Count - kept);
    }

    /// <summary>A near-only land's wanted tiles, in a spare object where there is one; its mesh is made anew for the tile.</summary>
    void BuildNear(TerrainData d)
    {
        int R = d.heightmapResolution, n = Math.Max(1, tileSquares);
        foreach (int t in _wanted)
        {
            NearTile tile;
            int c0 = t % _tilesX * n, r0 = t / _tilesX * n;
            if (_spare.Count > 0)
            {
                var s = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
                BuildChunkMesh(d, s.Collider.mesh!, c0, r0, Math.Min(c0 + n, R - 1), Math.Min(r0 + n, R - 1));
                s.Collider.enabled = true;
                tile = s with { Tile = t };
            }
            else
            {
                var mesh = new Mesh { name = $"{gameObject.name} ground" };
                BuildChunkMesh(d, mesh, c0, r0, Math.Min(c0 + n, R - 1), Math.Min(r0 + n, R - 1));
                var o = new SceneObject(mesh.name, gameObject) { layer = gameObject.layer };
                o.localPosition = Vec3.Zero;
                tile = new NearTile(t, o, o.AddComponent(new MeshCollider { mesh = mesh }));
            }
            _resident.Add(tile);
            ColliderTileCount++;
        }
        _wanted.Clear();
    }

    void BuildWanted(TerrainData d)
    {
        var cache = MakeMeshes(d, _wanted);
        foreach (int t in _wanted)
        {
            var mesh = cache.Meshes[t];
            var o = new SceneObject(mesh.name, gameObject) { layer = gameObject.layer };
            o.localPosition = Vec3.Zero;
            o.AddComponent(new MeshCollider { mesh = mesh });
            _tiles.Add(o);
            ColliderTileCount++;
        }
        _wanted.Clear();
    }

    /// <summary>The meshes of these tiles, made where the cache has none yet.</summary>
    TileCache MakeMeshes(TerrainData d, List<int> tiles)
    {
        var cache = TileMeshes.GetOrCreateValue(d);
        int n = Math.Max(1, tileSquares);
        if (cache.Version != d.HeightsVersion || cache.Squares != n) { cache.Meshes.Clear(); cache.Version = d.HeightsVersion; cache.Squares = n; }
        int R = d.heightmapResolution;
        _missing.Clear();
        foreach (int t in tiles)
            if (!cache.Meshes.ContainsKey(t)) _missing.Add((t, new Mesh { name = $"{gameObject.name} ground {t % _tilesX},{t / _tilesX}" }));
        // Many tiles at once (a scene load) are built on all cores; one or two as a car goes, in line.
        void Build(int i)
        {
            var (t, mesh) = _missing[i];
            int c0 = t % _tilesX * n, r0 = t / _tilesX * n;
            BuildChunkMesh(d, mesh, c0, r0, Math.Min(c0 + n, R - 1), Math.Min(r0 + n, R - 1));
        }
        if (_missing.Count > 8) Parallel.For(0, _missing.Count, Build);
        else for (int i = 0; i < _missing.Count; i++) Build(i);
        foreach (var (t, mesh) in _missing) cache.Meshes[t] = mesh;
        _missing.Clear();
        return cache;
    }
}
