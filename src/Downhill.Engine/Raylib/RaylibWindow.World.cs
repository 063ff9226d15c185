using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;
using HostMesh = Downhill.Host.Mesh;
using HostTexture = Downhill.Host.Texture;
using HostCamera = Downhill.Host.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Downhill.Engine.Raylib;

/// <summary>Particles and text labels placed in the 3D scene.</summary>
public sealed unsafe partial class RaylibWindow
{
    void DrawParticles(LiveList<Emitter> emitters, Camera3D rlCam)
    {
        if (emitters.Count == 0) return;
        Rlgl.DisableDepthMask();
        foreach (var e in emitters)
        {
            var tex = e.texture != null ? GetTexture(e.texture) : _softDot;
            foreach (ref readonly var p in e.particles)
                RL.DrawBillboard(rlCam, tex, M(p.position), p.size, ToRl(p.color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void DrawWorldTexts(LiveComponents live, HostCamera? cam)
    {
        if (cam == null) return;
        float focal = RL.GetRenderHeight() * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        foreach (var t in live.WorldTexts)
        {
            if (string.IsNullOrEmpty(t.text)) continue;
            var sp = cam.WorldToScreenPoint(t.gameObject.position);
            if (sp.Z <= cam.nearClip) continue;
            float size = t.size * focal / sp.Z;
            if (size < 4) continue;
            var m = RL.MeasureTextEx(_font, t.text, size, size * 0.05f);
            DrawOutlined(t.text, new Vector2(sp.X - m.X / 2, sp.Y - m.Y / 2), size, t.color, true);
        }
    }
}
