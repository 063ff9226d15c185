/*
 * Draws the live screen elements from the lowest order to the highest, each within its own clip
 * rectangle. DrawScreenLayer sorts a reused copy, then draws sprites, sliders, images and texts by
 * their type. Texts go through Lines, which breaks them up, and DrawOutlined, which puts each line
 * on screen with its shadow. All of them measure and draw with a letter spacing of 5% of the size,
 * which must stay equal or alignment and wrapping drift from what is drawn.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;

namespace Downhill.Engine.Raylib;

/// <summary>The screen-space layer: images and texts by draw order.</summary>
public sealed unsafe partial class RaylibWindow
{
    static readonly Comparison<ScreenElement> ByOrder = (a, b) => a.order.CompareTo(b.order);

    void DrawScreenLayer(LiveComponents live)
    {
        // A copy to sort by draw order; the live list stays in creation order.
        _screen.Clear();
        foreach (var e in live.ScreenElements) _screen.Add(e);
        // Stable by order: insertion sort keeps creation order among equals and allocates nothing.
        for (int i = 1; i < _screen.Count; i++)
        {
            var x = _screen[i]; int j = i - 1;
            // The strict comparison stops at an equal order: elements a, b, c with orders 1, 0, 1
            // end up as b, a, c.
            while (j >= 0 && ByOrder(_screen[j], x) > 0) { _screen[j + 1] = _screen[j]; j--; }
            _screen[j + 1] = x;
        }
        float s = Screen.scale;
        foreach (var e in _screen)
        {
            var r = e.screenRect;
            ClipTo(e.clipRect);
            // Nearly transparent elements are skipped, except sliders, which are drawn whatever
            // their own alpha.
            if (e.drawColor.A <= 0.004f && e is not ScreenSlider) continue;
            switch (e)
            {
                case ScreenSprite sprite: DrawSprite(sprite); break;
                case ScreenSlider slider: DrawSlider(slider, r); break;
                case ScreenImage img:
                {
                    var c = img.drawColor;
                    // Holding multiplies red, green and blue only, so the image keeps its alpha.
                    var tint = img.isHeld ? new HostColor(c.R * img.heldTint.R, c.G * img.heldTint.G, c.B * img.heldTint.B, c.A) : c;
                    if (img.texture == null) { RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(tint)); break; }
                    var tex = GetTexture(img.texture);
                    RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(tint));
                    break;
                }
                case ScreenText txt when !string.IsNullOrEmpty(txt.text):
                {
                    float size = txt.fontSize * s;
                    float y = r.Y;
                    foreach (var line in Lines(txt, size, r.Width))
                    {
                        var m = RL.MeasureTextEx(_font, line, size, size * 0.05f);
                        // Every line is measured by itself, so centred and right-aligned lines
                        // each find their own start.
                        float x = txt.align switch { TextAlign.Center => r.X + (r.Width - m.X) / 2, TextAlign.Right => r.XMax - m.X, _ => r.X };
                        DrawOutlined(line, new Vector2(x, y), size, txt.drawColor, txt.outline);
                        y += size * 1.15f;
                    }
                    break;
                }
            }
        }
        ClipTo(null);
    }

    /// <summary>
    /// Reused for each text: the list Lines returns is valid only until its next call.
    /// </summary>
    readonly List<string> _lines = new();

    /// <summary>The text's lines; wrapped at spaces to the width when the element asks for it.</summary>
    List<string> Lines(ScreenText txt, float size, float width)
    {
        _lines.Clear();
        if (!txt.wrap && txt.text.IndexOf('\n') < 0) { _lines.Add(txt.text); return _lines; }
        foreach (var para in txt.text.Split('\n'))
        {
            // A paragraph that fits is kept whole, even an empty one, so a blank line still takes
            // up its height.
            if (!txt.wrap || RL.MeasureTextEx(_font, para, size, size * 0.05f).X <= width) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            string cur = "";
            foreach (var w in words)
            {
                string next = cur.Length == 0 ? w : cur + " " + w;
                // A line is closed before the word that would overflow it, and that word starts
                // the next. A single word wider than the limit is not split; it gets a line of its
                // own and sticks out.
                if (cur.Length > 0 && RL.MeasureTextEx(_font, next, size, size * 0.05f).X > width) { _lines.Add(cur); cur = w; }
                else cur = next;
            }
            if (cur.Length > 0) _lines.Add(cur);
        }
        return _lines;
    }

    void DrawOutlined(string text, Vector2 at, float size, HostColor color, bool outline)
    {
        float spacing = size * 0.05f;
        if (outline)
        {
            // At size 36 the offset is 2, so the dark copies sit at (2, 2) and (-1, 1). Their
            // alpha follows the text's, so both fade together.
            float o = MathF.Max(1f, size / 18f);
            var shadow = new Raylib_cs.Color(0, 0, 0, (int)(color.A * 200));
            RL.DrawTextEx(_font, text, at + new Vector2(o, o), size, spacing, shadow);
            RL.DrawTextEx(_font, text, at + new Vector2(-o * 0.5f, o * 0.5f), size, spacing, shadow);
        }
        RL.DrawTextEx(_font, text, at, size, spacing, ToRl(color));
    }
}
