using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>A broken course rule: the field, one line saying what to change, and where on the land (in cells), if anywhere.</summary>
public sealed record CourseProblem(string Field, string Line, Vec2? Cell);

/// <summary>
/// The course-file rules as the editor shows them: the game's own check of a course file, with the place it
/// points at found on the land.
/// </summary>
public static class CourseRules
{
    /// <summary>The first broken rule, or null when the course can be saved and driven.</summary>
    public static CourseProblem? Check(CourseFile c)
    {
        if (c.road?.nodes is { Count: < 2 } nodes)
            return new("road.nodes", $"road.nodes: click on the land to lay the road: it needs at least two nodes ({nodes.Count} now)", nodes.Count == 1 ? Cell(nodes[0]) : null);
        if (c.Validate() is not { } bad) return null;
        return new(bad.field, $"{bad.field}: {bad.problem}", Where(c, bad.field));
    }

    static Vec2? Cell(int[]? n) => n is { Length: 2 } ? new Vec2(n[0], n[1]) : null;

    /// <summary>The cell a field names: a node, a place along the road, an obstacle's node.</summary>
    public static Vec2? Where(CourseFile c, string field)
    {
        var nodes = c.road?.nodes;
        if (nodes == null || nodes.Count == 0) return null;
        if (Index(field, "road.nodes[") is int i) return i < nodes.Count ? Cell(nodes[i]) : null;
        if (field == "road.nodes") return Cell(nodes[^1]);
        if (Index(field, "paths[") is int p && p < c.paths.Count)
        {
            var pn = c.paths[p].nodes;
            int at = field.IndexOf(".nodes[", StringComparison.Ordinal);
            int j = at >= 0 && int.TryParse(field[(at + 7)..].TrimEnd(']'), out var k) ? k : 0;
            return pn != null && j < pn.Count ? Cell(pn[j]) : null;
        }
        if (Index(field, "obstacles[") is int o && o < c.obstacles.Count)
            return (uint)c.obstacles[o].node < (uint)nodes.Count ? Cell(nodes[c.obstacles[o].node]) : Cell(nodes[^1]);
        float length = CoursePlaces.NodeLength(c);
        var (s, f) = CoursePlaces.Forward(c, length);
        if (field.StartsWith("start", StringComparison.Ordinal)) return CellAlong(c, s);
        if (field.StartsWith("finish", StringComparison.Ordinal)) return CellAlong(c, f);
        foreach (var (list, name) in new[] { (c.look.tunnels, "look.tunnels["), (c.look.cuttings, "look.cuttings["), (c.look.lakes, "look.lakes[") })
            if (Index(field, name) is int t && t < list.Count)
                return CellAlong(c, list[t].at < 0 ? length + list[t].at : list[t].at);
        return null;
    }

    static int? Index(string field, string prefix)
    {
        if (!field.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int end = field.IndexOf(']', prefix.Length);
        return end > 0 && int.TryParse(field.AsSpan(prefix.Length, end - prefix.Length), out int i) ? i : null;
    }

    /// <summary>The cell <paramref name="metres"/> along the road's nodes (clamped to its ends).</summary>
    public static Vec2 CellAlong(CourseFile c, float metres)
    {
        var nodes = c.road.nodes;
        float sx = c.terrain.size[0] / c.terrain.resolution, sz = c.terrain.size[2] / c.terrain.resolution;
        if (metres <= 0 || nodes.Count < 2) return new Vec2(nodes[0][0], nodes[0][1]);
        float walked = 0;
        for (int i = 1; i < nodes.Count; i++)
        {
            float dx = (nodes[i][0] - nodes[i - 1][0]) * sx, dz = (nodes[i][1] - nodes[i - 1][1]) * sz;
            float seg = MathF.Sqrt(dx * dx + dz * dz);
            if (walked + seg >= metres && seg > 0)
            {
                float t = (metres - walked) / seg;
                return new Vec2(nodes[i - 1][0] + (nodes[i][0] - nodes[i - 1][0]) * t, nodes[i - 1][1] + (nodes[i][1] - nodes[i - 1][1]) * t);
            }
            walked += seg;
        }
        return new Vec2(nodes[^1][0], nodes[^1][1]);
    }

    /// <summary>Metres along the road's nodes to node <paramref name="node"/>.</summary>
    public static float MetresTo(CourseFile c, int node)
    {
        var nodes = c.road.nodes;
        float sx = c.terrain.size[0] / c.terrain.resolution, sz = c.terrain.size[2] / c.terrain.resolution;
        float walked = 0;
        for (int i = 1; i <= node && i < nodes.Count; i++)
        {
            float dx = (nodes[i][0] - nodes[i - 1][0]) * sx, dz = (nodes[i][1] - nodes[i - 1][1]) * sz;
            walked += MathF.Sqrt(dx * dx + dz * dz);
        }
        return walked;
    }
}
