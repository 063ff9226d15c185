/*
 * Times the same box-on-terrain scene twice, through the engine's runtime and through a Jitter2
 * world built by hand, and reports both with their ratio. Run builds one mesh and passes it to
 * Host and Bare in turn for each round. Both place their boxes with BoxPlace and take the same
 * settling and measured steps, so a change to size, mass, time step or placement on one side has
 * to be made on the other, or the ratio stops comparing like with like.
 */
using Downhill.Engine.Physics;
using System.Diagnostics;
using Downhill.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Downhill.Bench;

/// <summary>
/// Cost of one physics step through host/ (bodies, colliders, placement sync, contact bookkeeping) against bare
/// Jitter2 stepping the same scene: 200 dynamic boxes resting on a static mesh of 100,000 triangles. Both
/// worlds keep their bodies awake, as a driven car is, so that the step does real work, and both keep the static
/// mesh out of the broad phase's moving set.
/// </summary>
public static class PhysicsBench
{
    const int CellsX = 250, CellsZ = 200; // 100,000 triangles
    const float Cell = 1f;
    const int Boxes = 200;
    const float Dt = 0.02f;
    /// <summary>
    /// With Dt at 0.02 this is 3 s of simulated settling, then 6 s measured, per world and per
    /// round.
    /// </summary>
    const int Settle = 150, Steps = 300, Rounds = 3;

    public static int Run()
    {
        var mesh = Ground();
        // The times keep the fastest round, which drops rounds slowed by compilation or other
        // load; the allocation figures are overwritten, so the last round's stand.
        double hostBest = double.MaxValue, bareBest = double.MaxValue;
        double allocPerStep = 0, bareAlloc = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var (h, a) = Host(mesh);
            hostBest = Math.Min(hostBest, h);
            allocPerStep = a;
            var (b, ba) = Bare(mesh);
            bareBest = Math.Min(bareBest, b);
            bareAlloc = ba;
        }
        return new Report("physics")
            .Add("boxes", Boxes)
            .Add("triangles", mesh.triangles.Length / 3)
            .Add("us_per_step_host", hostBest * 1e6)
            .Add("us_per_step_bare", bareBest * 1e6)
            .Add("ratio", hostBest / bareBest)
            .Add("alloc_bytes_per_step", allocPerStep)
            .Add("alloc_bytes_per_step_bare", bareAlloc)
            .Print();
    }

    /// <summary>
    /// A grid of 251 x 201 vertices stored row by row, so vertex (x, z) sits at z * vx + x. The
    /// waves stay within 0.3 of zero height.
    /// </summary>
    static Mesh Ground()
    {
        int vx = CellsX + 1, vz = CellsZ + 1;
        var v = new Vec3[vx * vz];
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
                v[z * vx + x] = new Vec3(x * Cell, 0.3f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.11f), z * Cell);
        var t = new int[CellsX * CellsZ * 6];
        int k = 0;
        for (int z = 0; z < CellsZ; z++)
            for (int x = 0; x < CellsX; x++)
            {
                // Corners of one cell; the first cell gives 0, 1, 251 and 252, hence triangles (0,
                // 251, 1) and (1, 251, 252). They share the diagonal bx-bz, and this winding makes
                // both normals point up.
                int a = z * vx + x, bx = a + 1, bz = a + vx, bxz = bz + 1;
                t[k++] = a; t[k++] = bz; t[k++] = bx;
                t[k++] = bx; t[k++] = bz; t[k++] = bxz;
            }
        var m = new Mesh { name = "bench ground", vertices = v, triangles = t };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Twenty boxes to a row, ten rows, with three drop heights in turn. Box 47 is column 7 of row
    /// 2, at (105.5, 2.5, 69). The spacing exceeds the 1.8 x 4 footprint, so boxes start apart, and
    /// the lowest underside, at 1.0, clears the ground's peaks.
    /// </summary>
    static Vec3 BoxPlace(int i) => new(60 + (i % 20) * 6.5f, 1.5f + (i % 3) * 0.5f, 50 + (i / 20) * 9.5f);

    /// <returns>mean seconds per step and bytes allocated per step, both after the boxes have landed.</returns>
    static (double Seconds, double Alloc) Host(Mesh mesh)
    {
        using var rt = new Runtime(EngineBackends.Headless());
        var world = ((JitterWorld)rt.Backends.Physics).World;
        world.AllowDeactivation = false;
        // Only registers the builder; the objects come into being when LoadNow runs the scene.
        rt.SceneList.Add("bench", _ =>
        {
            new SceneObject("ground").AddComponent<MeshCollider>().mesh = mesh;
            for (int i = 0; i < Boxes; i++)
            {
                var o = new SceneObject("box" + i) { localPosition = BoxPlace(i) };
                o.AddComponent<BoxCollider>().size = new Vec3(1.8f, 1f, 4f);
                o.AddComponent<Body>().mass = 1000;
            }
        });
        rt.LoadNow("bench");
        for (int i = 0; i < Settle; i++) rt.Frame(Dt);
        var sw = new Stopwatch();
        // Read after the stopwatch is created, so that object is not counted. The counter covers
        // this thread alone.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Steps; i++) rt.Frame(Dt);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        return (sw.Elapsed.TotalSeconds / Steps, (double)alloc / Steps);
    }

    /// <summary>
    /// The counterpart of Host, with the same figures returned, but each body, shape and setting is
    /// given to Jitter2 directly.
    /// </summary>
    static (double Seconds, double Alloc) Bare(Mesh mesh)
    {
        var world = new World { SubstepCount = 1, AllowDeactivation = false };
        var v = new JVector[mesh.vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new JVector(mesh.vertices[i].X, mesh.vertices[i].Y, mesh.vertices[i].Z);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(v, mesh.triangles, true)), MassInertiaUpdateMode.Preserve);
        // As the host world does: static shapes stay out of the tree's moving set.
        foreach (var s in ground.Shapes) world.DynamicTree.DeactivateProxy(s);
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.8f, 1f, 4f));
            b.SetMassInertia(1000);
            b.Damping = (0, 0);
            var p = BoxPlace(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        // The false keeps stepping on the calling thread, so the per-thread allocation counter
        // below sees all of the work.
        for (int i = 0; i < Settle; i++) world.Step(Dt, false);
        var sw = new Stopwatch();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Steps; i++) world.Step(Dt, false);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        world.Dispose();
        return (sw.Elapsed.TotalSeconds / Steps, (double)alloc / Steps);
    }
}
