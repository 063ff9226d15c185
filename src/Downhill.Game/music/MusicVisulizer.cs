namespace Downhill.MusicPlayer;

/// <summary>
/// Colours a background and two circles from the music's spectrum and stretches the circles with it: the big
/// one widens and flattens, the small one narrows and stretches. Hue offset, saturation and value come from
/// three sliders.
/// </summary>
public class MusicVisulizer : Component
{
    public ScreenSprite? bigCircle, smallCircle, bg;
    public SceneObject? bigCircleTransform, smallCircleTransform;
    public float variation;
    public float speed = 1;
    public float h;
    public float s, v;
    public ScreenSlider? colorSlider, sValueSlider, vValueSlider;
    public float size = 1;

    readonly float[] _bins = new float[64];

    protected override void onFrame()
    {
        MusicSpectrum.Read(this, _bins);
        h = _bins[62] * speed;
        bg!.color = ColorConversion.HsvToRgb(variation, s, v - 0.03f, 1);
        bigCircle!.color = ColorConversion.HsvToRgb(h - variation, s, v, 1);
        smallCircle!.color = ColorConversion.HsvToRgb(h + variation, s, v, 1);
        bigCircleTransform!.localScale = new Vec3(size + 2 * h, size - 4 * h, 1);
        smallCircleTransform!.localScale = new Vec3(size - 4 * h, size + 4 * h, 1);
        if (colorSlider != null) variation = colorSlider.value;
        if (sValueSlider != null) s = sValueSlider.value;
        if (vValueSlider != null) v = vValueSlider.value;
    }
}

/// <summary>Where the visualisers hear the music.</summary>
internal static class MusicSpectrum
{
    /// <summary>
    /// The spectrum of the sound source on the visualiser's own object; a visualiser in a scene built after
    /// the music manager has moved on listens to the manager's source instead, since that is what plays.
    /// </summary>
    public static SoundSource? SourceOf(Component c) =>
        c.GetComponent<SoundSource>() ?? YonderlyMusicManager.instance?.audioSource;

    public static void Read(Component c, float[] bins)
    {
        var src = SourceOf(c);
        if (src == null) Array.Clear(bins);
        else src.GetSpectrumData(bins, 0, FftWindow.Triangle);
    }
}
