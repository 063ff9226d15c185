/*
 * Builds a terrain with known heights and layers, puts a path script on it and records log
 * messages for tests to check. The constructor fills the height data first, creates the scene
 * around it, then starts a path and fills its cells, which Cell and AddNodes index into. Dispose
 * must run, because the log subscription would otherwise outlive the fixture.
 */
using Downhill.Tests.Support;
using Downhill.TerrainPath;

namespace Downhill.Tests.TerrainPath;

/// <summary>A terrain object with a path builder over it, in a headless game.</summary>
sealed class PathFixture : IDisposable
{
    public readonly TestGame Game;
    public readonly TerrainData Data;
    public Terrain Terrain = null!;
    public PathScript Script = null!;
    public readonly AttachedPathScript Path;
    public readonly List<string> Logged = new();
    readonly Action<LogLevel, string> _listen;

    public int R => Data.heightmapResolution;

    /// <param name="height">Flat normalised height, or null for gentle hills.</param>
    /// <param name="metres">The land's width and depth (a metre a sample unless told).</param>
    public PathFixture(int resolution = 129, float? height = 0.5f, int layers = 4, float? metres = null)
    {
        // Only five names exist, so a larger count still gives five layers.
        var names = new[] { "grass", "rock", "dirt", "asphalt", "gravel" }.Take(layers);
        Data = new TerrainData(resolution, new Vec3(metres ?? resolution, 40, metres ?? resolution), resolution - 1,
            names.Select(n => new TerrainLayer(n, new Texture(2, 2, n))).ToList());
        // Row by row. A given height replaces the whole hill formula, which otherwise stays within
        // 0.3 to 0.5.
        var h = new float[resolution * resolution];
        for (int r = 0; r < resolution; r++)
            for (int c = 0; c < resolution; c++)
                h[r * resolution + c] = height ?? 0.4f + 0.1f * MathF.Sin(c * 0.11f) * MathF.Cos(r * 0.07f);
        Data.SetRawHeights(h);
        _listen = (_, m) => Logged.Add(m);
        Log.Written += _listen;
        Game = TestGame.With(scene =>
        {
            var o = new SceneObject("Terrain");
            Terrain = o.AddComponent<Terrain>();
            Terrain.terrainData = Data;
            Terrain.splatResolution = 16;
            Script = o.AddComponent<PathScript>();
        });
        Path = Script.NewPath();
        Path.FillTerrainCells();
    }

    /// <summary>
    /// Cells run column by column, unlike the heights: at R = 129, column 2, row 3 is index 261.
    /// </summary>
    public TerrainPathCell Cell(int column, int row) => Path.terrainCells[column * R + row];

    public void AddNodes(params (int col, int row)[] nodes)
    {
        foreach (var (c, r) in nodes) Path.CreatePathNode(Cell(c, r));
    }

    /// <summary>
    /// Throws while the path has no mesh object.
    /// </summary>
    public Mesh Mesh => Path.pathMesh!.GetComponent<MeshRenderer>()!.mesh!;

    public void Dispose()
    {
        Log.Written -= _listen;
        Game.Dispose();
    }
}
