/*
 * Runs a small throwaway scene through the physics step so its code is already compiled when a
 * race begins. Prepare calls WarmUpOnce when bodies are first waiting to be built, and a static
 * flag limits that route to one run per process. WarmUp loads the scene into a separate headless
 * Runtime with its own JitterWorld, on ground made by Grid, steps it, then disposes it and makes
 * the earlier runtime current again.
 */
namespace Downhill.Engine.Physics;

public sealed partial class JitterWorld
{
    static bool _warmed;

    /// <summary>
    /// Steps a small private world once per process: a box-and-sphere body, started sunk into a triangle
    /// ground, slides through a trigger, so the collision, contact and solver code is compiled during the
    /// load and not in the countdown's first frames. The scene's own world is untouched: the race is the same.
    /// </summary>
    static void WarmUpOnce()
    {
        if (_warmed) return;
        // Set before the run, so a Prepare on the private world cannot start another warm-up
        // inside this one.
        _warmed = true;
        WarmUp();
    }

    internal static void WarmUp()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        var backends = Backends.Headless();
        backends.Physics = new JitterWorld();
        var rt = new Runtime(backends) { QuietLoads = true };
        try
        {
            rt.SceneList.Add("physics warm-up", _ =>
            {
                var ground = new SceneObject("Ground");
                ground.AddComponent<MeshCollider>().mesh = Grid(6, 4f);
                ground.position = new Vec3(-12, 0, -12);
                var zone = new SceneObject("Zone") { position = new Vec3(0, 1, 0) };
                var box = zone.AddComponent<BoxCollider>();
                box.size = new Vec3(4, 2, 4);
                box.isTrigger = true;
                var car = new SceneObject("Car") { position = new Vec3(-4, 0.25f, 0) };
                var body = car.AddComponent<Body>();
                body.mass = 1200;
                car.AddComponent<BoxCollider>().size = new Vec3(1.8f, 0.6f, 4f);
                var wheel = new SceneObject("Wheel");
                // The wheel has no Body, so NearestBody climbs to Car and both shapes join one
                // rigid body.
                wheel.SetParent(car, false);
                // The sphere's lowest point is 0.25 - 0.4 - 0.35 = -0.5, below the ground, so
                // contacts exist from the start.
                wheel.localPosition = new Vec3(0.8f, -0.4f, 1.3f);
                wheel.AddComponent<SphereCollider>().radius = 0.35f;
            });
            rt.LoadNow("physics warm-up");
            var carBody = rt.FindAnyByName("Car")!.GetComponent<Body>()!;
            for (int f = 0; f < 12; f++)
            {
                carBody.AddForce(new Vec3(0, 0, 8000));
                carBody.AddTorque(new Vec3(0, 300, 0));
                carBody.velocity = carBody.velocity + new Vec3(0.4f, 0, 0);
                rt.Frame(0.02f);
                _ = Downhill.Host.Physics.Raycast(carBody.gameObject.position + Vec3.UnitY, -Vec3.UnitY, out _, 5f);
            }
        }
        catch (Exception e) { Log.Warn($"physics warm-up: {e.GetType().Name}: {e.Message}"); }
        finally
        {
            // Runs after a failure too, and disposes first so that the restored runtime is the one
            // left current.
            rt.Dispose();
            previous?.MakeCurrent();
            Log.Debug($"physics warm-up: {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        }
    }

    static Mesh Grid(int n, float cell)
    {
        var v = new Vec3[(n + 1) * (n + 1)];
        // Heights alternate between 0 and 0.05 like a chessboard, so the ground is not one flat
        // plane.
        for (int r = 0; r <= n; r++)
            for (int c = 0; c <= n; c++)
                v[r * (n + 1) + c] = new Vec3(c * cell, (r + c) % 2 * 0.05f, r * cell);
        var t = new int[n * n * 6];
        int k = 0;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                // Corners of one cell: with n = 6, r = 1, c = 2 they are 9, 10, 16 and 17.
                int a = r * (n + 1) + c, x = a + 1, z = a + n + 1, xz = z + 1;
                // This winding makes both triangles face up (+Y).
                t[k++] = a; t[k++] = z; t[k++] = x;
                t[k++] = x; t[k++] = z; t[k++] = xz;
            }
        var m = new Mesh { name = "warm-up ground", vertices = v, triangles = t };
        m.MarkChanged();
        return m;
    }
}
