using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostCamera = Downhill.Host.Camera;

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

    /// <summary>Font size the labels are laid out at; the label's world size scales it.</summary>
    const float LabelFontSize = 64f;

    /// <summary>
    /// Labels are drawn in the scene after the meshes, facing the camera, and tested against the depth the
    /// meshes left, so a tree in front of a sign hides its text. Only those from <paramref name="from"/> up to
    /// <paramref name="to"/> ahead of the camera: a veil between splits them into two passes.
    /// </summary>
    void DrawWorldTexts(LiveComponents live, HostCamera? cam, float from, float to)
    {
        if (cam == null || live.WorldTexts.Count == 0) return;
        var o = cam.gameObject;
        var camPos = o.position;
        float focal = RL.GetRenderHeight() * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        Vector3 right = M(o.right), up = M(o.up), fwd = M(o.forward);
        bool begun = false;
        foreach (var t in live.WorldTexts)
        {
            if (string.IsNullOrEmpty(t.text) || !(t.size > 0)) continue;
            var p = t.gameObject.position;
            float depth = Vec3.Dot(p - camPos, o.forward);
            if (depth <= cam.nearClip || depth >= cam.farClip) continue;
            if (depth < from || depth >= to) continue;
            // Too small to read: not worth the glyphs.
            if (t.size * focal / depth < 3f) continue;
            if (!begun)
            {
                Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClip), Math.Max(cam.nearClip + 1, cam.farClip));
                RL.BeginMode3D(ToRlCamera(cam));
                Rlgl.DisableBackfaceCulling();
                begun = true;
            }
            float k = t.size / LabelFontSize;
            var m = RL.MeasureTextEx(_font, t.text, LabelFontSize, LabelFontSize * 0.05f);
            // A label turned to the camera would cut into the sign it stands on when seen at an angle, so it is
            // drawn nearer the camera by half its width, and shrunk to keep the same size on the screen.
            float lift = MathF.Min(m.X * 0.5f * k, (depth - cam.nearClip) * 0.5f);
            float shrink = (depth - lift) / depth;
            k *= shrink;
            var centre = M(camPos + (p - camPos) * shrink);
            // Text runs right along the camera's right and down along its down, centred on the object.
            var origin = centre - right * (m.X * 0.5f * k) + up * (m.Y * 0.5f * k);
            var basis = new Matrix4x4(
                right.X * k, right.Y * k, right.Z * k, 0,
                -up.X * k, -up.Y * k, -up.Z * k, 0,
                fwd.X * k, fwd.Y * k, fwd.Z * k, 0,
                origin.X, origin.Y, origin.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(basis));
            float sh = LabelFontSize / 18f;
            var shadow = new Raylib_cs.Color(0, 0, 0, (int)(t.color.A * 190));
            // The shadow sits a hair behind the letters so they never fight over depth.
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, 0, 1.5f);
            RL.DrawTextEx(_font, t.text, new Vector2(sh, sh), LabelFontSize, LabelFontSize * 0.05f, shadow);
            Rlgl.PopMatrix();
            RL.DrawTextEx(_font, t.text, Vector2.Zero, LabelFontSize, LabelFontSize * 0.05f, ToRl(t.color));
            Rlgl.PopMatrix();
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }
}
