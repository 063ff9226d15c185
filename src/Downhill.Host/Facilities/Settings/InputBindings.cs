namespace Downhill.Host;

/// <summary>Names of inputs as scripts and the settings file write them: "Left", "A", "Escape", "Pad.A", "Pad.DpadLeft".</summary>
public static class InputNames
{
    const string PadPrefix = "Pad.";
    static readonly Key[] All = Enum.GetValues<Key>();

    public static bool IsPad(Key k) => k >= Key.PadDpadLeft;

    public static string Name(Key k)
    {
        var s = k.ToString();
        return IsPad(k) ? PadPrefix + s[3..] : s;
    }

    /// <summary>The input a name stands for (case does not matter); false for an unknown name.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (name == null) return false;
        name = name.Trim();
        foreach (var k in All)
            if (k != Key.None && string.Equals(Name(k), name, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        return false;
    }

    /// <summary>A short label for the settings view: "Escape", "Pad A", "Pad stick left".</summary>
    public static string Label(Key k) => k switch
    {
        Key.PadDpadLeft => "Pad left", Key.PadDpadRight => "Pad right", Key.PadDpadUp => "Pad up", Key.PadDpadDown => "Pad down",
        Key.PadStickLeft => "Stick left", Key.PadStickRight => "Stick right", Key.PadStickUp => "Stick up", Key.PadStickDown => "Stick down",
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift", Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt", Key.RightAlt => "R Alt",
        >= Key.Num0 and <= Key.Num9 => ((int)(k - Key.Num0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ when IsPad(k) => "Pad " + k.ToString()[3..],
        _ => k.ToString(),
    };
}

/// <summary>
/// Which keys and gamepad buttons press each action of the game. The on-screen controls and the menu read
/// this table, so a rebound key presses the same control a finger does. An input may serve one race action
/// and one menu action (the arrows steer and move the menu highlight), but never two actions of one kind;
/// the stage-1 brake and the hover car's reverse are never on screen together, so they may share.
/// </summary>
public sealed class InputBindings
{
    // The actions by name: controls are bound to these, and the settings file keeps the player's keys under them.
    public const string Left = "left", Right = "right", Brake = "brake", Accelerate = "accelerate", Reverse = "reverse",
        Pause = "pause", Menu = "menu", Retry = "retry", Road = "road",
        Up = "up", Down = "down", MenuLeft = "menuLeft", MenuRight = "menuRight", Press = "press", Back = "back";

    /// <summary>Every action once: its name, what the settings view calls it and its default inputs. Race actions come first, then the menu's.</summary>
    static readonly (string Name, string Title, Key[] Defaults)[] Table =
    {
        (Left, "steer left", [Key.Left, Key.A, Key.PadDpadLeft, Key.PadStickLeft]),
        (Right, "steer right", [Key.Right, Key.D, Key.PadDpadRight, Key.PadStickRight]),
        (Brake, "brake", [Key.Space, Key.Down, Key.PadLT, Key.PadRT, Key.PadDpadDown, Key.PadStickDown]),
        (Accelerate, "accelerate (hover)", [Key.Up, Key.W, Key.PadDpadUp, Key.PadStickUp]),
        (Reverse, "reverse (hover)", [Key.Down, Key.S, Key.Space, Key.PadDpadDown, Key.PadStickDown, Key.PadLT, Key.PadRT]),
        (Pause, "pause", [Key.Escape, Key.P, Key.PadStart, Key.PadB]),
        (Menu, "menu", [Key.M, Key.PadY]),
        (Retry, "retry", [Key.R, Key.PadX, Key.PadSelect]),
        (Road, "back on the road", [Key.B, Key.PadRB]),
        (Up, "menu up", [Key.Up, Key.PadDpadUp, Key.PadStickUp]),
        (Down, "menu down", [Key.Down, Key.PadDpadDown, Key.PadStickDown]),
        (MenuLeft, "menu left", [Key.Left, Key.PadDpadLeft, Key.PadStickLeft]),
        (MenuRight, "menu right", [Key.Right, Key.PadDpadRight, Key.PadStickRight]),
        (Press, "press", [Key.Enter, Key.PadA]),
        (Back, "back", [Key.Escape, Key.Backspace, Key.PadB, Key.PadStart]),
    };

    public static readonly string[] Actions = Table.Select(a => a.Name).ToArray();

    /// <summary>What each action is called in the settings view.</summary>
    public static readonly string[] Titles = Table.Select(a => a.Title).ToArray();

    static readonly int FirstMenuAction = Array.IndexOf(Actions, Up);
    static readonly int BrakeAction = Array.IndexOf(Actions, Brake), ReverseAction = Array.IndexOf(Actions, Reverse);

    /// <summary>Keys that work everywhere and are never bound: the frame figures and the fullscreen toggle.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.F3 or Key.F11 or Key.LeftAlt or Key.RightAlt;

    static readonly Key[][] Defaults = Table.Select(a => a.Defaults).ToArray();

    readonly List<Key>[] _inputs;

    public InputBindings()
    {
        _inputs = new List<Key>[Actions.Length];
        for (int i = 0; i < _inputs.Length; i++) _inputs[i] = new List<Key>(Defaults[i]);
    }

    /// <summary>The index of an action name, or -1.</summary>
    public static int IndexOf(string action) => Array.IndexOf(Actions, action);

    /// <summary>The inputs of an action (empty for an unknown name). Read with an index loop: it allocates nothing.</summary>
    public List<Key> Of(string action) => IndexOf(action) is int i and >= 0 ? _inputs[i] : _none;
    public List<Key> Of(int action) => _inputs[action];

    readonly List<Key> _none = new();

    /// <summary>Two actions that may not share an input.</summary>
    public static bool Conflict(int a, int b)
    {
        if (a == b) return false;
        bool menuA = a >= FirstMenuAction, menuB = b >= FirstMenuAction;
        if (menuA != menuB) return false;
        return !((a == BrakeAction && b == ReverseAction) || (a == ReverseAction && b == BrakeAction));
    }

    /// <summary>Whether the action's input was pressed in this frame (any of its inputs).</summary>
    public bool WasPressed(InputState input, int action)
    {
        var list = _inputs[action];
        for (int i = 0; i < list.Count; i++) if (input.WasPressed(list[i])) return true;
        return false;
    }

    public bool WasPressed(InputState input, string action) => IndexOf(action) is int i and >= 0 && WasPressed(input, i);

    public bool IsHeld(InputState input, int action)
    {
        var list = _inputs[action];
        for (int i = 0; i < list.Count; i++) if (input.IsHeld(list[i])) return true;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="input"/> the only key (or the only pad input) of an action. An action of the
    /// same kind that had it takes this action's old ones of that kind instead, so nothing is left unbound.
    /// False for an unknown action or a reserved key.
    /// </summary>
    public bool Rebind(string action, Key input)
    {
        int a = IndexOf(action);
        if (a < 0 || IsReserved(input)) return false;
        bool pad = InputNames.IsPad(input);
        var mine = _inputs[a];
        var old = mine.Where(k => InputNames.IsPad(k) == pad && k != input).ToList();
        for (int b = 0; b < _inputs.Length; b++)
        {
            if (!Conflict(a, b) || !_inputs[b].Contains(input)) continue;
            var theirs = _inputs[b];
            int at = theirs.IndexOf(input);
            theirs.RemoveAt(at);
            // The other action takes our old inputs it may hold, where the taken one was.
            var give = old.Where(k => !theirs.Contains(k) && !HeldByConflict(b, k, a)).ToList();
            theirs.InsertRange(Math.Min(at, theirs.Count), give);
        }
        mine.RemoveAll(k => InputNames.IsPad(k) == pad);
        int insert = pad ? mine.Count : mine.FindIndex(InputNames.IsPad) is int p and >= 0 ? p : mine.Count;
        mine.Insert(insert, input);
        return true;
    }

    bool HeldByConflict(int action, Key k, int except)
    {
        for (int b = 0; b < _inputs.Length; b++)
            if (b != except && Conflict(action, b) && _inputs[b].Contains(k)) return true;
        return false;
    }

    /// <summary>Puts every action back on its default inputs.</summary>
    public void Reset()
    {
        for (int i = 0; i < _inputs.Length; i++) { _inputs[i].Clear(); _inputs[i].AddRange(Defaults[i]); }
    }

    /// <summary>Replaces an action's inputs (the settings file, already checked).</summary>
    internal void Set(int action, IEnumerable<Key> inputs)
    {
        _inputs[action].Clear();
        _inputs[action].AddRange(inputs);
    }

    public static IReadOnlyList<Key> DefaultsOf(int action) => Defaults[action];

    public void CopyFrom(InputBindings other)
    {
        for (int i = 0; i < _inputs.Length; i++) Set(i, other._inputs[i]);
    }

    public bool SameAs(InputBindings other)
    {
        for (int i = 0; i < _inputs.Length; i++) if (!_inputs[i].SequenceEqual(other._inputs[i])) return false;
        return true;
    }
}
