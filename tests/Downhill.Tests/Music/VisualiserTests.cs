/*
 * Tests what the player shows on screen: colour conversion, the now-playing line with its slider,
 * and the circles and bars that move with the sound. The conversion and line formatting are
 * checked as plain functions. The components are added to a MusicRig scene through its configure
 * callback, so they exist from the first frame, and they are read after game time has run.
 * BuildVisualisers makes the sprites and sliders that the two visualisers need.
 */
using Downhill.MusicPlayer;
using Downhill.Tests.Support;

namespace Downhill.Tests.Music;

public class VisualiserTests
{
    [Theory]
    [InlineData(0.3f, 0f, 0.5f, false, 0.5f, 0.5f, 0.5f)]        // no saturation: grey
    [InlineData(0.5f, 0.5f, 0.5f, false, 0.25f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, true, 0.75f, 1f, 0.5f)]         // bright: lifted by the value
    [InlineData(1.5f, 0.5f, 0.5f, false, 0.25f, 0.5f, 0.5f)]      // hue brought into 0..1
    [InlineData(-0.5f, 0.5f, 0.5f, false, 0.25f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 1.5f, false, 0.5f, 0.5f, 0.5f)]           // value 1.5 comes down to 0.5
    public void Hsv_conversion(float h, float s, float v, bool bright, float r, float g, float b)
    {
        // For hue, saturation and value all 0.5, the plain form gives (0.25, 0.5, 0.5). The bright
        // form adds the value of 0.5 to red and green only, which makes (0.75, 1, 0.5).
        var c = bright ? ColorConversion.HsvToRgbBright(h, s, v, 0.7f) : ColorConversion.HsvToRgb(h, s, v, 0.7f);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
    }

    /// <summary>
    /// Full and empty channels stay slightly off the limits: red is 0.999 instead of 1, and green
    /// and blue are a little above 0.
    /// </summary>
    [Fact]
    public void Pure_red_is_held_just_inside_the_range()
    {
        var c = ColorConversion.HsvToRgb(0, 1, 1);
        Assert.Equal(0.999f, c.R, 5);
        Assert.InRange(c.G, 1e-6f, 0.01f);
        Assert.InRange(c.B, 1e-6f, 0.01f);
        // Infinite and NaN inputs count as 0, so they give the same colour as three zeros.
        Assert.Equal(ColorConversion.HsvToRgb(0, 0, 0), ColorConversion.HsvToRgb(float.PositiveInfinity, float.NaN, float.NegativeInfinity));
    }

    /// <summary>
    /// The track number is counted from 0 and shown from 1. Seconds are cut off, not rounded, so
    /// 59.99 shows as 00:59. Minutes are not carried into hours: 3725 s is 62 * 60 + 5 and shows as
    /// 62:05.
    /// </summary>
    [Theory]
    [InlineData(2, "Sunrise", 65.9f, 200f, "3.  Sunrise (01:05/03:20)")]
    [InlineData(0, "Hairpin", 59.99f, 3600f, "1.  Hairpin (00:59/60:00)")]
    [InlineData(9, "Long", 3725f, 3725.5f, "10.  Long (62:05/62:05)")]
    public void Now_playing_line(int track, string name, float pos, float len, string expected) =>
        Assert.Equal(expected, NowPlaying.Line(track, name, pos, len));

    [Fact]
    public void Now_playing_follows_the_manager_and_leaves_the_slider_alone_without_a_track()
    {
        // Filled in by the configure callback while the rig is being constructed.
        ScreenText text = null!;
        ScreenSlider slider = null!;
        using var r = new MusicRig(2, m =>
        {
            var o = new SceneObject("Now");
            text = o.AddComponent(new ScreenText());
            slider = o.AddComponent(new ScreenSlider());
            o.AddComponent(new NowPlaying { nowPlayingText = text, musicLength = slider });
        });
        r.M.Play();
        r.Seconds(1.5f);
        Assert.Equal("1.  c0 (00:01/00:12)", text.text);
        Assert.Equal(12f, slider.maxValue);
        Assert.InRange(slider.value, 1.4f, 1.6f);

        // Without recycling, and paused, the second Next leaves the list and sets the track to -1.
        // While playing it would go back to the first track.
        r.M.NoRecycle();
        r.M.Pause();
        r.M.Next();
        r.M.Next();                                   // beyond the end: no track
        Assert.Equal(-1, r.M.CurrentTrackNumber());
        // Read before the wait, to show that frames without a track leave the slider as it was.
        float v = slider.value;
        r.Seconds(1);
        Assert.Equal(NowPlaying.NoTrack, text.text);
        Assert.Equal(17, text.text.Length);
        Assert.Equal(v, slider.value);
        Assert.Equal(12f, slider.maxValue);
    }

    /// <summary>
    /// After a change of track in pause, the display must not keep the position of the clip that
    /// was paused.
    /// </summary>
    [Fact]
    public void A_track_chosen_while_paused_shows_its_own_start_and_length_before_play()
    {
        ScreenText text = null!;
        ScreenSlider slider = null!;
        using var r = new MusicRig(1, m =>
        {
            var o = new SceneObject("Now");
            text = o.AddComponent(new ScreenText());
            slider = o.AddComponent(new ScreenSlider());
            o.AddComponent(new NowPlaying { nowPlayingText = text, musicLength = slider });
        });
        // Added after construction, because the rig's constructor resets the list to its own
        // clips. Its 30 s differ from the 12 s of c0, so a length left over from c0 would show.
        r.M.playList.Add(new SoundClip("long", new float[30 * 8000], 1, 8000));
        r.M.Play();
        // Leaves c0 at about 3 s, so a stale position would read 00:03 further down.
        r.Seconds(3.2f);
        r.M.Pause();
        // Longer than the 1 s fade-out, so the source has stopped before the track changes.
        r.Seconds(1.5f);                              // faded out
        r.M.Next();
        r.Frame();
        Assert.Equal("2.  long (00:00/00:30)", text.text);
        Assert.Equal(30f, slider.maxValue);
        Assert.Equal(0f, slider.value);

        r.M.Play();
        r.Seconds(1.2f);
        Assert.Equal("2.  long (00:01/00:30)", text.text);
    }

    [Fact]
    public void Silence_leaves_the_circles_at_their_size_and_the_bars_flat_and_music_moves_them()
    {
        MusicVisulizer vis = null!;
        BarVisulization bars = null!;
        using var r = new MusicRig(1, m => (vis, bars) = BuildVisualisers(m.gameObject));
        r.Frame();
        Assert.Equal(new Vec3(1.5f, 1.5f, 1), vis.bigCircleTransform!.localScale);
        Assert.Equal(new Vec3(1.5f, 1.5f, 1), vis.smallCircleTransform!.localScale);
        // A bar's length is its X scale, so a silent bar is 0 in X and keeps its thickness of 0.2
        // in Y.
        Assert.All(bars.barsSprites.Take(15), b => Assert.Equal(new Vec3(0, 0.2f, 1), b.gameObject.localScale));

        // Noise reaches every bin: the circles stretch and the bars rise.
        var rng = new Random(3);
        var noise = new SoundClip("noise", Enumerable.Range(0, 48000 * 2).Select(_ => (float)(rng.NextDouble() - 0.5)).ToArray(), 1, 48000);
        // Replaced before Play, so this clip is the one put on the source.
        r.M.playList[0] = noise;
        r.M.Play();
        r.Game.Frames(5);
        Assert.True(vis.h > 0);
        // The two circles react in opposite ways: the big one widens and flattens, the small one
        // narrows and grows taller.
        Assert.True(vis.bigCircleTransform.localScale.X > 1.5f && vis.bigCircleTransform.localScale.Y < 1.5f);
        Assert.True(vis.smallCircleTransform.localScale.X < 1.5f && vis.smallCircleTransform.localScale.Y > 1.5f);
        Assert.All(bars.barsSprites.Take(15), b => Assert.True(b.gameObject.localScale.X > 0));
        // Slider values of the frame before colour the next frame.
        Assert.Equal(0.25f, vis.variation);
        Assert.Equal(ColorConversion.HsvToRgb(0.25f, vis.s, vis.v - 0.03f, 1), vis.bg!.color);
    }

    [Fact]
    public void ChangeSound_steps_through_its_clips_and_wraps()
    {
        BarVisulization bars = null!;
        using var r = new MusicRig(1, m => (_, bars) = BuildVisualisers(m.gameObject));
        bars.clips = MusicRig.MakeClips(3);
        var played = new List<string>();
        // The index moves on before the clip is played, so the first call plays c1, and the third
        // wraps round to c0.
        for (int i = 0; i < 4; i++) { bars.ChangeSound(); played.Add(r.Src.clip!.name); }
        Assert.Equal(new[] { "c1", "c2", "c0", "c1" }, played);
        Assert.True(r.Src.isPlaying);

        bars.clips = Array.Empty<SoundClip>();
        // An empty array is not passed over: reading a clip from it throws.
        Assert.ThrowsAny<IndexOutOfRangeException>(() => bars.ChangeSound());
    }

    /// <summary>
    /// Puts both visualisers on the music object, where the sound source also sits; ChangeSound
    /// plays through that source.
    /// </summary>
    static (MusicVisulizer, BarVisulization) BuildVisualisers(SceneObject on)
    {
        // Each sprite gets an object of its own, because the visualisers scale the object and
        // would otherwise stretch the others with it.
        ScreenSprite Sprite(string name) => new SceneObject(name).AddComponent(new ScreenSprite());
        var hue = new SceneObject("hue").AddComponent(new ScreenSlider { value = 0.25f });
        var vis = on.AddComponent(new MusicVisulizer
        {
            bg = Sprite("bg"), bigCircle = Sprite("big"), smallCircle = Sprite("small"), size = 1.5f, speed = 40,
            colorSlider = hue, sValueSlider = new SceneObject("s").AddComponent(new ScreenSlider { value = 0.5f }),
            vValueSlider = new SceneObject("v").AddComponent(new ScreenSlider { value = 0.8f }),
        });
        // The circles are scaled through these references, so they must point at the objects of
        // the sprites made above.
        vis.bigCircleTransform = vis.bigCircle!.gameObject;
        vis.smallCircleTransform = vis.smallCircle!.gameObject;
        var bars = on.AddComponent(new BarVisulization { barsSprites = Enumerable.Range(0, 15).Select(i => Sprite($"bar{i}")).ToArray() });
        return (vis, bars);
    }
}
