namespace Downhill.TerrainPath;

/// <summary>A control node of a path: where it is and how wide the strip starts there.</summary>
public sealed class PathNodeObjects
{
    public Vec3 position;
    public float width;

    public PathNodeObjects() { }
    public PathNodeObjects(Vec3 position, float width) { this.position = position; this.width = width; }
}

/// <summary>One height-map sample as the path builder sees it: grid position (x column, y row) and normalised height.</summary>
public struct TerrainPathCell
{
    public float heightAtCell;
    public Vec2 position;
    /// <summary>Set while smoothing so a sample is smoothed once per pass.</summary>
    public bool isAdded;

    public TerrainPathCell(Vec2 position, float heightAtCell)
    {
        this.position = position; this.heightAtCell = heightAtCell; isAdded = false;
    }
}

/// <summary>One segment of a cubic spline in one coordinate, evaluated for u from 0 to 1.</summary>
public sealed class Cubic
{
    readonly float a, b, c, d;

    public Cubic(float a, float b, float c, float d) { this.a = a; this.b = b; this.c = c; this.d = d; }

    public float eval(float u) => ((d * u + c) * u + b) * u + a;
}
