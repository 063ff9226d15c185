namespace Downhill.Content.Courses;

/// <summary>A lake beside the road: the middle of its basin, its radius and its water level, in world units.</summary>
public readonly record struct LakeBasin(Vec3 Centre, float Radius, float Level);

/// <summary>
/// Where a course's lakes lie and the hollows they sit in. The places follow from the road and the land's size
/// only, so the bake carves the basins into its heights once and every scene finds the same lakes again
/// without touching the land.
/// </summary>
public static class LakeBasins
{
    /// <summary>The banks reach this far past the water's radius.</summary>
    public const float BankFactor = 1.4f;

    /// <summary>
    /// The lakes of the course's look, placed beside the forward road (<paramref name="centreLine"/>); a lake with
    /// no clear place is logged and left out.
    /// </summary>
    public static List<LakeBasin> Of(CourseFile course, Vec3[] centreLine, Vec3 size, int resolution)
    {
        var result = new List<LakeBasin>();
        var look = course.look;
        if (look == null || look.lakes.Count == 0 || centreLine.Length < 2) return result;
        var route = new CourseRoute(centreLine);
        float halfWidth = course.road.pathWidth * size.X / resolution * 0.5f;
        foreach (var l in look.lakes)
        {
            float at = l.at < 0 ? route.Length + l.at : l.at;
            if (Place(route, size, at, l.length / 2, halfWidth, l.side) is { } b) result.Add(b);
        }
        return result;
    }

    static LakeBasin? Place(CourseRoute route, Vec3 size, float at, float radius, float halfWidth, string side)
    {
        var (p, f) = route.PointAt(at);
        var flat = new Vec3(f.X, 0, f.Z);
        var right = flat.LengthSquared() < 1e-8f ? MathUtil.Right : new Vec3(Vec3.Normalize(flat).Z, 0, -Vec3.Normalize(flat).X);
        float sign = side == "left" ? -1f : 1f;
        float bank = radius * BankFactor;
        Vec3 centre = default;
        bool found = false;
        for (float off = halfWidth + 15f + bank; off < halfWidth + 260f; off += 10f)
        {
            centre = p + right * sign * off;
            if (centre.X < bank || centre.Z < bank || centre.X > size.X - bank || centre.Z > size.Z - bank) break;
            float clearance = float.MaxValue;
            foreach (var q in route.Points) clearance = MathF.Min(clearance, MathF.Sqrt((q.X - centre.X) * (q.X - centre.X) + (q.Z - centre.Z) * (q.Z - centre.Z)));
            if (clearance > bank + halfWidth + 12f) { found = true; break; }
        }
        if (!found) { Log.Warn($"no room for a lake {at:F0} m along the road, on its {side}"); return null; }
        // The water stands a few metres below the lowest stretch of road nearby.
        float roadLow = float.MaxValue;
        foreach (var q in route.Points)
            if ((q.X - centre.X) * (q.X - centre.X) + (q.Z - centre.Z) * (q.Z - centre.Z) < (bank + 120f) * (bank + 120f)) roadLow = MathF.Min(roadLow, q.Y);
        return new LakeBasin(centre, radius, roadLow - 4f);
    }

    /// <summary>Hollows the land under each lake into a basin with gentle banks: row-major normalised heights, R x R.</summary>
    public static void Carve(float[] heights, int resolution, Vec3 size, IReadOnlyList<LakeBasin> basins)
    {
        int R = resolution;
        float spX = size.X / R, spZ = size.Z / R, H = size.Y;
        if (H <= 0) return;
        foreach (var (centre, radius, level) in basins)
        {
            float bank = radius * BankFactor;
            int c0 = Math.Max(0, (int)((centre.X - bank) / spX)), c1 = Math.Min(R - 1, (int)((centre.X + bank) / spX) + 1);
            int r0 = Math.Max(0, (int)((centre.Z - bank) / spZ)), r1 = Math.Min(R - 1, (int)((centre.Z + bank) / spZ) + 1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    float x = c * spX, z = r * spZ;
                    float t = MathF.Sqrt((x - centre.X) * (x - centre.X) + (z - centre.Z) * (z - centre.Z)) / radius;
                    if (t >= BankFactor) continue;
                    float h0 = heights[r * R + c] * H;
                    float want = t < 1f ? level - 0.4f - 3.5f * (1f - Smooth(0.5f, 1f, t)) : level - 0.4f + (h0 - level + 0.4f) * Smooth(1f, BankFactor, t);
                    if (want < h0) heights[r * R + c] = want / H;
                }
        }
    }

    static float Smooth(float a, float b, float t)
    {
        float x = Math.Clamp((t - a) / (b - a), 0, 1);
        return x * x * (3 - 2 * x);
    }
}
