using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;

namespace Downhill.Engine.Raylib;

/// <summary>Sprites, sliders and the viewport cut of scroll views on the screen layer.</summary>
public sealed unsafe partial class RaylibWindow
{
    Rect? _clip;

    /// <summary>Cuts drawing to a scroll view's viewport; null draws everywhere. Only a change flushes the batch.</summary>
    void ClipTo(Rect? clip)
    {
        if (clip == _clip) return;
        if (_clip != null) RL.EndScissorMode();
        _clip = clip;
        if (clip is { } c) RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    void DrawSprite(ScreenSprite sprite)
    {
        float s = Screen.scale;
        // The scaled rectangle, moved like the element's own rectangle (scroll offset, anchor).
        var moved = sprite.screenRect;
        var sr = sprite.scaledRect;
        float dx = moved.X - sprite.rect.X * s, dy = moved.Y - sprite.rect.Y * s;
        var px = new Rect(sr.X * s + dx, sr.Y * s + dy, sr.Width * s, sr.Height * s);
        if (px.Width == 0 || px.Height == 0) return;
        var color = ToRl(sprite.drawColor);
        var pivot = new Vector2(px.X + px.Width * sprite.pivot.X, px.Y + px.Height * sprite.pivot.Y);
        // Negative scales mirror the shape; for flat shapes that is the same shape on the other side.
        var dest = new Rectangle(pivot.X, pivot.Y, MathF.Abs(px.Width), MathF.Abs(px.Height));
        var origin = new Vector2(dest.Width * (px.Width < 0 ? 1 - sprite.pivot.X : sprite.pivot.X), dest.Height * (px.Height < 0 ? 1 - sprite.pivot.Y : sprite.pivot.Y));
        if (sprite.texture != null)
        {
            var tex = GetTexture(sprite.texture);
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, origin, sprite.angle, color);
        }
        else if (sprite.shape == SpriteShape.Circle)
        {
            // An ellipse about the rectangle's centre; turning an ellipse by multiples of 180 degrees changes nothing.
            var centre = pivot + Rotate(new Vector2(dest.Width / 2 - origin.X, dest.Height / 2 - origin.Y), sprite.angle);
            float rx = dest.Width / 2, ry = dest.Height / 2;
            if (MathF.Abs(sprite.angle % 180) > 45 && MathF.Abs(sprite.angle % 180) < 135) (rx, ry) = (ry, rx);
            RL.DrawEllipse((int)centre.X, (int)centre.Y, rx, ry, color);
        }
        else RL.DrawRectanglePro(dest, origin, sprite.angle, color);
    }

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), sn = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * sn, v.X * sn + v.Y * c);
    }

    void DrawSlider(ScreenSlider slider, Rect r)
    {
        float alpha = slider.drawColor.A;
        if (alpha <= 0.004f) return;
        float trackH = MathF.Max(4, r.Height * 0.3f);
        float y = r.Y + (r.Height - trackH) / 2;
        float knobR = MathF.Max(6, r.Height * 0.45f);
        float fx = r.X + r.Width * slider.fraction;
        RL.DrawRectangleRounded(new Rectangle(r.X, y, r.Width, trackH), 1f, 6, ToRl(slider.drawColor));
        var fill = slider.fillColor with { A = slider.fillColor.A * alpha };
        if (fx > r.X) RL.DrawRectangleRounded(new Rectangle(r.X, y, fx - r.X, trackH), 1f, 6, ToRl(fill));
        var knob = slider.knobColor with { A = slider.knobColor.A * alpha };
        var cy = r.Y + r.Height / 2;
        RL.DrawCircleV(new Vector2(fx, cy), knobR + 1.5f, ToRl(new HostColor(0, 0, 0, 0.5f * alpha)));
        RL.DrawCircleV(new Vector2(fx, cy), slider.isDragging ? knobR * 1.15f : knobR, ToRl(knob));
    }
}
