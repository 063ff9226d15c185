using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostMesh = Downhill.Host.Mesh;

namespace Downhill.Engine.Raylib;

/// <summary>The frame-statistics overlay (F3), and a record of what was submitted for the render benchmark.</summary>
public sealed unsafe partial class RaylibWindow
{
    /// <summary>One mesh handed to the GPU: what, with which material, where.</summary>
    public readonly record struct Submission(HostMesh Mesh, Downhill.Host.Material Material, Matrix4x4 World);

    List<Submission>? _submitted;
    readonly char[] _line = new char[96];

    /// <summary>When set, every frame's submissions are collected here (cleared at each frame's start).</summary>
    public List<Submission>? RecordSubmissions
    {
        get => _submitted;
        set => _submitted = value;
    }

    void DrawStatsOverlay(FrameStats s, int w, int h)
    {
        if (!s.OverlayVisible) return;
        float k = Math.Max(0.6f, h / 720f);
        int size = (int)(18 * k), pad = (int)(8 * k), lineH = size + (int)(4 * k);
        int bw = (int)(330 * k), bh = pad * 2 + lineH * 5;
        // Left, between the race texts and the steering arrows: nothing of the HUD lives there.
        int x = pad, y = (int)(150 * k);
        RL.DrawRectangle(x, y, bw, bh, new Raylib_cs.Color(0, 0, 0, 170));
        var c = new Raylib_cs.Color(230, 240, 255, 255);
        int ty = y + pad;
        Line(x + pad, ty, size, c, "fps ", s.LastFrameMs > 0 ? 1000.0 / s.LastFrameMs : 0, 0, "   frame ", s.LastFrameMs, 1, " ms"); ty += lineH;
        Line(x + pad, ty, size, c, "median ", s.MedianFrameMs, 1, " ms   p99 ", s.P99FrameMs, 1, " ms"); ty += lineH;
        Line(x + pad, ty, size, c, "triangles ", s.LastTriangles, 0, "  max ", s.MaxTriangles, 0, ""); ty += lineH;
        Line(x + pad, ty, size, c, "draw calls ", s.LastDrawCalls, 0, "  max ", s.MaxDrawCalls, 0, ""); ty += lineH;
        Line(x + pad, ty, size, c, "load ", s.LoadSeconds, 2, " s   frames ", s.Frames, 0, "");
    }

    // Formats into a reused buffer: the overlay is on during play and must not allocate per frame.
    void Line(int x, int y, int size, Raylib_cs.Color c, string a, double va, int da, string b, double vb, int db, string tail)
    {
        Span<char> buf = _line;
        int n = 0;
        Append(buf, ref n, a);
        n += Format(buf[n..], va, da);
        Append(buf, ref n, b);
        n += Format(buf[n..], vb, db);
        Append(buf, ref n, tail);
        Span<byte> utf8 = stackalloc byte[n + 1];
        for (int i = 0; i < n; i++) utf8[i] = (byte)buf[i];
        utf8[n] = 0;
        fixed (byte* p = utf8) RL.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, 1, c);
    }

    static void Append(Span<char> buf, ref int n, string s)
    {
        int m = Math.Min(s.Length, buf.Length - n);
        s.AsSpan(0, m).CopyTo(buf[n..]);
        n += m;
    }

    static int Format(Span<char> into, double v, int decimals)
    {
        if (!double.IsFinite(v)) v = 0;
        return v.TryFormat(into, out int written, decimals == 0 ? "F0" : decimals == 1 ? "F1" : "F2", System.Globalization.CultureInfo.InvariantCulture) ? written : 0;
    }

    // ---- the bare loop of the render benchmark ----------------------------------------------------------

    /// <summary>
    /// Draws recorded submissions with plain Raylib calls and the same shader, camera and meshes: the baseline
    /// that the render benchmark holds our renderer against.
    /// </summary>
    public void DrawBare(IReadOnlyList<Submission> submissions, Downhill.Host.Camera cam)
    {
        if (!_open) return;
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(cam.clearColor));
        RL.BeginMode3D(ToRlCamera(cam));
        Rlgl.SetCullFace(0);
        for (int i = 0; i < submissions.Count; i++)
        {
            var s = submissions[i];
            var gpu = GetMesh(s.Mesh);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = s.Material.texture != null ? GetTexture(s.Material.texture) : _white;
            var m = Matrix4x4.Transpose(s.World * Mirror);
            for (int p = 0; p < gpu.Parts.Count; p++) RL.DrawMesh(gpu.Parts[p], _material, m);
        }
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        RL.EndDrawing();
    }
}
