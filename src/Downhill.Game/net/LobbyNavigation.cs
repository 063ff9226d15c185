using Downhill.Frontend;

namespace Downhill.Net;

/// <summary>
/// Keyboard and pad play of the two-player lobby, the way the menu's works: the arrows (or d-pad) move a
/// highlight over what can be pressed now (host and join, the cars, go, the on-screen keyboard's keys, and
/// menu, retry and the rematch controls while they show), Enter (or the pad's press) presses it by a touch at
/// its centre, through the same path as a finger's. Escape stays the pause. The highlight shows once a key
/// has been used and goes when the screen is touched.
/// </summary>
public class LobbyNavigation : Component
{
    public LobbyFlow? lobby;
    /// <summary>Controls of the pause screen and the results (menu, retry, rematch), taken while they show.</summary>
    public List<ScreenImage> controls = new();

    /// <summary>The highlighted control, or null.</summary>
    public ScreenImage? current { get; private set; }
    /// <summary>Whether the highlight is drawn (a key has been used since the last touch).</summary>
    public bool highlightShown => _keyboard && current != null;

    bool _keyboard, _keysOpen;
    readonly List<ScreenImage> _targets = new();
    readonly List<Vec2> _points = new();
    readonly List<ScreenImage> _keys = new();
    ScreenImage[] _bars = [];
    ScreenImage?[]? _pictures;
    readonly Rect[] _barRects = new Rect[4];
    OnScreenKeyboard? _onScreen;
    ScreenImage? _held;
    Vec2? _release;

    /// <summary>Finger id of the presses made here, apart from the mouse's, the script's and the menu's.</summary>
    const int FingerId = 901;
    const float Thick = 5, Margin = 7;

    protected override void onCreated()
    {
        _bars = new ScreenImage[4];
        for (int i = 0; i < 4; i++)
            _bars[i] = new SceneObject("lobby highlight " + i, gameObject).AddComponent(new ScreenImage { color = new Color(1f, 0.85f, 0.3f), enabled = false });
    }

    protected override void onFrame()
    {
        if (_release is Vec2 r) { Input.QueueTouch(new Touch(FingerId, r, TouchPhase.Ended)); _release = null; }
        // Enter finishes an entry on the keyboard that was open when the frame began; it presses nothing else then.
        bool keysWereOpen = _keysOpen;
        Collect();
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId != FingerId && Input.GetTouch(i).phase == TouchPhase.Began) _keyboard = false;

        Vec2 dir = MenuNavigation.Direction();
        bool confirm = Settings.WasPressed("press");
        bool onKey = current != null && _keys.Contains(current);
        // Typing on the keyboard itself takes the highlight off the keys, so Enter is "done" again.
        if (onKey && Input.typedText.Length > 0) { current = null; onKey = false; }
        if (keysWereOpen && !onKey) confirm = false;
        if (dir != Vec2.Zero || confirm) _keyboard = true;

        int at = current != null ? _targets.IndexOf(current) : -1;
        if (at < 0)
        {
            // What the pause screen hid comes back highlighted as it was.
            if (_held != null && _targets.IndexOf(_held) is int back and >= 0) { current = _held; _held = null; }
            else
            {
                // The pause screen's own controls are not worth coming back to.
                if (current != null && !current.isDestroyed && !controls.Contains(current)) _held = current;
                current = _targets.Count > 0 ? _targets[0] : null;
            }
        }
        else if (dir != Vec2.Zero)
        {
            _points.Clear();
            foreach (var t in _targets) _points.Add(t.screenRect.Center);
            current = _targets[MenuNavigation.Step(_points, at, dir)];
        }
        if (confirm && current != null && at >= 0) Press(current.screenRect.Center);
        if (_onScreen != null && !_onScreen.isDestroyed) _onScreen.keyHighlighted = _keyboard && current != null && _keys.Contains(current);
        Place();
    }

    void Press(Vec2 screen)
    {
        Input.QueueTouch(new Touch(FingerId, screen, TouchPhase.Began));
        _release = screen;
    }

    /// <summary>What a touch could press now, in the order the highlight prefers them.</summary>
    void Collect()
    {
        _targets.Clear();
        _keys.Clear();
        // The lobby finds its pictures when it is made; a racing frame allocates nothing.
        if (lobby != null)
            foreach (var i in _pictures ??= [lobby.player1, lobby.player2, lobby.ae86, lobby.rx7fc, lobby.rx7fd, lobby.skyline, lobby.sil80, lobby.evo, lobby.gobutton])
                Add(i);
        foreach (var c in controls) Add(c);
        _onScreen = lobby?.keyboard is { isDestroyed: false } k ? k : null;
        _keysOpen = _onScreen is { active: true };
        if (_keysOpen)
            foreach (var key in _onScreen!.gameObject.GetComponentsInChildren<ScreenImage>())
                if (key.Pressed != null && key.shown) { _targets.Add(key); _keys.Add(key); }
    }

    void Add(ScreenImage? i)
    {
        if (i != null && !i.isDestroyed && i.shown) _targets.Add(i);
    }

    /// <summary>A frame of four bars just outside the highlighted control, drawn over it.</summary>
    void Place()
    {
        bool show = highlightShown;
        foreach (var b in _bars) b.enabled = show;
        if (!show) return;
        var r = current!.rect;
        float x = r.X - Margin, y = r.Y - Margin, w = r.Width + 2 * Margin, h = r.Height + 2 * Margin;
        _barRects[0] = new Rect(x, y, w, Thick);
        _barRects[1] = new Rect(x, y + h - Thick, w, Thick);
        _barRects[2] = new Rect(x, y, Thick, h);
        _barRects[3] = new Rect(x + w - Thick, y, Thick, h);
        for (int i = 0; i < 4; i++)
        {
            _bars[i].rect = _barRects[i];
            _bars[i].anchorX = current.anchorX;
            _bars[i].order = current.order + 3;
        }
    }
}
