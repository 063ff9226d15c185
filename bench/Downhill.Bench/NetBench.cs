/*
 * Runs a host and a joiner as two runtimes on one thread and measures the size of a state update
 * and the position error of the joiner's copy. The host spawns a car, the joiner connects and is
 * stepped until the copy appears, the clocks get two seconds to settle, and then the car is driven
 * along the route. Each step logs the owner's position against network time, and OwnerAt looks up
 * that log at the moment the copy is showing. The runtimes share static entry points such as
 * Network, so the code calls MakeCurrent before it works on either one.
 */
using System.Diagnostics;
using System.Net;
using Downhill.Content.Scenes;
using Downhill.Engine;
using Downhill.Engine.Net;
using Downhill.Net;

namespace Downhill.Bench;

/// <summary>
/// Two peers in one process over loopback with LiteNetLib's latency and loss simulation (50 ms each way, 5 %
/// loss): the host's car drives a course's centre line at race speed, the joiner shows the copy. Measures the
/// bytes of one state update and how far the copy is from where the owner's car was at the moment the copy
/// shows, against the bare payload of the four values.
/// </summary>
public static class NetBench
{
    const float Speed = 20f, Dt = 1f / 60f;

    public static int Run(string course = "lakeside", double seconds = 30)
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;

        // Gives each peer its own session and transport, so the simulated delay and loss are set
        // on both ends. The scene is empty; the car comes only from the network spawn.
        Runtime Device()
        {
            var b = EngineBackends.Headless();
            b.Net = new NetSession(new LiteNetTransport { BindAddress = IPAddress.Loopback, SimulatedLatencyMs = 50, SimulatedLossPercent = 5 });
            var rt = new Runtime(b);
            rt.SceneList.Add("net", _ => { });
            rt.LoadNow("net");
            return rt;
        }

        var host = Device();
        var catalogue = Downhill.Content.Courses.CourseCatalogue.Load(Downhill.Content.Courses.CourseCatalogue.ShippedDir);
        var entry = catalogue.Find(course) ?? throw new InvalidOperationException($"no course '{course}'");
        var baked = catalogue.Baked(entry) ?? throw new InvalidOperationException($"cannot load {course}");
        var route = baked.CentreLine;
        // Running distance at each route point: PointAt uses it to turn metres driven into a
        // place, and its last entry is the length that ends the drive.
        var along = Downhill.Content.Courses.CourseRoute.Cumulative(route);
        Network.RegisterTemplate("ae86", () =>
        {
            var o = new SceneObject("car");
            o.AddComponent(new Body { useGravity = false, isKinematic = true });
            var sync = o.AddComponent<NetworkRigidbody>();
            o.AddComponent(new NetView { observed = sync });
            return o;
        });
        host.MakeCurrent();
        if (!Network.BeginHosting(1, 0, false)) return Fail("cannot host");
        // Read once hosting has begun, because the joiner has to connect to the port in use.
        int port = host.Backends.Net.Port;
        var car = Network.Spawn("ae86", route[0], Quat.Identity, 0)!;
        var carBody = car.GetComponent<Body>()!;

        var joiner = Device();
        joiner.MakeCurrent();
        Network.Connect("127.0.0.1", port);

        void Frame(Runtime rt) { rt.MakeCurrent(); rt.Frame(Dt); }
        var wall = Stopwatch.StartNew();
        NetworkRigidbody? copy = null;
        // Waits up to 10 s of real time. Both peers must be stepped for the connection to
        // progress, and the sleep lets the simulated delay pass.
        while (copy == null && wall.Elapsed.TotalSeconds < 10)
        {
            Frame(host); Frame(joiner);
            joiner.MakeCurrent();
            copy = Component.FindObjectsOfType<NetworkRigidbody>().FirstOrDefault(n => !n.GetComponent<NetView>()!.isMine);
            Thread.Sleep(5);
        }
        if (copy == null) return Fail("the joiner never got the host's car");
        // Let the joiner's clock settle on the host's.
        for (var settle = Stopwatch.StartNew(); settle.Elapsed.TotalSeconds < 2;) { Frame(host); Frame(joiner); Thread.Sleep(10); }

        // Filled in time order, which the search in OwnerAt relies on.
        var history = new List<(double T, Vec3 P)>();
        var errors = new List<float>();
        // Metres driven so far; each step adds 20 / 60, about 0.33 m.
        float s = 0;
        double next = wall.Elapsed.TotalSeconds;
        var run = Stopwatch.StartNew();
        // Ends after the given seconds or 5 m short of the route's end, whichever comes first: at
        // full pace a 405 m route lasts about 20 s.
        while (run.Elapsed.TotalSeconds < seconds && s < along[^1] - 5)
        {
            // The owner drives on at race speed along the road.
            s += Speed * Dt;
            var (p, fwd) = Downhill.Content.Courses.CourseRoute.PointAt(route, along, s);
            host.MakeCurrent();
            car.position = p;
            car.rotation = MathUtil.LookRotation(fwd);
            carBody.velocity = fwd * Speed;
            // Logged after the car is placed and before the host's frame, so the time and the
            // position belong to the same step.
            history.Add((host.Backends.Net.Time, p));
            Frame(host);
            Frame(joiner);
            // The copy shows the moment a fixed time back on the shared clock; compare it with the owner then.
            double shown = joiner.Backends.Net.Time - copy.m_InterpolationBackTime;
            // The first second is left out, and a moment outside the log gives null and adds no
            // sample.
            if (run.Elapsed.TotalSeconds > 1 && OwnerAt(history, shown) is Vec3 truth) errors.Add(Vec3.Distance(copy.gameObject.position, truth));
            // The deadline moves by a fixed step, so a sleep that runs over shortens the next wait
            // instead of slowing the whole drive.
            next += Dt;
            double wait = next - wall.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        errors.Sort();
        // Needs the sorted list: with 1,000 errors, P(0.5) reads index 500. With no errors it is
        // NaN, which fails the comparison in within_targets.
        float P(double q) => errors.Count == 0 ? float.NaN : errors[Math.Min(errors.Count - 1, (int)(q * errors.Count))];
        var hn = host.Backends.Net;
        var jn = joiner.Backends.Net;
        var report = new Report("net")
            .Add("course", course)
            .Add("seconds", Math.Round(run.Elapsed.TotalSeconds, 2))
            .Add("speed_mps", Speed)
            .Add("latency_ms_each_way", 50)
            .Add("loss_percent", 5)
            .Add("state_update_bytes", hn.LastStateBytes)
            .Add("baseline_payload_bytes", 52)
            .Add("bytes_ratio", Math.Round(hn.LastStateBytes / 52.0, 3))
            .Add("states_sent", hn.StatesSent)
            .Add("states_received", jn.StatesReceived)
            .Add("received_share", Math.Round((double)jn.StatesReceived / Math.Max(1, hn.StatesSent), 3))
            .Add("clock_offset_s", Math.Round(jn.Offset, 4))
            .Add("copy_error_p50_m", P(0.5))
            .Add("copy_error_p95_m", P(0.95))
            .Add("copy_error_max_m", errors.Count > 0 ? errors[^1] : float.NaN)
            .Add("within_targets", hn.LastStateBytes <= 64 && P(0.95) <= 0.5f);
        // Torn down only after the report has read both sessions' counters.
        joiner.MakeCurrent(); joiner.Dispose();
        host.MakeCurrent(); host.Dispose();
        return report.Print();
    }

    /// <summary>
    /// Finds the two samples around t by binary search and blends them: between samples at 1.00 and
    /// 1.02, t = 1.01 gives the midpoint.
    /// </summary>
    static Vec3? OwnerAt(List<(double T, Vec3 P)> h, double t)
    {
        if (h.Count < 2 || t < h[0].T || t > h[^1].T) return null;
        int lo = 0, hi = h.Count - 1;
        // Keeps h[lo].T <= t <= h[hi].T until the two are neighbours.
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (h[mid].T <= t) lo = mid; else hi = mid; }
        double span = h[hi].T - h[lo].T;
        // Two samples with the same time would divide by zero, so the earlier one is used.
        float k = span > 0 ? (float)((t - h[lo].T) / span) : 0;
        return Vec3.Lerp(h[lo].P, h[hi].P, k);
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine($"net benchmark: {why}");
        return 1;
    }
}
