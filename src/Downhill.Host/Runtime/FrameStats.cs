namespace Downhill.Host;

/// <summary>
/// What the frames cost: the renderer fills in this frame's triangles and draw calls, the runtime the frame
/// time. Running figures (median and 99th percentile of the frame time, the most triangles and draw calls)
/// cover the frames since the last scene load; frames that carry a load are left out, their cost is the
/// load time. Recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    // Frame times in 0.1 ms buckets up to 2 s; longer frames land in the last one.
    const double Bucket = 0.1;
    readonly int[] _histogram = new int[20_000];

    /// <summary>The on-screen figures; F3 shows and hides them.</summary>
    public bool OverlayVisible;

    /// <summary>Set by the renderer while it draws a frame.</summary>
    public int Triangles, DrawCalls;

    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }
    public double LastFrameMs { get; private set; }
    public int MaxTriangles { get; private set; }
    public int MaxDrawCalls { get; private set; }
    public int Frames { get; private set; }
    public double MedianFrameMs => Percentile(0.5);
    public double P99FrameMs => Percentile(0.99);
    /// <summary>Seconds from the start of the last scene load to the end of its first drawn frame.</summary>
    public double LoadSeconds { get; internal set; }

    /// <summary>Called by the renderer at the start of a frame.</summary>
    public void BeginFrame() { Triangles = 0; DrawCalls = 0; }

    internal void Record(double frameMs, bool counts)
    {
        LastTriangles = Triangles; LastDrawCalls = DrawCalls; LastFrameMs = frameMs;
        if (!counts) return;
        Frames++;
        if (Triangles > MaxTriangles) MaxTriangles = Triangles;
        if (DrawCalls > MaxDrawCalls) MaxDrawCalls = DrawCalls;
        int b = (int)(frameMs / Bucket);
        _histogram[Math.Clamp(b, 0, _histogram.Length - 1)]++;
    }

    /// <summary>Starts the running figures afresh (at a scene load).</summary>
    public void Reset()
    {
        Array.Clear(_histogram);
        Frames = 0; MaxTriangles = 0; MaxDrawCalls = 0;
    }

    double Percentile(double q)
    {
        if (Frames == 0) return 0;
        int rank = Math.Max(1, (int)Math.Ceiling(q * Frames)), seen = 0;
        for (int i = 0; i < _histogram.Length; i++)
        {
            seen += _histogram[i];
            if (seen >= rank) return (i + 0.5) * Bucket;
        }
        return _histogram.Length * Bucket;
    }
}
