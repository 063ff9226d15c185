/*
 * Draws the current notice as a rounded box with text, centred near the top of the window, and
 * fades it by the unscaled clock.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>Messages drawn over everything: a course that is not available, say.</summary>
public sealed unsafe partial class RaylibWindow
{
    void DrawNotice(int w, int h)
    {
        if (!Notice.isShown) return;
        // Sizes are given for a height of 720: at 1080 the scale is 1.5 and the text size 51.
        float s = h / 720f;
        float size = 34 * s;
        var m = RL.MeasureTextEx(_font, Notice.text, size, size * 0.05f);
        float pw = m.X + 64 * s, ph = m.Y + 30 * s;
        var box = new Rectangle((w - pw) / 2, h * 0.115f, pw, ph);
        // Fades out over its last half second.
        float left = Notice.until - Clock.unscaledTime;
        // With 0.25 s left the alpha is 127; the clamp holds it at 0 once the time has passed.
        byte a = (byte)(Math.Clamp(left / 0.5f, 0f, 1f) * 255);
        RL.DrawRectangleRounded(box, 0.4f, 12, new Raylib_cs.Color(20, 24, 36, (int)(a * 0.85f)));
        RL.DrawRectangleRoundedLinesEx(box, 0.4f, 12, 2 * s, new Raylib_cs.Color(255, 190, 80, (int)a));
        RL.DrawTextEx(_font, Notice.text, new Vector2(box.X + 32 * s, box.Y + 15 * s), size, size * 0.05f, new Raylib_cs.Color(255, 245, 225, (int)a));
    }
}
