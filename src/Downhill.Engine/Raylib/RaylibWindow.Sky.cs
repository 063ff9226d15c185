using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostCamera = Downhill.Host.Camera;

namespace Downhill.Engine.Raylib;

/// <summary>
/// The sky: a gradient from the zenith's colour to the horizon's, and at night fixed stars on it, turning with
/// the view but never moving with it. It is drawn after the opaque meshes, at the far end of the depth range,
/// so only the pixels the land leaves open are shaded: the land covers most of the screen.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    const int StarCount = 700;
    static readonly (Vec3 Dir, float Bright, float Size)[] Stars = MakeStars();

    static (Vec3, float, float)[] MakeStars()
    {
        // A fixed seed: the same sky every night.
        var rng = new Random(1871);
        var s = new (Vec3, float, float)[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            float az = (float)rng.NextDouble() * MathF.Tau;
            // More stars near the zenith than a uniform spread gives, none right on the horizon haze.
            float el = MathF.Asin(0.06f + 0.94f * MathF.Sqrt((float)rng.NextDouble()));
            var d = new Vec3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
            float b = MathF.Pow((float)rng.NextDouble(), 2.2f);
            s[i] = (d, 0.25f + 0.75f * b, b > 0.85f ? 2f : 1f);
        }
        return s;
    }

    /// <summary>Depth of the sky in normalised device units: behind everything the far plane lets through.</summary>
    const float SkyDepth = 0.999999f;

    void DrawSky(HostCamera cam, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // The batch is drawn with these two: identity for both puts the vertices straight on the screen.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        var top = ToRl(RenderSettings.skyTop);
        var horizon = ToRl(RenderSettings.skyHorizon);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1, 1, SkyDepth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(-1, -1, SkyDepth);
        Rlgl.Vertex3f(1, -1, SkyDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1, 1, SkyDepth);
        Rlgl.End();
        if (RenderSettings.stars > 0) DrawStars(cam, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>The stars as small squares on the sky's plane, in the batch the sky opened.</summary>
    void DrawStars(HostCamera cam, int w, int h)
    {
        var rlCam = ToRlCamera(cam);
        var fwd = cam.gameObject.forward;
        float k = Math.Clamp(RenderSettings.stars, 0, 1);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (dir, bright, size) in Stars)
        {
            if (Vec3.Dot(dir, fwd) < 0.2f) continue;
            var p = RL.GetWorldToScreenEx(M(cam.gameObject.position + dir * 500f), rlCam, w, h);
            if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h) continue;
            byte a = (byte)(255 * k * bright);
            float x0 = 2 * p.X / w - 1, x1 = 2 * (p.X + size) / w - 1, y0 = 1 - 2 * p.Y / h, y1 = 1 - 2 * (p.Y + size) / h;
            Rlgl.Color4ub(235, 238, 255, a);
            Rlgl.Vertex3f(x0, y0, SkyDepth);
            Rlgl.Vertex3f(x0, y1, SkyDepth);
            Rlgl.Vertex3f(x1, y1, SkyDepth);
            Rlgl.Vertex3f(x1, y0, SkyDepth);
        }
        Rlgl.End();
    }
}
