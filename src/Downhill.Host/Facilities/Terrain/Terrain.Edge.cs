namespace Downhill.Host;

/// <summary>
/// The land's edge is a wall: four unseen boxes stand just outside the terrain's square, from well below its
/// lowest ground to far above its highest, so nothing that drives on the land can leave it and fall.
/// </summary>
public sealed partial class Terrain
{
    /// <summary>When on (and the terrain builds collision), the terrain's four sides are solid walls.</summary>
    public bool edgeWalls = true;
    /// <summary>How thick each wall is, and how far above the highest ground it reaches, in world units.</summary>
    public const float EdgeWallThickness = 4f, EdgeWallHeadroom = 200f;

    SceneObject? _edge;
    Vec3 _edgeSize;

    /// <summary>The wall boxes (for tests and tools); empty when there are none.</summary>
    public IReadOnlyList<BoxCollider> EdgeWallColliders =>
        _edge is { isDestroyed: false } e ? e.GetComponentsInChildren<BoxCollider>(true) : Array.Empty<BoxCollider>();

    void BuildEdgeWalls(TerrainData d)
    {
        if (!edgeWalls || !buildCollider) return;
        // The samples stand a spacing apart from the origin, so the last one is a spacing short of the size.
        var size = new Vec3(d.SampleSpacing.X * (d.heightmapResolution - 1), d.size.Y, d.SampleSpacing.Y * (d.heightmapResolution - 1));
        if (_edge is { isDestroyed: false } && size == _edgeSize) return;
        if (_edge is { isDestroyed: false } old) old.Destroy();
        _edgeSize = size;
        // Rays pass through it (cameras, hover pads and touches see the land beyond); bodies do not.
        _edge = new SceneObject($"{gameObject.name} edge", gameObject) { layer = Layers.IgnoreRaycast };
        _edge.localPosition = Vec3.Zero;
        float t = EdgeWallThickness, bottom = -EdgeWallHeadroom, top = size.Y + EdgeWallHeadroom;
        float h = top - bottom, y = (top + bottom) / 2;
        Wall("west", new Vec3(-t / 2, y, size.Z / 2), new Vec3(t, h, size.Z + 2 * t));
        Wall("east", new Vec3(size.X + t / 2, y, size.Z / 2), new Vec3(t, h, size.Z + 2 * t));
        Wall("south", new Vec3(size.X / 2, y, -t / 2), new Vec3(size.X + 2 * t, h, t));
        Wall("north", new Vec3(size.X / 2, y, size.Z + t / 2), new Vec3(size.X + 2 * t, h, t));
    }

    void Wall(string side, Vec3 centre, Vec3 size)
    {
        var o = new SceneObject($"{gameObject.name} edge {side}", _edge) { layer = Layers.IgnoreRaycast };
        o.localPosition = centre;
        // Slippery, so a car that meets it at a slant slides along instead of sticking.
        o.AddComponent(new BoxCollider { size = size, friction = 0.1f });
    }
}
