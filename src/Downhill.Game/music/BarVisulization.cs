namespace Downhill.MusicPlayer;

/// <summary>Fifteen bars sized and coloured by the lowest spectrum bins; can step through a clip list of its own.</summary>
public class BarVisulization : Component
{
    public SoundClip[] clips = Array.Empty<SoundClip>();
    public ScreenSprite[] barsSprites = Array.Empty<ScreenSprite>();
    public float colorMultiplyer = 1;
    public float s = 1, v = 1;
    public int index;

    public const int Bars = 15;
    readonly float[] _bins = new float[64];

    protected override void onFrame()
    {
        MusicSpectrum.Read(this, _bins);
        for (int i = 0; i < Bars; i++)
        {
            var bar = barsSprites[i];
            bar.gameObject.localScale = new Vec3(_bins[i], 0.2f, 1);
            bar.color = ColorConversion.HsvToRgbBright((_bins[i] + 1) * colorMultiplyer, s, v, 1);
        }
    }

    /// <summary>Plays the next clip of <see cref="clips"/>, after the last the first.</summary>
    public void ChangeSound()
    {
        index++;
        if (index > clips.Length - 1) index = 0;
        Log.Info(index.ToString());
        var src = MusicSpectrum.SourceOf(this) ?? throw new InvalidOperationException($"no sound source for the bars on '{gameObject}'");
        src.clip = clips[index];
        src.Play();
    }
}

/// <summary>
/// Keeps the bars inside their box: after the bars are sized, a bar's length is eased toward the box's
/// height, so quiet bins keep their gain and a loud one stops at the top instead of spilling over.
/// </summary>
public class BarsInBox : Component
{
    public BarVisulization? bars;
    /// <summary>The longest a bar may be drawn, as a local x scale.</summary>
    public float maxScale = 1;

    protected override void onLateFrame()
    {
        if (bars == null || maxScale <= 0) return;
        foreach (var bar in bars.barsSprites)
        {
            if (bar == null) continue;
            var s = bar.gameObject.localScale;
            float x = float.IsFinite(s.X) ? Math.Max(0, s.X) : 0;
            bar.gameObject.localScale = s with { X = maxScale * MathF.Tanh(x / maxScale) };
        }
    }
}
