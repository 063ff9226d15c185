/*
 * Times the runtime's own frame loop against a plain array loop in the same process and reports
 * the cost of one hook call in each. Run fills an array from inside the scene's builder, so the
 * scene has to load before either loop starts. Both loops end in the same onFrame body, take turns
 * for five rounds, and the fastest round of each counts.
 */
using System.Diagnostics;

namespace Downhill.Bench;

/// <summary>
/// Cost of the frame loop per hook call: 2,000 objects with one component each, headless, against a bare
/// loop that calls the same method on the same components over a plain array.
/// </summary>
public static class FrameBench
{
    const int Objects = 2000;

    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void onFrame() => Angle += 90f * Clock.frameTime;
        public void Bare() => onFrame();
    }

    public static int Run()
    {
        using var rt = new Runtime(Backends.Headless());
        var comps = new Spinner[Objects];
        rt.SceneList.Add("bench", _ =>
        {
            for (int i = 0; i < Objects; i++) comps[i] = new SceneObject("o" + i).AddComponent<Spinner>();
        });
        rt.LoadNow("bench");
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) rt.Frame(dt); // warm up and reach steady state
        // Typed as the base class, so the bare loop casts each element back to Spinner and its
        // figure includes that cast.
        Component[] bare = comps;

        const int frames = 4000;
        double runtimeBest = double.MaxValue, bareBest = double.MaxValue;
        long alloc = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < frames; f++) rt.Frame(dt);
            sw.Stop();
            // Overwritten each round: the report shows the last round's bytes, not a sum.
            alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            runtimeBest = Math.Min(runtimeBest, sw.Elapsed.TotalSeconds);

            sw.Restart();
            for (int f = 0; f < frames; f++)
            {
                var arr = bare;
                for (int i = 0; i < arr.Length; i++) ((Spinner)arr[i]).Bare();
            }
            sw.Stop();
            bareBest = Math.Min(bareBest, sw.Elapsed.TotalSeconds);
        }
        // 4,000 frames of 2,000 objects make 8,000,000 calls, so a best round of 0.08 s is 10 ns a
        // call.
        double calls = (double)frames * Objects;
        return new Report("frame")
            .Add("objects", Objects)
            .Add("ns_per_hook_runtime", runtimeBest / calls * 1e9)
            .Add("ns_per_hook_bare", bareBest / calls * 1e9)
            .Add("ratio", runtimeBest / bareBest)
            .Add("alloc_bytes_per_frame", (double)alloc / frames)
            .Print();
    }
}
