/*
 * Checks the path's natural cubic spline and the strip mesh built from it. Spline values are
 * compared with a second solver written here by another method, so an error in one does not hide
 * in the other. The mesh tests add nodes through PathFixture and then check vertex counts,
 * positions and facing. The remaining tests cover the editor handles and the error logged when no
 * terrain is present.
 */
using Downhill.TerrainPath;

namespace Downhill.Tests.TerrainPath;

public class PathSplineTests
{
    /// <summary>Independent natural spline: solve the second derivatives M (M0 = Mn = 0) on unit knots, then Hermite form.</summary>
    static float NaturalSpline(float[] y, int seg, float u)
    {
        // The number of segments; the knots lie at 0 to n, one unit apart, and u runs from 0 to 1
        // within segment seg.
        int n = y.Length - 1;
        var m = new double[n + 1];
        // With two points there is no inner knot, so both second derivatives stay 0 and the final
        // formula reduces to a straight line.
        if (n >= 2)
        {
            // M[i-1] + 4 M[i] + M[i+1] = 6 (y[i+1] - 2 y[i] + y[i-1]), dense Gaussian elimination.
            int k = n - 1;
            // One row per inner knot, with the right-hand side in the extra column k. Row i stands
            // for knot i + 1, which is why the y indices below are shifted by one.
            var a = new double[k, k + 1];
            for (int i = 0; i < k; i++)
            {
                a[i, i] = 4;
                if (i > 0) a[i, i - 1] = 1;
                if (i < k - 1) a[i, i + 1] = 1;
                a[i, k] = 6 * (y[i + 2] - 2 * y[i + 1] + y[i]);
            }
            // Forward elimination needs no pivoting: each diagonal 4 outweighs its neighbours,
            // which sum to at most 2, so no pivot becomes zero.
            for (int p = 0; p < k; p++)
                for (int r = p + 1; r < k; r++)
                {
                    double f = a[r, p] / a[p, p];
                    for (int c = p; c <= k; c++) a[r, c] -= f * a[p, c];
                }
            // Back substitution runs from the last row up, since each row needs the unknowns after
            // it. Unknown c is stored at m[c + 1], leaving both end values at 0.
            for (int r = k - 1; r >= 0; r--)
            {
                double s = a[r, k];
                for (int c = r + 1; c < k; c++) s -= a[r, c] * m[c + 1];
                m[r + 1] = s / a[r, r];
            }
        }
        double y0 = y[seg], y1 = y[seg + 1], m0 = m[seg], m1 = m[seg + 1];
        double t = u;
        // For y = 0, 5, 3 the only equation is 4 * M1 = 6 * (3 - 10 + 0), so M1 = -10.5. Halfway
        // along segment 0 this gives 2.5 + (0.125 - 0.5) * -10.5 / 6 = 3.156.
        return (float)((1 - t) * y0 + t * y1 + ((1 - t) * (1 - t) * (1 - t) - (1 - t)) * m0 / 6 + (t * t * t - t) * m1 / 6);
    }

    [Theory]
    [InlineData(new float[] { 0, 10 })]
    [InlineData(new float[] { 0, 5, 3 })]
    [InlineData(new float[] { 2, -4, 7, 7, 1, 12 })]
    public void Spline_passes_every_node_with_zero_end_curvature_and_matches_an_independent_solve(float[] x)
    {
        using var f = new PathFixture(33);
        int n = x.Length - 1;
        var cubics = f.Path.calcNaturalCubic(n, x);
        Assert.Equal(n + 1, cubics.Length);
        // The array has one slot per node, but no segment starts at the last node, so its slot is
        // null.
        Assert.Null(cubics[n]);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(x[i], cubics[i]!.eval(0), 3);
            Assert.Equal(x[i + 1], cubics[i]!.eval(1), 3);
            foreach (var u in new[] { 0.1f, 0.37f, 0.5f, 0.9f })
                Assert.Equal(NaturalSpline(x, i, u), cubics[i]!.eval(u), 3);
        }
        // Second derivative by finite differences at both ends.
        const float h = 1e-2f;
        var first = cubics[0]!; var last = cubics[n - 1]!;
        // The difference is centred a step inside the end, where the curvature is not quite zero:
        // about -0.105 for 0, 5, 3. Dividing by h * h also magnifies float rounding, so the
        // comparison is to whole numbers only.
        Assert.Equal(0, (first.eval(2 * h) - 2 * first.eval(h) + first.eval(0)) / (h * h), 0);
        Assert.Equal(0, (last.eval(1) - 2 * last.eval(1 - h) + last.eval(1 - 2 * h)) / (h * h), 0);
    }

    [Fact]
    public void Nodes_on_a_straight_line_give_a_straight_centre_line()
    {
        using var f = new PathFixture();
        f.Path.pathSmooth = 7;
        f.AddNodes((10, 10), (40, 30), (100, 70));
        // Smoothing 7 puts 7 + 1 samples on each of the two segments.
        Assert.Equal(8 * 2, f.Path.pathCells.Count);
        foreach (var c in f.Path.pathCells)
        {
            // On the line row = 10 + (col - 10) * 2/3, grid units.
            float expected = 10 + (c.position.X - 10) * 2f / 3f;
            Assert.Equal(expected, c.position.Y, 2);
        }
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void Strip_has_four_vertices_and_six_indices_per_step(int nodes, int smoothing)
    {
        using var f = new PathFixture();
        f.Path.pathSmooth = smoothing;
        // Rows alternate between 20 and 35, so with three or more nodes the path bends instead of
        // running straight.
        for (int i = 0; i < nodes; i++) f.AddNodes((10 + i * 20, 20 + (i % 2) * 15));
        // Five nodes at smoothing 5 give 6 * 4 = 24 steps, hence 96 vertices and 144 indices.
        int steps = (smoothing + 1) * (nodes - 1);
        var m = f.Mesh;
        Assert.Equal(4 * steps, m.vertices.Length);
        Assert.Equal(4 * steps, m.uv.Length);
        Assert.Equal(4 * steps, f.Path.nodeObjectVerts.Count);
        Assert.Equal(6 * steps, m.triangles.Length);
        Assert.Equal(4 * steps, m.tangents!.Length);
        Assert.Equal(steps, f.Path.pathCells.Count);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertices.Length - 1));
        Assert.Same(m, f.Path.pathCollider!.mesh);
        // Hidden while nodes are being added.
        Assert.False(f.Path.pathMesh!.GetComponent<MeshRenderer>()!.visible);
    }

    [Fact]
    public void One_node_builds_nothing_and_two_nodes_at_smoothing_zero_collapse_to_node_zero()
    {
        using var f = new PathFixture();
        f.Path.pathSmooth = 0;
        f.AddNodes((20, 20));
        // The mesh already exists and has its name after one node; only its geometry is empty.
        Assert.Empty(f.Mesh.vertices);
        Assert.Equal("Generated Path Mesh", f.Mesh.name);
        f.AddNodes((60, 20));
        var node0 = f.Path.nodeObjects[0].position;
        Assert.Equal(4, f.Mesh.vertices.Length);
        // Smoothing 0 leaves a single sample per segment, at its start, so all four vertices share
        // node 0's X and Z. Height is not compared.
        Assert.All(f.Mesh.vertices, v => { Assert.Equal(node0.X, v.X, 3); Assert.Equal(node0.Z, v.Z, 3); });
    }

    [Fact]
    public void Two_nodes_at_smoothing_three_start_with_zero_width_and_stop_three_quarters_along()
    {
        using var f = new PathFixture();
        f.Path.pathSmooth = 3;
        f.Path.pathWidth = 4;
        f.AddNodes((20, 20), (60, 20));
        // Samples lie at i / (smoothing + 1) of the segment, 20 + 40 * i / 4 here, so the node at
        // column 60 is never reached.
        Assert.Equal(new[] { 20f, 30f, 40f, 50f }, f.Path.pathCells.Select(c => MathF.Round(c.position.X, 3)));
        var v = f.Mesh.vertices;
        var node0 = f.Path.nodeObjects[0].position;
        Assert.Equal(node0.X, v[2].X, 3); Assert.Equal(node0.X, v[3].X, 3);
        Assert.Equal(node0.Z, v[2].Z, 3); Assert.Equal(node0.Z, v[3].Z, 3);
        // The last pair: 3/4 of the way, 4 units either side; right of +x travel is -z.
        var end = f.Path.nodeObjects[0].position + (f.Path.nodeObjects[1].position - node0) * 0.75f;
        Assert.Equal(end.X, v[^2].X, 3);
        Assert.Equal(end.Z - 4, v[^2].Z, 3);
        Assert.Equal(end.Z + 4, v[^1].Z, 3);
        // Clockwise from above: the strip's faces look up.
        var n = Vec3.Cross(v[f.Mesh.triangles[^2]] - v[f.Mesh.triangles[^3]], v[f.Mesh.triangles[^1]] - v[f.Mesh.triangles[^3]]);
        Assert.True(n.Y > 0);
    }

    [Fact]
    public void Handles_are_drawn_only_when_shown()
    {
        using var f = new PathFixture();
        f.AddNodes((20, 20), (60, 40));
        var draw = new EditorDraw();
        f.Path.showHandles = false;
        InvokeDraw(f.Path, draw);
        Assert.Empty(draw.Lines);
        f.Path.showHandles = true;
        InvokeDraw(f.Path, draw);
        // The expected count comes from the vertex list, three lines per strip vertex, so it holds
        // for whatever smoothing the path starts with.
        Assert.Equal(3 * f.Path.nodeObjectVerts.Count, draw.Lines.Count);
        Assert.All(draw.Lines, l => { Assert.Equal(Color.White, l.Color); Assert.Equal(1f, Vec3.Distance(l.A, l.B), 4); });
    }

    /// <summary>
    /// The draw hook is not public, so it is reached by its name on Component. Renaming it there
    /// still compiles, but GetMethod then returns null and this call throws.
    /// </summary>
    static void InvokeDraw(Component c, EditorDraw d) =>
        typeof(Component).GetMethod("onEditorDraw", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(c, [d]);

    [Fact]
    public void A_path_script_without_a_terrain_logs_the_error()
    {
        var logged = new List<string>();
        Action<LogLevel, string> l = (_, m) => logged.Add(m);
        // Listening starts before the scene is built, so the error is caught whether it is written
        // during set-up or in the first frame.
        Log.Written += l;
        try
        {
            using var g = Support.TestGame.With(scene => new SceneObject("NotTerrain").AddComponent<PathScript>());
            g.Frames(1);
        }
        finally { Log.Written -= l; }
        Assert.Contains("This script must be attached to a terrain object - Null reference will be thrown", logged);
    }
}
