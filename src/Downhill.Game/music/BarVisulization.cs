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

    protected internal override void onFrame()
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
