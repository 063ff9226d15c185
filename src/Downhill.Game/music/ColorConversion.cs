namespace Downhill.MusicPlayer;

/// <summary>
/// Hue, saturation and value to red, green and blue, shared by the visualisers. The plain form is the usual
/// conversion; the bright form lifts every channel but the value channel by the value, so colours go pale and
/// channels may pass 1.
/// </summary>
public static class ColorConversion
{
    public static Color HsvToRgb(float h, float s, float v, float a = 1) => Convert(h, s, v, a, 1);
    public static Color HsvToRgbBright(float h, float s, float v, float a = 1) => Convert(h, s, v, a, 2);

    static Color Convert(float hue, float saturation, float value, float alpha, float k)
    {
        hue = IntoUnit(hue);
        saturation = MathF.Min(IntoUnit(saturation), 0.999f);
        value = IntoUnit(value);
        if (saturation < 0.001f) return new Color(value, value, value, 1);
        hue = Math.Clamp(hue, 0.001f, 0.999f) * 6;
        value = Math.Clamp(value, 0.001f, 0.999f);
        int i = (int)hue;
        float f = hue - i;
        float p = (k - saturation) * value;
        float q = (k - f * saturation) * value;
        float t = (k - (1 - f) * saturation) * value;
        return i switch
        {
            0 => new Color(value, t, p, alpha),
            1 => new Color(q, value, p, alpha),
            2 => new Color(p, value, t, alpha),
            3 => new Color(p, q, value, alpha),
            4 => new Color(t, p, value, alpha),
            _ => new Color(value, p, q, alpha),
        };
    }

    /// <summary>Steps of whole units into 0..1 (above 1 comes down to at most 1, below 0 up to at least 0).</summary>
    static float IntoUnit(float x)
    {
        // An endless value would never come into range; it counts as 0.
        if (!float.IsFinite(x)) return 0;
        if (x > 1) x -= MathF.Ceiling(x - 1);
        else if (x < 0) x += MathF.Ceiling(-x);
        return x;
    }
}
