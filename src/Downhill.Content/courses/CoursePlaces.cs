namespace Downhill.Content.Courses;

/// <summary>
/// Where a course's start and finish lie along its road, and the checks that keep a course raceable: both on
/// the road, the finish after the start, far enough apart for a race, and a road that does not climb.
/// </summary>
public static class CoursePlaces
{
    /// <summary>The shortest race between start and finish line, in metres of road.</summary>
    public const float MinRaceLength = 50f;

    /// <summary>Start and finish in metres from the road's first node: a negative place counts from its end.</summary>
    public static (float Start, float Finish) Forward(CourseFile c, float length) =>
        (c.start.at < 0 ? length + c.start.at : c.start.at, c.finish.at < 0 ? length + c.finish.at : c.finish.at);

    /// <summary>Start and finish of a variant: a reverse run starts at the forward finish and ends at its start.</summary>
    public static (float Start, float Finish) Of(CourseFile c, float length, bool reverse)
    {
        var (s, f) = Forward(c, length);
        return reverse ? (length - f, length - s) : (s, f);
    }

    /// <summary>The road's length through its node cells, as the terrain lays them out (the built road follows closely).</summary>
    public static float NodeLength(CourseFile c) => NodeLength(c, c.road);

    /// <summary>The length of a road or painted path of the course through its node cells.</summary>
    public static float NodeLength(CourseFile c, CourseRoad road)
    {
        float spacingX = c.terrain.size[0] / c.terrain.resolution, spacingZ = c.terrain.size[2] / c.terrain.resolution;
        float length = 0;
        for (int i = 1; i < road.nodes.Count; i++)
        {
            float dx = (road.nodes[i][0] - road.nodes[i - 1][0]) * spacingX;
            float dz = (road.nodes[i][1] - road.nodes[i - 1][1]) * spacingZ;
            length += MathF.Sqrt(dx * dx + dz * dz);
        }
        return length;
    }

    /// <summary>The first field that makes the course unraceable on a road of <paramref name="length"/> metres, or null.</summary>
    public static (string field, string problem)? Check(CourseFile c, float length)
    {
        if (length < MinRaceLength)
            return ("road.nodes", $"the road is only {length:0.#} m long; a race needs at least {MinRaceLength:0} m between start and finish");
        var (s, f) = Forward(c, length);
        if (s < 0 || s > length) return ("start.at", $"{c.start.at} puts the start {s:0.#} m along a road of {length:0.#} m, off the road");
        if (f < 0 || f > length) return ("finish.at", $"{c.finish.at} puts the finish {f:0.#} m along a road of {length:0.#} m, off the road");
        if (f <= s) return ("finish.at", $"the finish ({f:0.#} m along the road) comes before the start ({s:0.#} m)");
        if (f - s < MinRaceLength) return ("finish.at", $"the finish is only {f - s:0.#} m after the start; at least {MinRaceLength:0} m are needed");
        return null;
    }

    /// <summary>Warns (once per bake loaded) when the road ends higher than it starts: a downhill course should fall.</summary>
    public static void WarnIfClimbs(string file, BakedCourse b)
    {
        var line = b.CentreLine;
        if (line.Length < 2) return;
        float rise = line[^1].Y - line[0].Y;
        if (rise > 0) Log.Warn($"{file}: road: climbs {rise:0.#} m from its first node to its last; a downhill course should fall (check the order of road.nodes)");
    }
}
