/*
 * Builds the four-tab settings panel once, hidden, and drives it each frame. BuildLines describes
 * every row as a Line whose delegates read Settings.Current and write through Settings.Change;
 * BuildTab then turns those lines into screen objects, so it must run second. Mouse handlers and
 * Keys both act through Step, Listen and Pressed, and Refresh afterwards copies the current
 * settings back into the visible rows, so no row keeps a value of its own. tab, row, _cell and
 * _listen are the shared cursor: row and _listen index the current tab's lines. Open and Close
 * also pair up the navigation hold and the music panel's fade, and Close saves. SyncMusicVolume
 * runs even while the view is closed.
 */
using System.Globalization;
using Downhill.MusicPlayer;

namespace Downhill.Frontend;

/// <summary>
/// The menu's settings: display, sound, controls and gameplay on four tabs, drawn on the screen layer over
/// the title view. The mouse clicks a row's arrows, values, sliders and key cells; the menu keys (or pad)
/// move a highlight: up and down pick a row, left and right change its value, press starts a rebinding or
/// presses a button, back leaves. Every change is in force at once; leaving the view saves them.
/// </summary>
public class SettingsView : Component
{
    /// <summary>Configured: the panel, the buttons, and the highlight's picture.</summary>
    public Texture? panelTexture, buttonTexture, tabTexture, tabOnTexture;
    /// <summary>Configured: the menu's keyboard navigation, held while the view is open.</summary>
    public MenuNavigation? navigation;
    /// <summary>Configured: where the panel sits (reference units, left-anchored).</summary>
    public Rect area = new(40, 56, 820, 656);

    /// <summary>
    /// The order is shared with _tabs, _tabRoots and BuildLines, and BuildTab treats index 2 as the
    /// controls tab; moving a name means moving all of them.
    /// </summary>
    public static readonly string[] TabNames = { "display", "sound", "controls", "gameplay" };

    public bool isOpen { get; private set; }
    public int tab { get; private set; }
    /// <summary>The highlighted row of the tab; -1 is the row of tabs.</summary>
    public int row { get; private set; }
    /// <summary>The action whose input is being listened for, or -1.</summary>
    public int listening => _listen >= 0 ? Rows[_listen].Action : -1;
    /// <summary>Listening for a pad input (the row's second cell) rather than a key.</summary>
    public bool listeningPad => _listen >= 0 && _cell == 1;

    enum Kind { Choice, Slider, Binding, Button }

    /// <summary>
    /// One row of a tab. Kind decides which members count: Choice uses Options, Get and Set; Slider
    /// uses GetF and SetF; Binding uses Action; Button uses Pressed. The defaults let the unused
    /// delegates be called without a null check.
    /// </summary>
    sealed class Line
    {
        public Kind Kind;
        public string Label = "";
        /// <summary>
        /// A function rather than an array, so the resolution row reads Display.Modes afresh each
        /// time it is shown or stepped.
        /// </summary>
        public Func<string[]> Options = () => Array.Empty<string>();
        public Func<int> Get = () => 0;
        public Action<int> Set = _ => { };
        public Func<float> GetF = () => 0;
        public Action<float> SetF = _ => { };
        public int Action = -1;
        public Action? Pressed;
        public SceneObject? Obj;
        public ScreenText? Value, CellA, CellB, NoteText;
        public ScreenImage? ValueBox, BoxA, BoxB;
        public ScreenSlider? Slider;
        /// <summary>
        /// The texts last written to Value, CellA and CellB, compared by SetText so that a label is
        /// assigned only when its text changes.
        /// </summary>
        public string Shown = "", ShownA = "", ShownB = "";
    }

    readonly List<Line>[] _tabs = { new(), new(), new(), new() };
    readonly List<ScreenImage> _tabButtons = new();
    SceneObject? _root;
    readonly SceneObject?[] _tabRoots = new SceneObject?[4];
    ScreenImage? _highlight;
    /// <summary>
    /// The chosen cell of a binding row: 0 for the key, 1 for the pad. Other kinds of row ignore
    /// it.
    /// </summary>
    int _cell;
    /// <summary>
    /// Index into Rows of the binding row being listened for, or -1. It is only meaningful for the
    /// current tab, which is why ShowTab clears it.
    /// </summary>
    int _listen = -1;
    float _listenSince;
    bool _listenArmed;
    /// <summary>
    /// The music volume on which the panel and the settings last agreed; -1 until the first sync.
    /// </summary>
    float _seenMusic = -1;

    List<Line> Rows => _tabs[tab];

    const float RowH = 30, ValueX = 380, CellX = 290, CellW = 250;
    float X0 => area.X + 24;

    protected override void onCreated()
    {
        // The lines must exist before BuildTab lays them out, and _root before anything is
        // parented to it.
        BuildLines();
        _root = new SceneObject("settingsview", gameObject);
        var bg = new SceneObject("settingsbackground", _root);
        // The backdrop dims the title view. A still scroll view over the whole screen makes every touch outside
        // the music panel one of the screen layer, so nothing behind the view is pressed, while the rows' own
        // buttons and sliders (which a control beneath would block) still take theirs.
        var backdrop = new Rect(-400, 0, 2080, 720);
        bg.AddComponent(new ScreenImage { rect = backdrop, anchorX = 0, color = new Color(0, 0, 0, 0.35f), order = 4 });
        bg.AddComponent(new ScrollView { viewport = backdrop, anchorX = 0, contentSize = new Vec2(backdrop.Width, backdrop.Height), horizontal = false, vertical = false, movementType = ScrollMovement.Clamped });
        bg.AddComponent(new ScreenImage { texture = panelTexture, rect = area, anchorX = 0, order = 5, color = panelTexture == null ? new Color(0.08f, 0.1f, 0.16f) : Color.White });
        Text(_root, "settingstitle", "SETTINGS", new Rect(area.X, area.Y + 10, area.Width, 34), 30, TextAlign.Center);
        // Four equal tabs with 8 between them and 24 at either side: for a width of 820, (820 - 48
        // - 24) / 4 = 187, so the last tab ends at 836, 24 short of the panel's right edge at 860.
        float tw = (area.Width - 48 - 3 * 8) / 4;
        for (int t = 0; t < 4; t++)
        {
            // A copy for the handler: the loop variable is shared by all the lambdas and ends at
            // 4, which ShowTab would clamp to the last tab for every button.
            int at = t;
            var r = new Rect(X0 + t * (tw + 8), area.Y + 52, tw, 38);
            var o = new SceneObject("settingstab " + TabNames[t], _root);
            var img = o.AddComponent(new ScreenImage { texture = tabTexture, rect = r, anchorX = 0, order = 6 });
            img.Bind(() => { ShowTab(at); row = -1; });
            o.AddComponent(new ScreenText { text = TabNames[t], rect = r with { Y = r.Y + 9 }, anchorX = 0, fontSize = 20, align = TextAlign.Center, order = 7, outline = false });
            _tabButtons.Add(img);
        }
        var hl = new SceneObject("settingshighlight", _root);
        // Order 6 puts the highlight over the panel (5) but under the rows' boxes and sliders (7).
        // Its size here is a placeholder that PlaceHighlight replaces.
        _highlight = hl.AddComponent(new ScreenImage { rect = new Rect(0, 0, 10, 10), anchorX = 0, color = new Color(1f, 0.8f, 0.25f, 0.45f), order = 6 });
        for (int t = 0; t < 4; t++) BuildTab(t);
        _root.SetActive(false);
    }

    ScreenText Text(SceneObject parent, string name, string text, Rect r, float size, TextAlign align = TextAlign.Left, int order = 8)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new ScreenText { text = text, rect = r, anchorX = 0, fontSize = size, align = align, order = order, outline = false });
    }

    /// <summary>
    /// A button with a centred label. The label goes out separately because choice and binding rows
    /// rewrite it later, while the image is kept for its rect, which places the highlight.
    /// </summary>
    ScreenImage Box(SceneObject parent, string name, Rect r, Action pressed, string text, out ScreenText label)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent(new ScreenImage { texture = buttonTexture, rect = r, anchorX = 0, order = 7, color = buttonTexture == null ? new Color(0.2f, 0.24f, 0.34f) : Color.White });
        img.Bind(pressed);
        label = o.AddComponent(new ScreenText { text = text, rect = r with { Y = r.Y + (r.Height - 18) / 2 - 1 }, anchorX = 0, fontSize = 18, align = TextAlign.Center, order = 8, outline = false });
        return img;
    }

    // ---- the rows ---------------------------------------------------------------------------------------

    void BuildLines()
    {
        var display = _tabs[0];
        display.Add(Choice("window", new[] { "windowed", "fullscreen", "borderless" }, () => (int)S.Fullscreen, i => Change(s => s.Fullscreen = (WindowMode)i)));
        // Get gives -1 when the stored size is not among the display's modes; Refresh then shows
        // the size through Custom, and a step starts from the first mode. Width and height are set
        // in one Change so that no mixed size is ever applied.
        display.Add(new Line
        {
            Kind = Kind.Choice, Label = "resolution",
            Options = () => Display.Modes.Select(m => $"{m.Width} x {m.Height}").ToArray(),
            Get = () => ModeIndex(),
            Set = i => { var m = Display.Modes[i]; Change(s => { s.Width = m.Width; s.Height = m.Height; }); },
        });
        display.Add(OnOff("vsync", () => S.Vsync, v => Change(s => s.Vsync = v)));
        // The labels match GameSettings.FrameCaps by position, so both must keep the same order
        // and length. A stored cap that is not in the table shows as the first entry.
        display.Add(Choice("frame cap", new[] { "30", "60", "120", "none" }, () => Math.Max(0, Array.IndexOf(GameSettings.FrameCaps, S.FrameCap)), i => Change(s => s.FrameCap = GameSettings.FrameCaps[i])));
        var msaa = OnOff("smooth edges", () => S.Msaa, v => Change(s => s.Msaa = v));
        display.Add(msaa);
        display.Add(Choice("draw distance", new[] { "near", "far" }, () => (int)S.DrawDistance, i => Change(s => s.DrawDistance = (DrawDistance)i)));
        display.Add(Button("back", Close));

        var sound = _tabs[1];
        sound.Add(Slider("master volume", () => S.MasterVolume, v => Change(s => s.MasterVolume = v)));
        sound.Add(Slider("music volume", () => S.MusicVolume, v => Change(s => s.MusicVolume = v)));
        sound.Add(Slider("effects volume", () => S.EffectsVolume, v => Change(s => s.EffectsVolume = v)));
        sound.Add(OnOff("mute when away", () => S.MuteUnfocused, v => Change(s => s.MuteUnfocused = v)));
        sound.Add(Button("back", Close));

        var controls = _tabs[2];
        // Action is one index into Actions, Titles and the bindings, so the rows follow the order
        // of InputBindings.Actions. These rows have no getter or setter; Refresh and ListenStep
        // work from Action.
        for (int a = 0; a < InputBindings.Actions.Length; a++)
            controls.Add(new Line { Kind = Kind.Binding, Label = InputBindings.Titles[a], Action = a });
        controls.Add(Choice("stick dead zone", Names(GameSettings.StickDeadZones, "0.##"), () => Index(GameSettings.StickDeadZones, S.StickDeadZone, 2), i => Change(s => s.StickDeadZone = GameSettings.StickDeadZones[i])));
        controls.Add(Choice("stick sensitivity", Names(GameSettings.StickSensitivities, "0.##x"), () => Index(GameSettings.StickSensitivities, S.StickSensitivity, 2), i => Change(s => s.StickSensitivity = GameSettings.StickSensitivities[i])));
        controls.Add(Choice("stick curve", new[] { "straight", "soft", "softer", "softest" }, () => Index(GameSettings.StickCurves, S.StickCurve, 1), i => Change(s => s.StickCurve = GameSettings.StickCurves[i])));
        controls.Add(Button("defaults", () => Change(s => s.Bindings.Reset())));
        controls.Add(Button("back", Close));

        var play = _tabs[3];
        // One row stands for two settings. Choosing "off" clears ShowSpeed and leaves Units alone;
        // from "mph" (2) a step right gives (2 + 1) % 3 = 0, "off", and another gives 1, which
        // sets km/h.
        play.Add(Choice("speed in the HUD", new[] { "off", "km/h", "mph" },
            () => S.ShowSpeed ? (S.Units == SpeedUnits.Mph ? 2 : 1) : 0,
            i => Change(s => { s.ShowSpeed = i > 0; if (i > 0) s.Units = i == 2 ? SpeedUnits.Mph : SpeedUnits.Kmh; })));
        play.Add(Choice("race camera", new[] { "chase", "bonnet" }, () => (int)S.Camera, i => Change(s => s.Camera = (RaceCameraView)i)));
        play.Add(OnOff("pause when away", () => S.PauseUnfocused, v => Change(s => s.PauseUnfocused = v)));
        play.Add(OnOff("advert after a race", () => S.FinishAdvert, v => Change(s => s.FinishAdvert = v)));
        play.Add(OnOff("input overlay", () => S.InputOverlay, v => Change(s => s.InputOverlay = v)));
        play.Add(Button("back", Close));
    }

    static GameSettings S => Settings.Current;
    static string[] Names(float[] values, string format) => values.Select(v => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Finds v by exact float equality; a value that is not in the table, such as one edited by
    /// hand, yields the fallback index instead of -1.
    /// </summary>
    static int Index(float[] values, float v, int fallback) => Array.IndexOf(values, v) is int i and >= 0 ? i : fallback;
    static void Change(Action<GameSettings> c) => Settings.Change(c);

    /// <summary>
    /// The first mode with the stored width and height, or -1 if there is none.
    /// </summary>
    static int ModeIndex()
    {
        var modes = Display.Modes;
        for (int i = 0; i < modes.Count; i++) if (modes[i].Width == S.Width && modes[i].Height == S.Height) return i;
        return -1;
    }

    static Line Choice(string label, string[] options, Func<int> get, Action<int> set) =>
        new() { Kind = Kind.Choice, Label = label, Options = () => options, Get = get, Set = set };

    /// <summary>
    /// A choice of two, so index 1 means on, and with wrapping a step in either direction flips it.
    /// </summary>
    static Line OnOff(string label, Func<bool> get, Action<bool> set) =>
        Choice(label, new[] { "off", "on" }, () => get() ? 1 : 0, i => set(i == 1));

    /// <summary>
    /// Clamping and rounding sit in the setter, so mouse drags and key steps obey the same range:
    /// 0.98 + 0.05 becomes 1, and repeated steps of 0.05 do not pile up float error.
    /// </summary>
    static Line Slider(string label, Func<float> get, Action<float> set) =>
        new() { Kind = Kind.Slider, Label = label, GetF = get, SetF = v => set(MathF.Round(Math.Clamp(v, 0f, 1f), 2)) };

    static Line Button(string label, Action pressed) => new() { Kind = Kind.Button, Label = label, Pressed = pressed };

    void BuildTab(int t)
    {
        var root = new SceneObject("settings " + TabNames[t], _root);
        _tabRoots[t] = root;
        var lines = _tabs[t];
        // The controls tab is long: its rows close up as far as it takes to stay inside the panel.
        float gap = t == 2 ? MathF.Min(RowH + 2, (area.Height - 118) / lines.Count) : 46;
        // The first row starts 16 below the tabs. With a height of 656 the controls rows share
        // 538: 16 rows keep the full gap of 32, while 20 rows close up to 26.9.
        float y = area.Y + 106;
        for (int i = 0; i < lines.Count; i++, y += gap)
        {
            var l = lines[i];
            // Declared inside the loop body, so each row's handlers keep their own index; i itself
            // would have moved on by the time of a click.
            int index = i, tabIndex = t;
            var o = l.Obj = new SceneObject($"settings {TabNames[t]} {l.Label}", root);
            // Leaves at least 2 between rows when they close up: a gap of 26.9 gives a height of
            // 24.9.
            float h = MathF.Min(RowH, gap - 2);
            if (l.Kind != Kind.Button) Text(o, "label", l.Label, new Rect(X0, y + (h - 20) / 2, ValueX - X0 - 8, h), 20);
            switch (l.Kind)
            {
                case Kind.Choice:
                    // Select comes first in each handler: it moves the highlight to the clicked
                    // row and ends any listening before the value changes.
                    Box(o, "less", new Rect(ValueX, y, 40, h), () => { Select(tabIndex, index, 0); Step(l, -1); }, "<", out _);
                    l.ValueBox = Box(o, "value", new Rect(ValueX + 46, y, 300, h), () => { Select(tabIndex, index, 0); Step(l, 1); }, "", out var v);
                    l.Value = v;
                    Box(o, "more", new Rect(ValueX + 352, y, 40, h), () => { Select(tabIndex, index, 0); Step(l, 1); }, ">", out _);
                    l.NoteText = Text(o, "note", "", new Rect(ValueX + 400, y + 7, 400, h), 15);
                    break;
                case Kind.Slider:
                    l.Slider = new SceneObject("slider", o).AddComponent(new ScreenSlider
                    {
                        rect = new Rect(ValueX + 10, y + 5, 300, h - 10), anchorX = 0, order = 7, color = new Color(0.3f, 0.33f, 0.42f), fillColor = new Color(0.45f, 0.8f, 1f),
                        value = l.GetF(),
                    });
                    // The setter may round the value, so the setting can differ slightly from the
                    // slider's position; Refresh evens them out once the drag ends.
                    l.Slider.ValueChanged = v2 => { Select(tabIndex, index, 0); l.SetF(v2); };
                    l.Value = Text(o, "percent", "", new Rect(ValueX + 320, y + 5, 80, h), 20, TextAlign.Right);
                    break;
                case Kind.Binding:
                    l.BoxA = Box(o, "key", new Rect(CellX, y, CellW, h), () => { Select(tabIndex, index, 0); Listen(); }, "", out var a);
                    // Select must precede Listen, since it sets the row that Listen reads and
                    // clears _listen.
                    l.BoxB = Box(o, "pad", new Rect(CellX + CellW + 8, y, CellW, h), () => { Select(tabIndex, index, 1); Listen(); }, "", out var b);
                    l.CellA = a; l.CellB = b;
                    break;
                case Kind.Button:
                    l.ValueBox = Box(o, "button", new Rect(ValueX, y, CellW, h), () => { Select(tabIndex, index, 0); l.Pressed?.Invoke(); }, l.Label, out _);
                    break;
            }
        }
        if (t == 2)
        {
            Text(root, "keyhead", "key", new Rect(CellX, area.Y + 93, CellW, 14), 13, TextAlign.Center);
            Text(root, "padhead", "gamepad", new Rect(CellX + CellW + 8, area.Y + 93, CellW, 14), 13, TextAlign.Center);
        }
    }

    // ---- open and close ---------------------------------------------------------------------------------

    public void Open()
    {
        // A second call must do nothing: the music panel may already have been faded out by the
        // first, and testing it again could lose the note that Close has to bring it back.
        if (isOpen) return;
        isOpen = true;
        _root?.SetActive(true);
        if (navigation != null) navigation.held = true;
        // ShowTab precedes the row, as it may clamp it; every opening starts on the first row of
        // the display tab.
        ShowTab(0);
        row = 0;
        _cell = 0;
        _listen = -1;
        // A window narrower than 16:9 brings the music panel over the settings: it steps aside meanwhile.
        var m = YonderlyMusicManager.instance;
        // A panel at half alpha or less counts as already away, so Close will not fade in
        // something the player was not seeing.
        _musicSteppedAside = m?.canvasGroup is { alpha: > 0.5f } g && MusicOverlaps(g);
        if (_musicSteppedAside) m!.FadeOutCanvas();
        Log.Info("settings: opened");
    }

    /// <summary>
    /// True only while this view is the reason the music panel is hidden; Close fades it back in
    /// just in that case.
    /// </summary>
    bool _musicSteppedAside;

    bool MusicOverlaps(ScreenGroup group)
    {
        // The settings panel sits at the left, so comparing left edges with its right edge in
        // pixels is enough; one enabled element reaching over it counts as an overlap.
        float right = Screen.ToPixels(area, 0).XMax;
        foreach (var e in group.gameObject.GetComponentsInChildren<ScreenElement>())
            if (e.enabled && e.screenRect.X < right) return true;
        return false;
    }

    /// <summary>Leaves the view and saves what was changed.</summary>
    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        _listen = -1;
        _root?.SetActive(false);
        if (navigation != null) navigation.held = false;
        if (_musicSteppedAside) YonderlyMusicManager.instance?.FadeInCanvas();
        _musicSteppedAside = false;
        Settings.Save();
    }

    /// <summary>
    /// Switches the visible tab, stops listening and pulls the row into the new tab's range: row 12
    /// of the controls becomes row 5 on the six-row gameplay tab. Row -1, the row of tabs, stays as
    /// it is.
    /// </summary>
    public void ShowTab(int t)
    {
        tab = Math.Clamp(t, 0, 3);
        for (int i = 0; i < 4; i++) _tabRoots[i]?.SetActive(i == tab);
        for (int i = 0; i < _tabButtons.Count; i++) _tabButtons[i].texture = i == tab ? tabOnTexture : tabTexture;
        _listen = -1;
        if (row >= Rows.Count) row = Rows.Count - 1;
    }

    void Select(int t, int r, int cell)
    {
        // Done before the row is set, because ShowTab can clamp the row against the new tab.
        if (t != tab) ShowTab(t);
        row = r;
        _cell = cell;
        _listen = -1;
    }

    void Listen()
    {
        // The row of tabs (-1) must be ruled out before indexing, and only binding rows have
        // something to listen for.
        if (row < 0 || Rows[row].Kind != Kind.Binding) return;
        _listen = row;
        _listenSince = Clock.unscaledTime;
        // The press that asked for it does not count; the next one does.
        _listenArmed = false;
    }

    void Step(Line l, int by)
    {
        switch (l.Kind)
        {
            case Kind.Choice:
            {
                int n = l.Options().Length;
                // An empty list, such as no display modes, would otherwise make the remainder
                // below divide by zero.
                if (n == 0) return;
                int at = l.Get();
                // Wraps both ways. C# keeps the sign in a remainder, hence the added n: for n = 3,
                // at = 0 and by = -1, -1 % 3 is -1, plus 3 is 2, the last option. An unknown
                // current value goes to the first option whatever the direction.
                int next = at < 0 ? 0 : ((at + by) % n + n) % n;
                l.Set(next);
                break;
            }
            case Kind.Slider:
                l.SetF(l.GetF() + by * 0.05f);
                break;
            case Kind.Binding:
                // On a binding row left and right move between the key and pad cells, stopping at
                // the ends, and change no setting.
                _cell = Math.Clamp(_cell + by, 0, 1);
                break;
        }
    }

    // ---- every frame ------------------------------------------------------------------------------------

    protected override void onFrame()
    {
        // Ahead of the isOpen test, so a volume changed on the music panel reaches the settings
        // while this view is closed.
        SyncMusicVolume();
        if (!isOpen) return;
        // Keys is skipped while listening; otherwise an input being bound would also move the
        // highlight or leave the view.
        if (_listen >= 0) ListenStep();
        else Keys();
        Refresh();
    }

    void ListenStep()
    {
        // With a press handled by Keys in one frame, the next frame only arms and the one after is
        // the first to read an input.
        if (!_listenArmed) { _listenArmed = true; return; }
        // Gives up without a change, so a player with no usable input at hand is not stuck in
        // listening.
        if (Clock.unscaledTime - _listenSince > 8f) { _listen = -1; return; }
        var k = Runtime.Current.Input.FirstPressed();
        // A reserved key neither binds nor cancels; listening goes on until another input or the
        // timeout.
        if (k == Key.None || InputBindings.IsReserved(k)) return;
        var action = InputBindings.Actions[Rows[_listen].Action];
        Change(s => s.Bindings.Rebind(action, k));
        Log.Info($"settings: {action} is now {InputNames.Name(k)}");
        // The input itself decides the cell, not the one that was chosen: a pad button pressed
        // while the key cell listens moves the highlight to the pad cell.
        _cell = InputNames.IsPad(k) ? 1 : 0;
        _listen = -1;
    }

    void Keys()
    {
        var b = Settings.Bindings;
        var input = Runtime.Current.Input;
        // Returns at once so that no other press of the same frame acts on a closed view.
        if (b.WasPressed(input, "back")) { Close(); return; }
        // Rows stop at the ends instead of wrapping, with -1 above the first row, and each move
        // goes back to the key cell.
        if (b.WasPressed(input, "up")) { row = Math.Max(-1, row - 1); _cell = 0; }
        else if (b.WasPressed(input, "down")) { row = Math.Min(Rows.Count - 1, row + 1); _cell = 0; }
        int by = b.WasPressed(input, "menuLeft") ? -1 : b.WasPressed(input, "menuRight") ? 1 : 0;
        if (by != 0)
        {
            // Adding 4 keeps the remainder positive: from tab 0 a step left gives (0 - 1 + 4) % 4
            // = 3. The row stays -1, so the player can go on through the tabs.
            if (row < 0) ShowTab((tab + by + 4) % 4);
            else Step(Rows[row], by);
        }
        // Press does nothing on the row of tabs or on a slider; on a choice it steps forward like
        // a click on the value.
        if (b.WasPressed(input, "press") && row >= 0)
        {
            var l = Rows[row];
            if (l.Kind == Kind.Binding) Listen();
            else if (l.Kind == Kind.Button) l.Pressed?.Invoke();
            else if (l.Kind == Kind.Choice) Step(l, 1);
        }
    }

    void Refresh()
    {
        // Only the visible tab is refreshed; a hidden one catches up in the first refresh after it
        // is shown.
        var rows = Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            var l = rows[i];
            switch (l.Kind)
            {
                case Kind.Choice:
                {
                    var options = l.Options();
                    int at = l.Get();
                    SetText(l.Value, ref l.Shown, at >= 0 && at < options.Length ? options[at] : Custom(l));
                    if (l.NoteText != null) l.NoteText.text = Note(l);
                    break;
                }
                case Kind.Slider:
                    // Left alone during a drag, since writing the rounded setting back would tug
                    // the slider against the mouse.
                    if (l.Slider != null && !l.Slider.isDragging) l.Slider.value = l.GetF();
                    // Rounded, not cut off, because a float product just under a whole number
                    // would show one percent too little.
                    SetText(l.Value, ref l.Shown, ((int)MathF.Round(l.GetF() * 100)).ToString(CultureInfo.InvariantCulture) + "%");
                    break;
                case Kind.Binding:
                {
                    bool listen = _listen == i;
                    SetText(l.CellA, ref l.ShownA, listen && _cell == 0 ? "press a key..." : Names(l.Action, pad: false));
                    SetText(l.CellB, ref l.ShownB, listen && _cell == 1 ? "press a button..." : Names(l.Action, pad: true));
                    break;
                }
            }
        }
        PlaceHighlight();
    }

    static string Custom(Line l) => l.Label == "resolution" ? $"{S.Width} x {S.Height}" : "";

    /// <summary>
    /// The row is recognised by its label, as in Custom, so renaming it in BuildLines means
    /// changing the text here too.
    /// </summary>
    static string Note(Line l) => l.Label == "smooth edges" && S.Msaa && Display.MsaaNeedsRestart(true) ? "at the next start" : "";

    /// <summary>
    /// Labels of the action's keys or of its pad inputs, at most two so they fit the cell, or "-"
    /// when there are none.
    /// </summary>
    static string Names(int action, bool pad)
    {
        var list = Settings.Bindings.Of(action);
        var names = new List<string>(2);
        for (int i = 0; i < list.Count; i++)
            if (InputNames.IsPad(list[i]) == pad) names.Add(InputNames.Label(list[i]));
        return names.Count == 0 ? "-" : string.Join(", ", names.Take(2));
    }

    /// <summary>
    /// Writes only on a change and records the text in shown. These labels must not be assigned
    /// elsewhere, or the record would no longer match and an update could be skipped.
    /// </summary>
    static void SetText(ScreenText? t, ref string shown, string text)
    {
        if (t == null || shown == text) return;
        shown = text;
        t.text = text;
    }

    void PlaceHighlight()
    {
        if (_highlight == null) return;
        Rect r;
        if (row < 0) r = _tabButtons[tab].rect;
        else
        {
            var l = Rows[row];
            var box = l.Kind switch
            {
                Kind.Binding => _cell == 0 ? l.BoxA : l.BoxB,
                Kind.Slider => null,
                _ => l.ValueBox,
            };
            // A slider row has no box, so its slider's rect is used; with neither, the rect is
            // empty.
            r = box?.rect ?? l.Slider?.rect ?? new Rect(0, 0, 0, 0);
            // Widened from the value box to the whole control, from the left arrow at 0 to the end
            // of the right arrow at 352 + 40 = 392.
            if (l.Kind is Kind.Choice) r = new Rect(ValueX, r.Y, 392, r.Height);
        }
        _highlight.rect = new Rect(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8);
    }

    /// <summary>The music panel's volume and the settings' music volume are one value.</summary>
    void SyncMusicVolume()
    {
        var m = YonderlyMusicManager.instance;
        if (m == null) return;
        float want = S.MusicVolume;
        // Muted, the manager keeps the volume to come back to.
        float has = m.saveVolume >= 0 ? m.saveVolume : m.volume;
        // At the first meeting the stored setting wins and is pushed to the manager. Until a
        // manager exists the method returns early, so this waits for it.
        if (_seenMusic < 0) { SetMusic(m, want); return; }
        // Whichever side moved away from the last agreed value is copied to the other: with 0.5
        // seen and 0.7 on the panel, the setting becomes 0.7. If both moved in one frame, the
        // panel wins.
        if (has != _seenMusic) { Change(s => s.MusicVolume = has); _seenMusic = has; }
        else if (want != _seenMusic) SetMusic(m, want);
    }

    void SetMusic(YonderlyMusicManager m, float v)
    {
        // Choosing a volume while muted means the player wants to hear it.
        if (m.saveVolume >= 0 && _seenMusic >= 0) m.ToggleMute();
        // Still muted here, as at the first sync, only the volume to come back to is replaced, so
        // the stored setting does not end the mute.
        if (m.saveVolume >= 0) m.saveVolume = v; else m.SetVolume(v);
        _seenMusic = v;
    }
}

/// <summary>The title view's settings button: opens the settings view.</summary>
public class settingsbutton : Component
{
    public SettingsView? view;

    protected override void onFrame()
    {
        // Runs once per touch that began on the button this frame; further calls to Open do
        // nothing, though each press asks for its click sound.
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            view?.Open();
            TouchRay.Click(this);
        }
    }
}
