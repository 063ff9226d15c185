using System.Runtime.InteropServices;

namespace Downhill.TerrainPath;

public sealed partial class AttachedPathScript
{
    internal const string InvalidTextureMessage = "Invalid texture prototype - please correct and re-finalize";
    internal const string FinalizedMessage = "Now that you have finalized your road, it is advised that you delete the 'Attached Path Script' component of this game object to avoid corrupting it in the future";
    const float Drop = 150f;

    // Reused between passes so the smoothing and ray loops do not allocate.
    float[,]? _work;

    /// <summary>Progress of a long finalisation, 0..1 with a word on the stage (a terminal tool shows it).</summary>
    public Action<float, string>? progress;
    /// <summary>Whether the advice after finalising shows on the console (an editor user), or goes to the log only (a bake).</summary>
    public bool adviseOnConsole = true;

    public bool FinalizePath()
    {
        gameObject.localScale = Vec3.One;
        if (terData == null || pathMesh == null) { Log.Error(PathScript.NoTerrainMessage); return false; }
        var d = terData;
        if (!isRoad && (pathTexture >= d.alphamapLayers || pathTexture < 0))
        {
            Log.Error(InvalidTextureMessage);
            return false;
        }
        int R = d.heightmapResolution, AR = d.alphamapResolution, L = d.alphamapLayers;
        if (terrainCells.Count != R * R)
        {
            Log.Error($"path '{pathMesh.name}': terrainCells holds {terrainCells.Count} cells, the terrain has {R * R} samples; fill it before finalising");
            return false;
        }
        var T = TerrainOrigin;
        var H = d.GetHeights(0, 0, R, R);
        // A road paints nothing: its weights only go back through the range check, done in place below.
        var A = isRoad ? null : d.GetAlphamaps(0, 0, AR, AR);
        var A0 = isRoad ? null : d.GetAlphamaps(0, 0, AR, AR);
        innerPathVerts = new List<TerrainPathCell>();
        totalPathVerts = new List<TerrainPathCell>();
        var narrow = new List<TerrainPathCell>();
        var paint = new List<TerrainPathCell>();

        MovePath(-Drop);
        progress?.Invoke(0.05f, "inner strip");
        pathWidth += 6;
        CreatePath(30, pathFlat || isRoad, false);
        RayTest(innerPathVerts, null);
        if (isRoad)
        {
            progress?.Invoke(0.15f, "road bed");
            pathWidth -= 7;
            CreatePath(30, true, false);
            RayTest(narrow, null);
            pathWidth += 7;
        }
        progress?.Invoke(0.25f, "surface");
        pathWidth += 8;
        CreatePath(30, pathFlat || isRoad, false);
        RayTest(totalPathVerts, pathFlat || isRoad ? H : null);
        pathWidth -= isRoad ? 12 : 8;
        CreatePath(100, pathFlat || isRoad, false);

        if (!isRoad)
        {
            progress?.Invoke(0.4f, "painting");
            RayTest(paint, null);
            MovePath(Drop);
            Paint(paint, A!, A0!);
        }
        else MovePath(Drop);

        SetWeights(d, A);
        d.SetHeights(0, 0, H);

        if (isRoad)
        {
            progress?.Invoke(0.5f, "smoothing");
            Smooth(innerPathVerts, false, 2);
            Smooth(totalPathVerts, true, 2);
            Smooth(innerPathVerts, false, 1);
            // Sink the road bed a little so the road mesh never floats over the ground.
            var bed = d.GetHeights(0, 0, R, R);
            float lower = pathWidth <= 9 ? 0.007f : 0.002f;
            foreach (var c in narrow)
            {
                int row = (int)c.position.Y, col = (int)c.position.X;
                if ((uint)row < (uint)R && (uint)col < (uint)R) bed[row, col] -= lower;
            }
            d.SetHeights(0, 0, bed);
            progress?.Invoke(0.7f, "smoothing");
            Smooth(innerPathVerts, false, 3);
            Smooth(totalPathVerts, true, 2);
            if (pathWidth >= 11) Smooth(innerPathVerts, false, 3);
            progress?.Invoke(0.95f, "road mesh");
            CreatePath(pathSmooth, true, true);
        }
        else CreatePath(pathSmooth, pathFlat, false);

        SetWeights(d, A);
        isFinalized = true;
        // In a course bake nobody edits the path afterwards: the advice is for the log, not the console.
        if (adviseOnConsole) Log.Info(FinalizedMessage);
        else Log.FileOnly(FinalizedMessage);
        progress?.Invoke(1f, "done");
        return true;
    }

    /// <summary>Writes the painted weights back; without a painting, the current weights are range-checked in place.</summary>
    static void SetWeights(TerrainData d, float[,,]? painted)
    {
        if (painted != null) d.SetAlphamaps(0, 0, painted);
        else d.SetRawAlphamaps(d.RawAlphamaps);
    }

    void MovePath(float dy)
    {
        pathMesh!.position += new Vec3(0, dy, 0);
        pathCollider?.Rebuild();
    }

    /// <summary>The sample spacing the smoothing's passes and reach are counted for (a shipped land's, 1024 m over 513).</summary>
    const float SmoothingCell = 2f;

    /// <summary>
    /// How many samples of this land make one of <see cref="SmoothingCell"/>: 1 on a land of about 2 m samples
    /// (the shipped ones, whose bakes stay as they are), 4 at 0.5 m. The smoothing's reach scales by it and its
    /// passes by its square (a pass spreads over a sample's width, so as many metres take that many more passes):
    /// a road's bed and banks are then as gentle in metres on a fine land as on a coarse one.
    /// </summary>
    int CellScale => terData == null ? 1 : SmoothingScale(terData.SampleSpacing);

    /// <summary>The smoothing's scale for a land of this sample spacing (see <see cref="CellScale"/>).</summary>
    public static int SmoothingScale(Vec2 spacing)
    {
        float cell = MathF.Min(spacing.X, spacing.Y);
        return cell > 0 && float.IsFinite(cell) ? Math.Clamp((int)MathF.Round(SmoothingCell / cell), 1, 8) : 1;
    }

    void Smooth(List<TerrainPathCell> list, bool exclusion, int times)
    {
        int k = CellScale;
        if (k > 1)
        {
            // A fine land's many passes run on one copy of the heights, written back once (each pass alone
            // would read and write the whole land and rebuild the strip, which the next pass does not read).
            SmoothPasses(list, 1f, exclusion, times * k * k);
            ClearMarks(totalPathVerts);
            return;
        }
        for (int i = 0; i < times; i++)
        {
            AreaSmooth(list, 1f, exclusion);
            ClearMarks(totalPathVerts);
        }
    }

    void ClearMarks(List<TerrainPathCell> cells)
    {
        var all = CollectionsMarshal.AsSpan(terrainCells);
        foreach (var c in cells)
        {
            int idx = CellIndex(c.position.X, c.position.Y);
            if (idx >= 0) all[idx].isAdded = false;
        }
    }

    /// <summary>Index into <see cref="terrainCells"/> of a grid position, rounded half to even; -1 outside the grid.</summary>
    int CellIndex(float gx, float gy)
    {
        int R = terData!.heightmapResolution;
        int x = (int)Math.Round(gx, MidpointRounding.ToEven), y = (int)Math.Round(gy, MidpointRounding.ToEven);
        if ((uint)x >= (uint)R || (uint)y >= (uint)R) return -1;
        return y + x * R;
    }

    /// <summary>Grid samples per side of one bucket of strip triangles.</summary>
    const int RayTile = 8;

    /// <summary>
    /// Casts straight down from every terrain cell against the strip only; hit cells go to <paramref name="into"/>,
    /// and with <paramref name="surface"/> their height becomes the strip's height before the drop.
    /// The strip's triangles are sorted into buckets by the grid tiles their ground-plane bounds (one sample
    /// wider) touch, so a cell's ray only meets the few triangles above it and a cell under none casts nothing;
    /// the cells are cast on all cores and the hits gathered in cell order. The ray meets the triangles as a
    /// physics cast against the strip's collider would, triangle by triangle in mesh order.
    /// </summary>
    void RayTest(List<TerrainPathCell> into, float[,]? surface)
    {
        var col = pathCollider;
        var mesh = col?.mesh;
        if (col == null || mesh == null || mesh.triangles.Length == 0) return;
        var d = terData!;
        int R = d.heightmapResolution;
        var T = TerrainOrigin;
        var size = d.size;
        var m = col.gameObject.localToWorld;
        if (!System.Numerics.Matrix4x4.Invert(m, out var inv)) return;
        var v = mesh.vertices; var tri = mesh.triangles;
        float toGx = R / size.X, toGy = R / size.Z;

        // Buckets in triangle order, as offsets into one array.
        int tiles = (R + RayTile - 1) / RayTile;
        var start = new int[tiles * tiles + 1];
        var valid = new List<int>(tri.Length / 3);
        int[] buckets = [];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? new int[start[^1]] : null;
            int[]? next = pass == 1 ? (int[])start.Clone() : null;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                if ((uint)tri[i] >= (uint)v.Length || (uint)tri[i + 1] >= (uint)v.Length || (uint)tri[i + 2] >= (uint)v.Length) continue;
                if (pass == 0) valid.Add(i);
                var a = Vec3.Transform(v[tri[i]], m); var b = Vec3.Transform(v[tri[i + 1]], m); var c = Vec3.Transform(v[tri[i + 2]], m);
                float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
                float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
                int x0 = Math.Max(0, (int)MathF.Floor((minX - T.X) * toGx) - 1), x1 = Math.Min(R - 1, (int)MathF.Ceiling((maxX - T.X) * toGx) + 1);
                int y0 = Math.Max(0, (int)MathF.Floor((minZ - T.Z) * toGy) - 1), y1 = Math.Min(R - 1, (int)MathF.Ceiling((maxZ - T.Z) * toGy) + 1);
                if (x0 > x1 || y0 > y1) continue;
                for (int ty = y0 / RayTile; ty <= y1 / RayTile; ty++)
                    for (int tx = x0 / RayTile; tx <= x1 / RayTile; tx++)
                    {
                        int t = ty * tiles + tx;
                        if (fill == null) start[t + 1]++;
                        else fill[next![t]++] = i;
                    }
            }
            if (pass == 0) for (int t = 0; t < tiles * tiles; t++) start[t + 1] += start[t];
            else buckets = fill!;
        }
        var every = valid.ToArray();

        var list = terrainCells;
        int count = list.Count;
        var ld = Vec3.TransformNormal(new Vec3(0, -1, 0), inv);
        int chunks = Math.Min(count, Environment.ProcessorCount * 8);
        var found = new List<(int cell, float y)>[chunks];
        Parallel.For(0, chunks, k =>
        {
            var hits = found[k] = new List<(int, float)>();
            var cells = CollectionsMarshal.AsSpan(list);
            int from = (int)((long)count * k / chunks), to = (int)((long)count * (k + 1) / chunks);
            for (int i = from; i < to; i++)
            {
                ref readonly var cell = ref cells[i];
                int gx = (int)MathF.Round(cell.position.X), gy = (int)MathF.Round(cell.position.Y);
                ReadOnlySpan<int> near;
                // A cell off the grid meets every triangle: the buckets only know grid samples.
                if ((uint)gx < (uint)R && (uint)gy < (uint)R && cell.position.X == gx && cell.position.Y == gy)
                {
                    int t = gy / RayTile * tiles + gx / RayTile;
                    near = buckets.AsSpan(start[t], start[t + 1] - start[t]);
                    if (near.IsEmpty) continue;
                }
                else near = every;
                var origin = new Vec3(cell.position.X * size.X / R + T.X, cell.heightAtCell * size.Y + T.Y, cell.position.Y * size.Z / R + T.Z);
                var lo = Vec3.Transform(origin, inv);
                float best = StripHit(lo, ld, v, tri, near);
                if (best < float.PositiveInfinity) hits.Add((i, Vec3.Transform(lo + ld * best, m).Y));
            }
        });
        var all = CollectionsMarshal.AsSpan(list);
        foreach (var hits in found)
            foreach (var (i, y) in hits)
            {
                ref readonly var cell = ref all[i];
                if (surface != null)
                {
                    int row = (int)cell.position.Y, column = (int)cell.position.X;
                    if ((uint)row < (uint)R && (uint)column < (uint)R)
                        surface[row, column] = (y - T.Y) / size.Y + Drop / size.Y;
                }
                into.Add(cell);
            }
    }

    /// <summary>The nearest hit along the ray among the listed triangles (Moller-Trumbore, the first of equals wins); infinity when none.</summary>
    static float StripHit(Vec3 o, Vec3 d, Vec3[] v, int[] tri, ReadOnlySpan<int> list)
    {
        float best = float.PositiveInfinity;
        foreach (int i in list)
        {
            float t = MathUtil.RayTriangle(o, d, v[tri[i]], v[tri[i + 1]], v[tri[i + 2]]);
            if (t < best) best = t;
        }
        return best;
    }

    void Paint(List<TerrainPathCell> paint, float[,,] A, float[,,] A0)
    {
        var d = terData!;
        int R = d.heightmapResolution, AR = d.alphamapResolution, L = d.alphamapLayers;
        var wear = new List<(int row, int col)>();
        var centre = CollectionsMarshal.AsSpan(pathCells);
        foreach (var c in paint)
        {
            float best = 100f;
            foreach (ref readonly var p in centre)
            {
                float dist = Vec2.Distance(c.position, p.position);
                if (dist < best) best = dist;
            }
            float r = (float)(random.NextDouble() * 0.5);
            float f = Math.Clamp(best / (pathWidth * 0.5f), 0f, 1f);
            if (!pathUniform)
            {
                f = Math.Min(f + r, 1f);
                if (f < 0) f = 0;
            }
            int row = (int)Math.Round(c.position.Y / R * AR, MidpointRounding.ToEven);
            int col = (int)Math.Round(c.position.X / R * AR, MidpointRounding.ToEven);
            if ((uint)row >= (uint)AR || (uint)col >= (uint)AR) continue;
            for (int l = 0; l < L; l++)
            {
                if (A[row, col, l] > 0)
                {
                    wear.Add((row, col));
                    A[row, col, l] *= f;
                }
            }
            A[row, col, pathTexture] += 1 - f;
        }
        if (pathUniform) return;
        foreach (var (row, col) in wear)
        {
            float before = A[row, col, pathTexture];
            float after = before - (1 - pathWear);
            if (after < A0[row, col, pathTexture]) after = A0[row, col, pathTexture];
            if (after < 0) after = 0;
            A[row, col, pathTexture] = after;
            // A sample that is all path texture has nothing to hand back to the other layers.
            if (1 - before > 1e-6f)
            {
                for (int l = 0; l < L; l++)
                {
                    if (l == pathTexture) continue;
                    A[row, col, l] = Math.Min(A[row, col, l] + (before - after) * (A[row, col, l] / (1 - before)), 1f);
                }
            }
            for (int l = 0; l < L; l++) A[row, col, l] = Math.Clamp(A[row, col, l], 0f, 1f);
        }
    }

    public void AreaSmooth(List<TerrainPathCell> terrainList, float blendAmount, bool exclusion) => SmoothPasses(terrainList, blendAmount, exclusion, 1);

    /// <summary><paramref name="passes"/> smoothing passes, the marks of <see cref="totalPathVerts"/> cleared between them.</summary>
    void SmoothPasses(List<TerrainPathCell> terrainList, float blendAmount, bool exclusion, int passes)
    {
        if (terData == null) return;
        var d = terData;
        int R = d.heightmapResolution;
        if (terrainCells.Count != R * R)
        {
            Log.Error($"path '{pathMesh?.name}': terrainCells holds {terrainCells.Count} cells, the terrain has {R * R} samples; nothing smoothed");
            return;
        }
        if (_work == null || _work.GetLength(0) != R || _work.GetLength(1) != R) _work = new float[R, R];
        var W = _work;
        d.ReadHeights(0, 0, W);
        if (terrainHeights.GetLength(0) != R || terrainHeights.GetLength(1) != R) RefreshHeights();
        int reach = exclusion ? 2 * CellScale : 0;
        Span<int> collected = stackalloc int[(2 * reach + 1) * (2 * reach + 1)];
        // From the second pass on every pass starts from the same marks (the strip's cleared, the cells round it
        // still marked by the first), so it smooths the same cells in the same order: the second pass's are kept
        // and the later passes go over them alone, without looking round every cell again.
        List<int>? order = passes > 2 ? new List<int>() : null;
        for (int pass = 0; pass < passes; pass++)
        {
            if (pass > 0) ClearMarks(totalPathVerts);
            var cells = CollectionsMarshal.AsSpan(terrainCells);
            if (pass >= 2 && order != null)
            {
                foreach (int idx in order)
                {
                    cells[idx].isAdded = true;
                    SmoothCell(cells, W, idx, R, blendAmount);
                }
                continue;
            }
            if (exclusion)
                foreach (var c in innerPathVerts)
                {
                    int idx = CellIndex(c.position.X, c.position.Y);
                    if (idx >= 0) cells[idx].isAdded = true;
                }
            foreach (var c in terrainList)
            {
                int cx = (int)Math.Round(c.position.X, MidpointRounding.ToEven), cy = (int)Math.Round(c.position.Y, MidpointRounding.ToEven);
                int count = 0;
                for (int dx = reach; dx >= -reach; dx--)
                    for (int dy = reach; dy >= -reach; dy--)
                    {
                        int qx = cx + dx, qy = cy + dy;
                        // Samples off the grid are never written.
                        if ((uint)qx >= (uint)R || (uint)qy >= (uint)R) continue;
                        int idx = qy + qx * R;
                        if (cells[idx].isAdded) continue;
                        cells[idx].isAdded = true;
                        collected[count++] = idx;
                    }
                for (int k = 0; k < count; k++)
                {
                    if (pass == 1) order?.Add(collected[k]);
                    SmoothCell(cells, W, collected[k], R, blendAmount);
                }
            }
        }
        d.SetHeights(0, 0, W);
        CreatePath(pathSmooth, isRoad || pathFlat, isRoad && isFinalized);
    }

    /// <summary>One sample set to the mean of the nine round it (blended with the heights before smoothing).</summary>
    void SmoothCell(Span<TerrainPathCell> cells, float[,] W, int index, int R, float blendAmount)
    {
        ref readonly var q = ref cells[index];
        int qx = (int)q.position.X, qy = (int)q.position.Y;
        if ((uint)qx >= (uint)R || (uint)qy >= (uint)R) return;
        float sum = 0;
        for (int dx = 1; dx >= -1; dx--)
            for (int dy = 1; dy >= -1; dy--)
            {
                // Reads near the edge use the nearest sample inside the grid.
                int nx = Clamp(qx + dx, R), ny = Clamp(qy + dy, R);
                ref readonly var nb = ref cells[ny + nx * R];
                sum += W[Clamp((int)nb.position.Y, R), Clamp((int)nb.position.X, R)];
            }
        W[qy, qx] = sum / 9f * blendAmount + (1 - blendAmount) * terrainHeights[qy, qx];
    }
}
