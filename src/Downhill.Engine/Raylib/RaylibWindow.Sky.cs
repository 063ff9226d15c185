using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostCamera = Downhill.Host.Camera;

namespace Downhill.Engine.Raylib;

/// <summary>The night sky: fixed stars on the sky behind the scene, turning with the view but never moving with it.</summary>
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

    void DrawStars(HostCamera cam, int w, int h)
    {
        var rlCam = ToRlCamera(cam);
        var fwd = cam.gameObject.forward;
        float k = Math.Clamp(RenderSettings.stars, 0, 1);
        foreach (var (dir, bright, size) in Stars)
        {
            if (Vec3.Dot(dir, fwd) < 0.2f) continue;
            var p = RL.GetWorldToScreenEx(M(cam.gameObject.position + dir * 500f), rlCam, w, h);
            if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h) continue;
            byte a = (byte)(255 * k * bright);
            var c = new Raylib_cs.Color((byte)235, (byte)238, (byte)255, a);
            RL.DrawRectangleV(p, new Vector2(size, size), c);
        }
    }
}
