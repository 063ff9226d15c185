using System.Runtime.InteropServices;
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
    /// <remarks>It is part of every course's identity (<see cref="ContentHash"/>): runs, ghosts and boards name it.</remarks>
    public const int FormatVersion = 2;
    const uint Magic = 0x4B424844; // "DHBK"

    public required CourseFile Course;
    public required int Resolution;
    public required int AlphamapResolution;
    public required Vec3 Size;
    public required string[] Layers;
    /// <summary>Row-major normalised heights, R x R; the same array as <see cref="SharedTerrainData"/>'s, so only read.</summary>
    public required float[] Heights;
    /// <summary>Row-major weights, AR x AR x L, a byte each (255 for 1); the same array as <see cref="SharedTerrainData"/>'s, so only read.</summary>
    public required byte[] Alphamaps;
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
    /// <remarks>It holds the bake's own arrays (a 2049 land's heights and weights are a hundred megabytes): the land is kept once.</remarks>
    public TerrainData SharedTerrainData => _shared ??= TerrainData.Over(Resolution, Size, AlphamapResolution, MakeLayers(), Heights, Alphamaps);

    /// <summary>The lakes whose basins the bake carved, placed once per loaded bake.</summary>
    public IReadOnlyList<LakeBasin> Lakes => _lakes ??= LakeBasins.Of(Course, CentreLine, Size, Resolution);

    /// <summary>A terrain data object of its own holding a copy of the baked heights and weights (one that may be changed), with generated layer pictures.</summary>
    public TerrainData CreateTerrainData()
    {
        var d = new TerrainData(Resolution, Size, AlphamapResolution, MakeLayers());
        d.SetRawHeights(Heights);
        d.SetRawAlphamaps(Alphamaps);
        return d;
    }

    List<TerrainLayer> MakeLayers() =>
        Layers.Select(n => new TerrainLayer(n, TerrainTextures.Make(n, Course.terrain.seed), n == "asphalt" ? 6f : 10f)).ToList();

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
            // The file keeps its weights in floats (the layout every cache has); in memory they are bytes.
            w.Write(Alphamaps.Length);
            var buffer = new float[4096];
            for (int i = 0; i < Alphamaps.Length; i += buffer.Length)
            {
                int n = Math.Min(buffer.Length, Alphamaps.Length - i);
                for (int k = 0; k < n; k++) buffer[k] = TerrainData.WeightOf(Alphamaps[i + k]);
                w.Write(MemoryMarshal.AsBytes(buffer.AsSpan(0, n)));
            }
            w.Write(Road.vertices.Length);
            w.Write(MemoryMarshal.AsBytes(Road.vertices.AsSpan()));
            w.Write(MemoryMarshal.AsBytes(Road.uv.AsSpan()));
            w.Write(Road.triangles.Length);
            w.Write(MemoryMarshal.AsBytes(Road.triangles.AsSpan()));
            w.Write(CentreLine.Length);
            w.Write(MemoryMarshal.AsBytes(CentreLine.AsSpan()));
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
            ["smoothing"] = "metres",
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
        w.Write(MemoryMarshal.AsBytes(a.AsSpan()));
    }

    /// <summary>Largest baked.bin read back: the header's ranges allow more, but no bake of a playable land comes near.</summary>
    internal const long MaxBinBytes = 1L << 31;

    /// <summary>
    /// Reads a bake's data straight into its arrays (no copy of the whole file in between); every count is
    /// checked against the bytes the file still holds before anything is allocated for it.
    /// </summary>
    sealed class BinReader(Stream s, long size, string file)
    {
        long _left = size;
        readonly byte[] _word = new byte[4];

        void Fill(Span<byte> into)
        {
            if (into.Length > _left) throw new InvalidDataException($"{file}: the file ends early");
            s.ReadExactly(into);
            _left -= into.Length;
        }

        public int Int() { Fill(_word); return BitConverter.ToInt32(_word); }
        public uint UInt() { Fill(_word); return BitConverter.ToUInt32(_word); }
        public float Float() { Fill(_word); return BitConverter.ToSingle(_word); }

        /// <summary>An array of <paramref name="count"/> values of <paramref name="bytesEach"/> bytes, after checking the file holds them.</summary>
        public T[] Array<T>(int count, int bytesEach, string what) where T : struct
        {
            if (count < 0 || (long)count * bytesEach > _left) throw new InvalidDataException($"{file}: {what}: {count} values, more than the file holds");
            var a = new T[count];
            Fill(MemoryMarshal.AsBytes(a.AsSpan()));
            return a;
        }

        /// <summary>The weights, floats in the file, read a block at a time into a byte each (no float copy of them all).</summary>
        public byte[] Weights(int count)
        {
            if (count < 0 || (long)count * 4 > _left) throw new InvalidDataException($"{file}: weight maps: {count} values, more than the file holds");
            var a = new byte[count];
            var buffer = new float[4096];
            for (int i = 0; i < count; i += buffer.Length)
            {
                int n = Math.Min(buffer.Length, count - i);
                Fill(MemoryMarshal.AsBytes(buffer.AsSpan(0, n)));
                for (int k = 0; k < n; k++) a[i + k] = TerrainData.WeightByte(buffer[k]);
            }
            return a;
        }

        public float[] Floats(int expected, string what)
        {
            int n = Int();
            if (n != expected) throw new InvalidDataException($"{what}: {n} values where {expected} were expected");
            return Array<float>(n, 4, what);
        }

        public void End()
        {
            if (_left != 0 || s.ReadByte() >= 0) throw new InvalidDataException($"{file}: bytes past the end of the bake");
        }
    }

    /// <summary>
    /// Reads the bake of <paramref name="course"/> from a directory; throws <see cref="InvalidDataException"/>
    /// naming what is wrong (a bake in another format included).
    /// </summary>
    public static BakedCourse Load(string dir, CourseFile course)
    {
        string bin = Path.Combine(dir, "baked.bin"), json = Path.Combine(dir, "baked.json");
        var summary = BoundedFile.Read(json, 1 << 20, out string? problem) ?? throw new InvalidDataException($"{json}: {problem}");
        using var doc = JsonDocument.Parse(summary);
        if (!doc.RootElement.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
            throw new InvalidDataException($"{json}: a bake in format {(format.ValueKind == JsonValueKind.Number ? format.GetRawText() : "?")}, this game reads {FormatVersion}");
        var layers = doc.RootElement.GetProperty("layers").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        var outcome = BoundedFile.Open(bin, MaxBinBytes, out var stream, out long length, out string why);
        if (outcome != ReadOutcome.Ok) throw new InvalidDataException($"{bin}: {(outcome == ReadOutcome.Missing ? "does not exist" : why)}");
        using var _ = stream;
        try
        {
            var r = new BinReader(stream!, length, bin);
            if (r.UInt() != Magic) throw new InvalidDataException($"{bin}: not a baked course");
            int version = r.Int();
            if (version != FormatVersion) throw new InvalidDataException($"{bin}: format {version}, this game reads {FormatVersion}");
            int R = r.Int(), AR = r.Int(), L = r.Int();
            if (R < 2 || R > 4097 || AR < 1 || AR > 4096 || L < 1 || L > 16 || L != layers.Length)
                throw new InvalidDataException($"{bin}: sizes {R}/{AR}/{L} are out of range");
            var size = new Vec3(r.Float(), r.Float(), r.Float());
            var heights = r.Floats(R * R, "heights");
            int na = r.Int();
            if (na != AR * AR * L) throw new InvalidDataException($"weight maps: {na} values where {AR * AR * L} were expected");
            var alpha = r.Weights(na);
            if (SmoothedBefore(doc.RootElement, R, size))
                throw new InvalidDataException($"{json}: a fine land baked before its road was smoothed over metres");
            int nv = r.Int();
            if (nv < 0 || nv > 10_000_000) throw new InvalidDataException($"{bin}: {nv} road vertices");
            var verts = r.Array<Vec3>(nv, 12, "road vertices");
            var uv = r.Array<Vec2>(nv, 8, "road texture coordinates");
            int nt = r.Int();
            if (nt < 0 || nt > 30_000_000 || nt % 3 != 0) throw new InvalidDataException($"{bin}: {nt} road indices");
            var tris = r.Array<int>(nt, 4, "road indices");
            foreach (int t in tris)
                if ((uint)t >= (uint)nv) throw new InvalidDataException($"{bin}: road index {t} is out of range");
            int nc = r.Int();
            if (nc < 0 || nc > 10_000_000) throw new InvalidDataException($"{bin}: {nc} centre-line points");
            var centre = r.Array<Vec3>(nc, 12, "centre-line points");
            r.End();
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

    /// <summary>
    /// Whether a cached bake of a land finer than about 2 m a sample was made before the path builder smoothed over
    /// metres (its summary does not say "smoothing"): such a land's road is carved differently now, so it is baked
    /// again. Lands of about 2 m (every shipped and editor land) bake as they always did and keep their caches.
    /// </summary>
    static bool SmoothedBefore(JsonElement summary, int resolution, Vec3 size) =>
        AttachedPathScript.SmoothingScale(new Vec2(size.X / resolution, size.Z / resolution)) > 1
        && !(summary.TryGetProperty("smoothing", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "metres");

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
