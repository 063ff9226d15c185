using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Downhill.TerrainPath;

namespace Downhill.Content.Courses;

/// <summary>
/// A course after the path builder has run and the lakes' basins are carved: the finished height map, the
/// painted weight maps, the road mesh and its centre line. Written to a directory as baked.json (a summary)
/// and baked.bin (the data); the course file itself stays where it is and is handed in on load.
/// </summary>
public sealed class BakedCourse
{
    /// <summary>Bumped when the builder or the file layout changes, so cached bakes are redone.</summary>
    public const int FormatVersion = 2;
    const uint Magic = 0x4B424844; // "DHBK"

    public required CourseFile Course;
    public required int Resolution;
    public required int AlphamapResolution;
    public required Vec3 Size;
    public required string[] Layers;
    /// <summary>Row-major normalised heights, R x R.</summary>
    public required float[] Heights;
    /// <summary>Row-major weights, AR x AR x L.</summary>
    public required float[] Alphamaps;
    public required Mesh Road;
    /// <summary>The road's centre line in world coordinates, from the start.</summary>
    public required Vec3[] CentreLine;

    public float RoadLength
    {
        get
        {
            float l = 0;
            for (int i = 1; i < CentreLine.Length; i++) l += Vec3.Distance(CentreLine[i - 1], CentreLine[i]);
            return l;
        }
    }

    TerrainData? _shared;
    List<LakeBasin>? _lakes;

    /// <summary>
    /// One terrain data for every scene made from this bake. Every change to the land is made by the bake, so
    /// the scenes only read it, and what is built from it (meshes, the blended picture, collision) is kept with
    /// it across reloads.
    /// </summary>
    public TerrainData SharedTerrainData => _shared ??= CreateTerrainData();

    /// <summary>The lakes whose basins the bake carved, placed once per loaded bake.</summary>
    public IReadOnlyList<LakeBasin> Lakes => _lakes ??= LakeBasins.Of(Course, CentreLine, Size, Resolution);

    /// <summary>A terrain data object holding the baked heights and weights, with generated layer pictures.</summary>
    public TerrainData CreateTerrainData()
    {
        var layers = Layers.Select(n => new TerrainLayer(n, TerrainTextures.Make(n, Course.terrain.seed), n == "asphalt" ? 6f : 10f)).ToList();
        var d = new TerrainData(Resolution, Size, AlphamapResolution, layers);
        d.SetRawHeights(Heights);
        d.SetRawAlphamaps(Alphamaps);
        return d;
    }

    // ---- files ---------------------------------------------------------------------------------------------

    public void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        string bin = Path.Combine(dir, "baked.bin"), json = Path.Combine(dir, "baked.json");
        var data = new MemoryStream();
        using (var w = new BinaryWriter(data, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic); w.Write(FormatVersion);
            w.Write(Resolution); w.Write(AlphamapResolution); w.Write(Layers.Length);
            w.Write(Size.X); w.Write(Size.Y); w.Write(Size.Z);
            WriteFloats(w, Heights);
            WriteFloats(w, Alphamaps);
            w.Write(Road.vertices.Length);
            foreach (var v in Road.vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            foreach (var v in Road.uv) { w.Write(v.X); w.Write(v.Y); }
            w.Write(Road.triangles.Length);
            foreach (var t in Road.triangles) w.Write(t);
            w.Write(CentreLine.Length);
            foreach (var v in CentreLine) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        }
        var summary = new Dictionary<string, object>
        {
            ["format"] = FormatVersion,
            ["course"] = Course.name,
            ["resolution"] = Resolution,
            ["alphamapResolution"] = AlphamapResolution,
            ["size"] = new[] { Size.X, Size.Y, Size.Z },
            ["layers"] = Layers,
            ["roadVertices"] = Road.vertices.Length,
            ["roadLength"] = MathF.Round(RoadLength, 1),
            ["startHeight"] = CentreLine.Length > 0 ? MathF.Round(CentreLine[0].Y, 2) : 0,
            ["finishHeight"] = CentreLine.Length > 0 ? MathF.Round(CentreLine[^1].Y, 2) : 0,
        };
        // The data first, then the summary that a reader checks first: a half-made pair is never taken for a bake.
        AtomicFile.Write(bin, data.GetBuffer().AsSpan(0, (int)data.Length), durable: false);
        AtomicFile.Write(json, JsonSerializer.SerializeToUtf8Bytes(summary, new JsonSerializerOptions { WriteIndented = true }), durable: false);
    }

    static void WriteFloats(BinaryWriter w, float[] a)
    {
        w.Write(a.Length);
        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()));
    }

    static float[] ReadFloats(BinaryReader r, int expected, string what)
    {
        int n = r.ReadInt32();
        if (n != expected) throw new InvalidDataException($"{what}: {n} values where {expected} were expected");
        var a = new float[n];
        var bytes = r.ReadBytes(n * 4);
        if (bytes.Length != n * 4) throw new InvalidDataException($"{what}: the file ends early");
        Buffer.BlockCopy(bytes, 0, a, 0, bytes.Length);
        return a;
    }

    /// <summary>
    /// Reads the bake of <paramref name="course"/> from a directory; throws <see cref="InvalidDataException"/>
    /// naming what is wrong (a bake in another format included).
    /// </summary>
    public static BakedCourse Load(string dir, CourseFile course)
    {
        string bin = Path.Combine(dir, "baked.bin"), json = Path.Combine(dir, "baked.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        if (!doc.RootElement.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
            throw new InvalidDataException($"{json}: a bake in format {(format.ValueKind == JsonValueKind.Number ? format.GetRawText() : "?")}, this game reads {FormatVersion}");
        var layers = doc.RootElement.GetProperty("layers").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        using var r = new BinaryReader(File.OpenRead(bin));
        try
        {
            if (r.ReadUInt32() != Magic) throw new InvalidDataException($"{bin}: not a baked course");
            int version = r.ReadInt32();
            if (version != FormatVersion) throw new InvalidDataException($"{bin}: format {version}, this game reads {FormatVersion}");
            int R = r.ReadInt32(), AR = r.ReadInt32(), L = r.ReadInt32();
            if (R < 2 || R > 4097 || AR < 1 || AR > 4096 || L < 1 || L > 16 || L != layers.Length)
                throw new InvalidDataException($"{bin}: sizes {R}/{AR}/{L} are out of range");
            var size = new Vec3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var heights = ReadFloats(r, R * R, "heights");
            var alpha = ReadFloats(r, AR * AR * L, "weight maps");
            int nv = r.ReadInt32();
            if (nv < 0 || nv > 10_000_000) throw new InvalidDataException($"{bin}: {nv} road vertices");
            var verts = new Vec3[nv]; var uv = new Vec2[nv];
            for (int i = 0; i < nv; i++) verts[i] = new Vec3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            for (int i = 0; i < nv; i++) uv[i] = new Vec2(r.ReadSingle(), r.ReadSingle());
            int nt = r.ReadInt32();
            if (nt < 0 || nt > 30_000_000 || nt % 3 != 0) throw new InvalidDataException($"{bin}: {nt} road indices");
            var tris = new int[nt];
            for (int i = 0; i < nt; i++)
            {
                tris[i] = r.ReadInt32();
                if ((uint)tris[i] >= (uint)nv) throw new InvalidDataException($"{bin}: road index {tris[i]} is out of range");
            }
            int nc = r.ReadInt32();
            if (nc < 0 || nc > 10_000_000) throw new InvalidDataException($"{bin}: {nc} centre-line points");
            var centre = new Vec3[nc];
            for (int i = 0; i < nc; i++) centre[i] = new Vec3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var normals = new Vec3[nv];
            Array.Fill(normals, MathUtil.Up);
            var road = new Mesh { name = "road", vertices = verts, uv = uv, triangles = tris, normals = normals };
            road.MarkChanged();
            return new BakedCourse
            {
                Course = course, Resolution = R, AlphamapResolution = AR, Size = size, Layers = layers,
                Heights = heights, Alphamaps = alpha, Road = road, CentreLine = centre,
            };
        }
        catch (EndOfStreamException) { throw new InvalidDataException($"{bin}: the file ends early"); }
    }

    /// <summary>The cache key of a course file: its bytes and the builder's format version.</summary>
    public static string ContentHash(byte[] courseBytes)
    {
        var h = SHA256.HashData([.. courseBytes, .. Encoding.UTF8.GetBytes($"|bake v{FormatVersion}")]);
        return Convert.ToHexString(h, 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// Loads the bake of a course file from the cache, baking it there first when the cache has none for this
    /// content. Returns null (and logs why) when the course file is missing or invalid.
    /// </summary>
    public static BakedCourse? LoadOrBake(CatalogueCourse entry, string cacheDir, Action<float, string>? progress = null)
    {
        var course = entry.Course;
        string courseFile = entry.File;
        string dir = Path.Combine(cacheDir, entry.BakeDirName);
        // Only regular files are read back (a pipe or a device in the cache would hold the load); anything else is baked again.
        if (File.Exists(Path.Combine(dir, "baked.bin")) && FileKinds.Of(Path.Combine(dir, "baked.bin"), out _) == FileKind.Regular
            && FileKinds.Of(Path.Combine(dir, "baked.json"), out long jsonSize) == FileKind.Regular && jsonSize < 1 << 20)
        {
            try { return Load(dir, course); }
            catch (Exception e) when (e is IOException or InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                Log.Warn($"cached bake {dir} cannot be used ({e.Message}); baking again");
            }
        }
        var baked = CourseBaker.Bake(course, progress);
        try { baked.Write(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot cache the bake of {courseFile} in {dir}: {e.Message}");
        }
        return baked;
    }
}
