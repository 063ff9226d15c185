using Downhill.Content.Art;
using Downhill.Content.Sound;
using Downhill.MusicPlayer;

namespace Downhill.Content.Scenes;

/// <summary>
/// The menu's music player: the music manager (kept alive across scenes) and a side panel with the
/// now-playing line, a progress slider, the controls, the circle and bar visualisers and three colour
/// sliders, in a scroll view that springs back after a drag. One call from a menu builder adds it all.
/// </summary>
public static class MusicPanel
{
    /// <summary>The panel's usual viewport in reference units (right-anchored), and the height of its content.</summary>
    public static readonly Rect DefaultViewport = new(884, 92, 376, 436);
    const float ContentHeight = 560;

    static readonly Color Panel = new(0.08f, 0.1f, 0.16f, 0.88f), Border = new(1f, 0.7f, 0.2f);
    static readonly Color ButtonFill = new(0.16f, 0.19f, 0.28f, 0.95f), ButtonBorder = new(0.55f, 0.62f, 0.8f);

    /// <summary>Paints the panel's pictures ahead of the menu (the menu's background task calls it).</summary>
    public static void PrePaint()
    {
        _ = Textures.Panel(Panel, Border, 194, 350, 14);
        _ = Textures.Panel(ButtonFill, ButtonBorder, 128, 64, 14);
        _ = Textures.Panel(ButtonFill, Border, 128, 64, 14);
    }

    /// <summary>
    /// Adds the player to the scene being built. The manager goes onto <paramref name="musicObject"/> when the
    /// menu has its own music object (its sound source is then the manager's), else onto a new one.
    /// </summary>
    public static YonderlyMusicManager Build(SceneObject? musicObject = null, Vec3? homeCamera = null, Rect? viewport = null)
    {
        var vp = viewport ?? DefaultViewport;
        SoundBank.Register();
        // The manager: the first menu's copy lives on through races; a later menu's copy removes itself.
        var music = musicObject ?? new SceneObject("Music") { tag = "MusicPlayer" };
        var source = music.GetComponent<SoundSource>() ?? music.AddComponent(new SoundSource());
        // The manager chooses what plays; a clip the object came with must not start on its own.
        source.playOnCreated = false;
        source.clip = null;
        var manager = music.AddComponent(new YonderlyMusicManager { playOnAwake = true, resourcesFolder = "music", volume = 0.6f });

        const float A = 1f;
        float x0 = vp.X, w = vp.Width;
        float ix = x0 + 16, iw = w - 32;

        var root = new SceneObject("MusicPanel");
        var group = root.AddComponent(new ScreenGroup());
        manager.canvasGroup = group;

        var scrollObj = new SceneObject("MusicScroll", root);
        var content = new SceneObject("MusicContent", scrollObj);
        var scroll = scrollObj.AddComponent(new ScrollView
        {
            viewport = vp, anchorX = A, content = content, contentSize = new Vec2(w, ContentHeight),
            movementType = ScrollMovement.Elastic, horizontal = true, vertical = true,
        });
        scrollObj.AddComponent(new ElasticizeScrollPanel { MusicPlayer = scroll });

        SceneObject Child(string name) => new(name, content);
        ScreenText Text(string name, string text, Rect r, float size, TextAlign align = TextAlign.Left, int order = 12) =>
            Child(name).AddComponent(new ScreenText { text = text, rect = r, anchorX = A, fontSize = size, align = align, order = order });

        Child("MusicBackground").AddComponent(new ScreenImage { texture = Textures.Panel(Panel, Border, 194, 350, 14), rect = new Rect(x0, vp.Y, w, ContentHeight), anchorX = A, order = 10 });
        Text("MusicTitle", "MUSIC", new Rect(ix, vp.Y + 12, iw, 30), 28, TextAlign.Center);
        var nowText = Text("NowPlayingText", NowPlaying.NoTrack, new Rect(ix, vp.Y + 50, iw, 24), 19);
        nowText.outline = false;

        float y = vp.Y + 80;
        var links = root.AddComponent(new MusicPanelLinks());
        if (homeCamera is { } home) root.AddComponent(new MusicPanelAtHome { homePosition = home });
        var progress = Child("MusicLength").AddComponent(new ScreenSlider
        {
            rect = new Rect(ix, y, iw, 22), anchorX = A, order = 12, color = new Color(0.3f, 0.33f, 0.42f), fillColor = Border,
        });
        progress.Committed = links.Seek;
        root.AddComponent(new NowPlaying { nowPlayingText = nowText, musicLength = progress });

        // Controls above the visualisers: two rows of buttons, the volume slider between minus and plus.
        y += 36;
        ScreenImage Button(string name, string label, Rect r, Action pressed, out ScreenText text)
        {
            var o = Child(name);
            var img = o.AddComponent(new ScreenImage { texture = Textures.Panel(ButtonFill, ButtonBorder, 128, 64, 14), rect = r, anchorX = A, order = 12 });
            img.Bind(pressed);
            text = o.AddComponent(new ScreenText { text = label, rect = r with { Y = r.Y + (r.Height - 16) / 2 - 1 }, anchorX = A, fontSize = 16, align = TextAlign.Center, order = 13, outline = false });
            return img;
        }
        float bw = (iw - 4 * 6) / 5;
        Button("PreviousButton", "Prev", new Rect(ix, y, bw, 40), links.Previous, out _);
        Button("PlayButton", "Play", new Rect(ix + (bw + 6), y, bw, 40), links.PlayPause, out var playLabel);
        Button("NextButton", "Next", new Rect(ix + 2 * (bw + 6), y, bw, 40), links.Next, out _);
        Button("ShuffleButton", "Shuffle", new Rect(ix + 3 * (bw + 6), y, bw, 40), links.Shuffle, out _);
        var repeat = Button("RepeatButton", "Repeat", new Rect(ix + 4 * (bw + 6), y, bw, 40), links.ToggleRepeat, out _);
        y += 48;
        var mute = Button("MuteButton", "Mute", new Rect(ix, y, bw, 40), links.ToggleMute, out var muteLabel);
        Button("VolumeDownButton", "-", new Rect(ix + bw + 6, y, 40, 40), links.VolumeDown, out _);
        var volume = Child("VolumeSlider").AddComponent(new ScreenSlider
        {
            rect = new Rect(ix + bw + 52 + KnobRoom, y + 9, iw - bw - 52 - 46 - 56 - 2 * KnobRoom, 22), anchorX = A, order = 12, color = new Color(0.3f, 0.33f, 0.42f), fillColor = new Color(0.45f, 0.8f, 1f),
            value = manager.volume,
        });
        volume.ValueChanged = links.SetVolume;
        Button("VolumeUpButton", "+", new Rect(ix + iw - 46 - 52, y, 40, 40), links.VolumeUp, out _);
        var volumeLabel = Text("VolumeText", "", new Rect(ix + iw - 54, y + 10, 54, 20), 18, TextAlign.Right);
        links.playLabel = playLabel; links.repeatButton = repeat; links.muteButton = mute; links.muteLabel = muteLabel;
        links.volumeSlider = volume; links.volumeLabel = volumeLabel;

        // The circle visualiser: a background and two circles, coloured from the sliders and the spectrum.
        y += 54;
        var visRect = new Rect(ix, y, iw, 120);
        var bg = Child("VisualiserBackground").AddComponent(new ScreenSprite { rect = visRect, anchorX = A, order = 11 });
        var centre = visRect.Center;
        var big = Child("BigCircle");
        var bigSprite = big.AddComponent(new ScreenSprite { shape = SpriteShape.Circle, rect = new Rect(centre.X - 50, centre.Y - 50, 100, 100), anchorX = A, order = 12 });
        var small = Child("SmallCircle");
        var smallSprite = small.AddComponent(new ScreenSprite { shape = SpriteShape.Circle, rect = new Rect(centre.X - 28, centre.Y - 28, 56, 56), anchorX = A, order = 13 });

        // Fifteen bars standing on a base line, growing upward with the lowest bins.
        y += 126;
        var barsObj = Child("Bars");
        var bars = new ScreenSprite[BarVisulization.Bars];
        float gap = iw / BarVisulization.Bars, baseY = y + BarsBox;
        for (int i = 0; i < bars.Length; i++)
        {
            float px = ix + gap * (i + 0.5f);
            var bar = new SceneObject($"Bar{i + 1}", barsObj);
            bar.localScale = new Vec3(0, 0.2f, 1);
            // Turned a quarter left, so the bar's own x runs up the screen from its foot.
            bars[i] = bar.AddComponent(new ScreenSprite { rect = new Rect(px, baseY - 50, BarLength, 100), pivot = new Vec2(0, 0.5f), angle = -90, anchorX = A, order = 12 });
        }
        var barVis = barsObj.AddComponent(new BarVisulization { barsSprites = bars, colorMultiplyer = 2.5f, s = 0.5f, v = 0.6f });
        barsObj.AddComponent(new BarsInBox { bars = barVis, maxScale = (BarsBox - 4) / BarLength });

        // Colours of the circle visualiser.
        y += 100;
        ScreenSlider ColourSlider(string name, string label, float value, float at)
        {
            Text(name + "Label", label, new Rect(ix, at + 1, 80, 20), 18);
            return Child(name).AddComponent(new ScreenSlider { rect = new Rect(ix + 84, at, iw - 84, 22), anchorX = A, order = 12, value = value, color = new Color(0.3f, 0.33f, 0.42f), fillColor = Border });
        }
        var hue = ColourSlider("ColorSlider", "Hue", 0.12f, y);
        var sat = ColourSlider("SValueSlider", "Colour", 0.65f, y + 30);
        var val = ColourSlider("VValueSlider", "Bright", 0.75f, y + 60);

        content.AddComponent(new MusicVisulizer
        {
            bigCircle = bigSprite, smallCircle = smallSprite, bg = bg, bigCircleTransform = big, smallCircleTransform = small,
            colorSlider = hue, sValueSlider = sat, vValueSlider = val, size = 1, speed = CircleSpeed,
            variation = hue.value, s = sat.value, v = val.value,
        });

        // Outside the fading group: the button that fades the panel out and back in.
        var toggle = new SceneObject("MusicToggle");
        var toggleImg = toggle.AddComponent(new ScreenImage { texture = Textures.Panel(ButtonFill, Border, 128, 64, 14), rect = new Rect(vp.XMax - 110, vp.Y - 40, 110, 34), anchorX = A, order = 14 });
        toggleImg.Bind(links.ToggleCanvas);
        toggle.AddComponent(new ScreenText { text = "Music", rect = new Rect(vp.XMax - 110, vp.Y - 32, 110, 20), anchorX = A, fontSize = 18, align = TextAlign.Center, order = 15, outline = false });
        return manager;
    }

    /// <summary>Reference units a bar reaches for a spectrum value of 1 (before its box holds it).</summary>
    const float BarLength = 230;
    /// <summary>Room at each end of the volume slider for its knob (a radius and a little), clear of - and +.</summary>
    const float KnobRoom = 10;
    /// <summary>The height of the bars' box, from their base line up to the circle visualiser.</summary>
    const float BarsBox = 90;
    /// <summary>Gain on the highest bin, which carries only the hats' hiss.</summary>
    const float CircleSpeed = 30;
}
