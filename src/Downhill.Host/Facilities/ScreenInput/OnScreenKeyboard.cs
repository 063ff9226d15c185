namespace Downhill.Host;

/// <summary>
/// The on-screen keyboard: a text field and keys drawn on the screen layer, typed with the mouse (or touch)
/// or the physical keyboard. It opens with a pre-filled text that is selected, so the first typed character
/// replaces it, as a text field does. Its "find" key asks the local network for hosts of this game and offers
/// the answers as keys above the keyboard. Opened for an <see cref="Entry"/> instead, it asks for one thing: a
/// prompt and a line for what was wrong above the field, only the characters the entry takes, a shift key
/// for capitals in the place of "find", and a "cancel" key (Escape too).
/// </summary>
public sealed class OnScreenKeyboard : Component
{
    /// <summary>
    /// What an entry asks for: its prompt, its longest text, the characters it takes and the line shown when
    /// another is typed.
    /// </summary>
    public sealed record Entry(string Prompt, int MaxLength = OnScreenKeyboard.MaxLength, Func<char, bool>? Accepts = null, string Refused = "");

    /// <summary>The text as typed so far.</summary>
    public string text = "";
    /// <summary>True while the whole text is selected (at opening): the next character replaces it.</summary>
    public bool selected;
    /// <summary>True once "done" (or Enter) was pressed; the keyboard hides.</summary>
    public bool done;
    /// <summary>
    /// Set while a keyboard-and-pad highlight stands on one of the keys: Enter and the pad's press then press
    /// that key (the highlight's owner does it) instead of finishing the entry.
    /// </summary>
    public bool keyHighlighted;
    /// <summary>The port the "find" key asks on; 0 hides the key.</summary>
    public int discoveryPort;
    public const int MaxLength = 64;
    /// <summary>The entry asked for, or null for the address keyboard.</summary>
    public Entry? entry;
    /// <summary>True once "cancel" (or Escape) was pressed: <see cref="done"/> is set too, the text is not meant.</summary>
    public bool cancelled;
    /// <summary>Capitals for the letter keys (an entry's shift key).</summary>
    public bool shifted;

    const float KeyW = 92, KeyH = 50, Gap = 6, Top = 420;
    static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl.", "zxcvbnm:-"];
    static readonly string[] EntryRows = ["1234567890", "qwertyuiop", "asdfghjkl'", "zxcvbnm-_."];

    ScreenText? _field, _message;
    readonly List<ScreenText> _letterLabels = new();
    ScreenText? _shiftLabel;
    ScreenImage? _highlight;
    readonly List<ScreenImage> _suggestions = new();
    readonly List<ScreenText> _suggestionLabels = new();
    int _shownFound = -1;
    bool _keysMade;

    /// <summary>Opens a keyboard on the screen of the loaded scene, pre-filled with <paramref name="prefill"/> (selected).</summary>
    public static OnScreenKeyboard Open(string prefill)
    {
        var o = new SceneObject("keyboard");
        var k = o.AddComponent(new OnScreenKeyboard { text = prefill ?? "", selected = !string.IsNullOrEmpty(prefill) });
        return k;
    }

    /// <summary>Opens a keyboard for one entry, pre-filled with <paramref name="prefill"/> (selected).</summary>
    public static OnScreenKeyboard Open(string prefill, Entry entry)
    {
        var o = new SceneObject("keyboard");
        return o.AddComponent(new OnScreenKeyboard { text = prefill ?? "", selected = !string.IsNullOrEmpty(prefill), entry = entry });
    }

    /// <summary>The line saying what was wrong, over the field (an entry's keyboard).</summary>
    public string message
    {
        get => _message?.text ?? "";
        set { if (_message != null) _message.text = value ?? ""; }
    }

    /// <summary>Shows the keyboard again after "done", the text kept, with a line saying what was wrong with it.</summary>
    public void Reopen(string why)
    {
        done = cancelled = false;
        selected = false;
        gameObject.SetActive(true);
        message = why;
        Refresh();
    }

    int Longest => Math.Min(MaxLength, entry?.MaxLength ?? MaxLength);

    /// <summary>Shown while open and not done.</summary>
    public bool active => isActiveAndEnabled && !done;

    protected internal override void onCreated() => MakeKeys();

    void MakeKeys()
    {
        if (_keysMade) return;
        _keysMade = true;
        var back = new SceneObject("keyboard back", gameObject);
        // An entry's prompt and its line of what was wrong stand over the field.
        float backTop = entry != null ? Top - 170 : Top - 80;
        back.AddComponent(new ScreenImage { rect = new Rect(150, backTop, 980, 720 - backTop), color = new Color(0.08f, 0.09f, 0.12f, entry != null ? 0.94f : 0.88f), order = 20 });
        if (entry != null)
        {
            new SceneObject("keyboard prompt", gameObject).AddComponent(new ScreenText { rect = new Rect(170, Top - 158, 800, 32), text = entry.Prompt, fontSize = 26, color = Color.White, order = 22 });
            // Two lines of it fit between the prompt and the field: a server's long answer wraps there.
            _message = new SceneObject("keyboard message", gameObject).AddComponent(new ScreenText { rect = new Rect(170, Top - 122, 940, 50), fontSize = 20, wrap = true, color = new Color(1f, 0.45f, 0.4f), order = 22 });
            Key("cancel", new Rect(990, Top - 160, 120, 40), Cancel, new Color(0.45f, 0.3f, 0.3f));
        }
        var fieldBox = new SceneObject("keyboard field", gameObject);
        fieldBox.AddComponent(new ScreenImage { rect = new Rect(170, Top - 70, 940, 56), color = new Color(0.95f, 0.95f, 0.97f), order = 21 });
        _highlight = new SceneObject("keyboard selection", gameObject).AddComponent(new ScreenImage { rect = new Rect(182, Top - 64, 10, 44), color = new Color(0.3f, 0.5f, 0.9f), order = 21 });
        _field = new SceneObject("keyboard text", gameObject).AddComponent(new ScreenText { rect = new Rect(186, Top - 64, 910, 48), fontSize = 40, color = new Color(0.05f, 0.05f, 0.1f), outline = false, order = 22 });

        var rows = entry != null ? EntryRows : Rows;
        for (int r = 0; r < rows.Length; r++)
        {
            string row = rows[r];
            float x0 = 640 - (row.Length * (KeyW + Gap) - Gap) / 2;
            for (int i = 0; i < row.Length; i++)
            {
                char c = row[i];
                var label = Key(c.ToString(), new Rect(x0 + i * (KeyW + Gap), Top + r * (KeyH + Gap), KeyW, KeyH), () => TypeText((shifted ? char.ToUpperInvariant(c) : c).ToString()));
                if (char.IsAsciiLetter(c)) _letterLabels.Add(label);
            }
        }
        float y = Top + rows.Length * (KeyH + Gap);
        if (entry != null) _shiftLabel = Key("shift", new Rect(170, y, 200, KeyH), Shift, new Color(0.3f, 0.45f, 0.75f));
        else Key("find", new Rect(170, y, 200, KeyH), Find, new Color(0.3f, 0.45f, 0.75f));
        Key("space", new Rect(380, y, 300, KeyH), () => TypeText(" "));
        Key("del", new Rect(690, y, 200, KeyH), Backspace, new Color(0.6f, 0.35f, 0.3f));
        Key("done", new Rect(900, y, 210, KeyH), Done, new Color(0.3f, 0.6f, 0.35f));
        Refresh();
    }

    ScreenText Key(string label, Rect r, Action press, Color? color = null)
    {
        var o = new SceneObject("key " + label, gameObject);
        var img = o.AddComponent(new ScreenImage { rect = r, color = color ?? new Color(0.32f, 0.34f, 0.4f), order = 23 });
        img.Bind(press);
        return o.AddComponent(new ScreenText { rect = Label(r, 30), text = label, fontSize = 30, align = TextAlign.Center, color = Color.White, order = 24 });
    }

    // Text draws from the top of its rectangle; this centres one line in a key.
    static Rect Label(Rect key, float size) => new(key.X, key.Y + (key.Height - size) / 2 - 2, key.Width, size + 4);

    /// <summary>Types text as if its keys were pressed; the selected pre-filled text goes first.</summary>
    public void TypeText(string s)
    {
        if (done || string.IsNullOrEmpty(s)) return;
        if (selected) { text = ""; selected = false; }
        string? why = null;
        foreach (char c in s)
        {
            if (char.IsControl(c)) continue;
            if (entry?.Accepts is { } takes && !takes(c)) { why = entry.Refused; continue; }
            if (text.Length >= Longest) { why = $"at most {Longest} characters"; break; }
            text += c;
        }
        if (entry != null) message = why ?? "";
        Refresh();
    }

    public void Backspace()
    {
        if (done) return;
        if (selected) { text = ""; selected = false; }
        else if (text.Length > 0) text = text[..^1];
        message = "";
        Refresh();
    }

    public void Done()
    {
        done = true;
        gameObject.SetActive(false);
    }

    /// <summary>Gives the entry up: done, with <see cref="cancelled"/> set.</summary>
    public void Cancel()
    {
        cancelled = true;
        Done();
    }

    void Shift()
    {
        shifted = !shifted;
        foreach (var l in _letterLabels) l.text = shifted ? l.text.ToUpperInvariant() : l.text.ToLowerInvariant();
        if (_shiftLabel?.gameObject.GetComponent<ScreenImage>() is { } key) key.color = shifted ? new Color(0.45f, 0.65f, 1f) : new Color(0.3f, 0.45f, 0.75f);
        if (_shiftLabel != null) _shiftLabel.text = shifted ? "SHIFT" : "shift";
    }

    void Find()
    {
        if (discoveryPort > 0) Network.Discover(discoveryPort);
    }

    protected internal override void onFrame()
    {
        if (done) return;
        if (Input.typedText.Length > 0) TypeText(Input.typedText);
        if (Input.GetKeyDown(Host.Key.Backspace)) Backspace();
        if (entry != null && Input.GetKeyDown(Host.Key.Escape)) { Cancel(); return; }
        if (!keyHighlighted && (Input.GetKeyDown(Host.Key.Enter) || Settings.WasPressedOnPad("press"))) { Done(); return; }
        if (Runtime.Current.Backends.Net.Found.Count != _shownFound) ShowFound();
    }

    void ShowFound()
    {
        var found = Runtime.Current.Backends.Net.Found;
        _shownFound = found.Count;
        for (int i = _suggestions.Count; i < found.Count; i++)
        {
            int k = i;
            var r = new Rect(170 + i * 240, Top - 140, 230, 56);
            var o = new SceneObject("keyboard host " + i, gameObject);
            _suggestions.Add(o.AddComponent(new ScreenImage { rect = r, color = new Color(0.25f, 0.5f, 0.8f), order = 23 }).Bind(() => Pick(k)));
            _suggestionLabels.Add(o.AddComponent(new ScreenText { rect = Label(r, 26), fontSize = 26, align = TextAlign.Center, color = Color.White, order = 24 }));
        }
        for (int i = 0; i < _suggestions.Count; i++)
        {
            bool on = i < found.Count;
            _suggestions[i].gameObject.SetActive(on);
            if (on) _suggestionLabels[i].text = found[i].address;
        }
    }

    void Pick(int i)
    {
        var found = Runtime.Current.Backends.Net.Found;
        if (i >= found.Count) return;
        text = found[i].address;
        selected = false;
        Refresh();
    }

    void Refresh()
    {
        if (_field == null) return;
        // Selected text shows as a text field shows it: light on a blue band, replaced by the first key.
        _field.text = selected ? text : text + "_";
        _field.color = selected ? Color.White : new Color(0.05f, 0.05f, 0.1f);
        if (_highlight != null)
        {
            _highlight.enabled = selected && text.Length > 0;
            _highlight.rect = _highlight.rect with { Width = text.Length * _field.fontSize * 0.62f + 8 };
        }
    }
}
