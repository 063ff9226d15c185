/*
 * Turns a course file into the baked land and road that scenes use. Reading goes through ReadBytes
 * and then ParseCourse, and a failure comes back as a null result with an error line instead of an
 * exception. Bake takes the checked course, generates its land, and runs the path builder in a
 * temporary runtime, the road first and then the extra paths, all over one terrain data object. It
 * then copies out the heights and weights and carves the lakes into the copied heights. A path the
 * builder refuses is thrown, not returned.
 */
using System.Diagnostics;
using System.Text.Json;
using Downhill.TerrainPath;

namespace Downhill.Content.Courses;

/// <summary>Runs the path builder over a course's generated terrain, headless, and collects the result.</summary>
public static class CourseBaker
{
    /// <summary>Reads and checks a course file; on failure the error is one line naming the file and the field.</summary>
    public static (CourseFile? course, string? error) ReadCourse(string path)
    {
        var (bytes, error) = ReadBytes(path);
        return bytes == null ? (null, error) : ParseCourse(path, bytes);
    }

    /// <summary>A course file's bytes; a missing file, a pipe or device, or one over the size limit is refused unread.</summary>
    public static (byte[]? bytes, string? error) ReadBytes(string path)
    {
        switch (BoundedFile.Read(path, CourseFile.MaxFileBytes, out var bytes, out string why))
        {
            case ReadOutcome.Ok: return (bytes, null);
            case ReadOutcome.Missing: return (null, $"{path}: file: cannot read it (no such file)");
            // Refused covers both oversized and non-regular files, so the wording of the reason
            // tells them apart; if BoundedFile's text changes, a large file is reported as not
            // regular.
            case ReadOutcome.Refused when why.StartsWith("it is ", StringComparison.Ordinal) && why.Contains(" more than ", StringComparison.Ordinal):
                FileKinds.Of(path, out long size);
                return (null, TooLarge(path, size));
            // The final size of a file that grew while being read is unknown, so the smallest size
            // over the limit is reported.
            case ReadOutcome.Refused when why.Contains("grew past", StringComparison.Ordinal): return (null, TooLarge(path, CourseFile.MaxFileBytes + 1));
            case ReadOutcome.Refused: return (null, $"{path}: file: not a regular file ({why})");
            default: return (null, $"{path}: file: cannot read it ({why})");
        }
    }

    /// <summary>Parses and checks a course file's bytes; <paramref name="path"/> names it in the error.</summary>
    public static (CourseFile? course, string? error) ParseCourse(string path, byte[] bytes)
    {
        // Checked here too, because bytes can arrive without passing through ReadBytes, as in
        // CourseCatalogue.Put.
        if (bytes.Length > CourseFile.MaxFileBytes) return (null, TooLarge(path, bytes.Length));
        // A byte-order mark is an editor's habit; bytes that are not UTF-8 are a damaged or foreign file.
        var span = bytes.AsSpan();
        // The mark is three bytes in UTF-8; GetString would keep it as a character in front of the
        // JSON.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        // GetString would silently turn bad bytes into replacement characters, so they are refused
        // first.
        if (!System.Text.Unicode.Utf8.IsValid(span)) return (null, $"{path}: file: not UTF-8 text");
        string text = System.Text.Encoding.UTF8.GetString(span);
        CourseFile course;
        try { course = CourseFile.Parse(text); }
        catch (JsonException e)
        {
            // A path such as $.road.nodes[3] is shown as road.nodes[3].
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(document)" : e.Path.TrimStart('$', '.');
            string why = e.Message.Split(" Path:")[0].Split(". LineNumber")[0];
            // JsonException counts lines from zero, hence the added one.
            return (null, $"{path}: {field}: malformed (line {(e.LineNumber ?? 0) + 1}): {why}");
        }
        var problem = course.Validate();
        if (problem is { } p) return (null, $"{path}: {p.field}: {p.problem}");
        if (string.IsNullOrEmpty(course.name))
        {
            // The file name stands in for a missing name, so alps.json becomes alps; it must pass
            // the name check because it also names the bake's directory.
            course.name = Path.GetFileNameWithoutExtension(path);
            if (!CourseFile.IsSafeName(course.name)) return (null, $"{path}: name: missing, and the file name '{course.name}' is not a usable name (letters, digits, '-' or '_')");
        }
        return (course, null);
    }

    public static string TooLarge(string path, long bytes) =>
        $"{path}: file: {bytes / 1024} KB is more than a course file may be ({CourseFile.MaxFileBytes >> 20} MB)";

    public static TerrainData MakeTerrainData(CourseFile course)
    {
        var t = course.terrain;
        // Zero asks for one weight cell per gap between height samples: a resolution of 513 gives
        // 512.
        int ar = t.alphamapResolution == 0 ? t.resolution - 1 : t.alphamapResolution;
        // Must match BakedCourse.MakeLayers, which rebuilds the layers from their names because a
        // bake stores nothing else of them.
        var layers = t.layers.Select(n => new TerrainLayer(n, TerrainTextures.Make(n, t.seed), n == "asphalt" ? 6f : 10f)).ToList();
        var d = new TerrainData(t.resolution, t.Size, ar, layers);
        TerrainGenerator.Generate(d, t.seed, t.Relief);
        TerrainGenerator.PaintBySlope(d);
        return d;
    }

    /// <summary>Applies a course road's options to a path builder.</summary>
    public static void Configure(AttachedPathScript p, CourseRoad road)
    {
        p.pathWidth = road.pathWidth;
        p.pathSmooth = road.pathSmooth;
        p.isRoad = road.isRoad;
        p.pathFlat = road.pathFlat;
        p.pathUniform = road.pathUniform;
        p.pathWear = road.pathWear;
        p.pathTexture = road.pathTexture;
    }

    /// <summary>
    /// Bakes a checked course: a new path, one node per course node, finalising; then the extra painted paths,
    /// and last the lakes' basins.
    /// Runs in a private runtime and gives the current one back afterwards.
    /// </summary>
    public static BakedCourse Bake(CourseFile course, Action<float, string>? progress = null)
    {
        // Kept so that the finally block can make the caller's runtime current again; null when
        // there was none.
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        var rt = new Runtime(Backends.Headless()) { QuietLoads = true };
        try
        {
            var data = MakeTerrainData(course);
            PathScript? ps = null;
            // The builder only runs inside LoadNow, which is what sets ps for the loop below.
            rt.SceneList.Add("bake", _ =>
            {
                var o = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
                var terrain = o.AddComponent<Terrain>();
                terrain.terrainData = data;
                terrain.buildCollider = false;
                terrain.buildMeshes = false;
                terrain.splatResolution = 16;
                ps = o.AddComponent<PathScript>();
                ps.roadMaterial = TerrainTextures.Road;
            });
            rt.LoadNow("bake");
            var all = new List<CourseRoad> { course.road };
            all.AddRange(course.paths);
            Vec3[] centre = [];
            Mesh? roadMesh = null;
            int R = data.heightmapResolution;
            for (int k = 0; k < all.Count; k++)
            {
                var spec = all[k];
                // Each path gets an equal share of the progress, a tenth of it for placing nodes:
                // with four paths, the second runs from 0.25 to 0.5 and its nodes end at 0.275.
                float lo = (float)k / all.Count, span = 1f / all.Count;
                var path = ps!.NewPath();
                Configure(path, spec);
                // Seeded from the course and the path's index, so the random source repeats from
                // bake to bake: seed 7 gives 217 for the road and 218 for the first extra path.
                path.random = new Random(course.terrain.seed * 31 + k);
                path.FillTerrainCells();
                for (int i = 0; i < spec.nodes.Count; i++)
                {
                    var n = spec.nodes[i];
                    // Nodes are row then column into row-major cells: with R = 513, node [2, 5] is
                    // cell 1031.
                    path.CreatePathNode(path.terrainCells[n[0] * R + n[1]]);
                    progress?.Invoke(lo + span * 0.1f * (i + 1) / spec.nodes.Count, $"node {i + 1}/{spec.nodes.Count}");
                }
                path.progress = (f, what) => progress?.Invoke(lo + span * (0.1f + 0.9f * f), what);
                path.adviseOnConsole = false;
                if (!path.FinalizePath()) throw new InvalidOperationException($"the path builder refused {(k == 0 ? "the road" : $"paths[{k - 1}]")}");
                if (k == 0)
                {
                    // The road's arrays go into a Mesh outside the scene, since the scene's
                    // runtime is disposed before the result is used.
                    var m = path.pathMesh!.GetComponent<MeshRenderer>()!.mesh!;
                    roadMesh = new Mesh { name = "road", vertices = m.vertices, uv = m.uv, normals = m.normals, triangles = m.triangles, tangents = m.tangents };
                    roadMesh.MarkChanged();
                    var terrain = path.terComponent!;
                    var T = terrain.GetPosition();
                    // Cell positions become world positions, with cell Y running along world Z.
                    // Heights are sampled now, after the road is finalised but before later paths
                    // and lakes alter the land.
                    centre = path.pathCells.Select(c =>
                    {
                        var p = new Vec3(c.position.X / R * data.size.X + T.X, 0, c.position.Y / R * data.size.Z + T.Z);
                        p.Y = terrain.SampleHeight(p) + T.Y;
                        return p;
                    }).ToArray();
                }
            }
            // The lakes' basins are part of the land: carved here once, so no scene changes a height.
            var heights = data.RawHeights.ToArray();
            // Lakes are placed from the same inputs that BakedCourse.Lakes uses after loading;
            // keep the two calls alike, or the lakes will not sit in their basins.
            LakeBasins.Carve(heights, R, data.size, LakeBasins.Of(course, centre, data.size, R));
            return new BakedCourse
            {
                Course = course,
                Resolution = R,
                AlphamapResolution = data.alphamapResolution,
                Size = data.size,
                Layers = data.layers.Select(l => l.name).ToArray(),
                Heights = heights,
                Alphamaps = data.RawAlphamaps.ToArray(),
                Road = roadMesh!,
                CentreLine = centre,
            };
        }
        finally
        {
            // Reached also when the builder refuses a path or the progress callback throws to
            // cancel the bake.
            rt.Dispose();
            previous?.MakeCurrent();
        }
    }
}
