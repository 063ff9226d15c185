/*
 * Turns a text script of timed actions into game input. ParseFile checks the whole file and
 * returns the actions in time order; ScriptDriver takes such a list, and after Attach its Step
 * runs before each frame and plays what has come due. Step only moves forward through the list, so
 * an unsorted list would hold early actions behind later ones. Touches that outlast a frame wait
 * in _ending, _drags and _held, which Step serves before it starts new actions. Screenshots are
 * queued by Step and saved by Shoot after drawing.
 */
using System.Globalization;

namespace Downhill.App;

/// <summary>
/// ParseLine decides which fields of the action a verb fills: Down and Up carry a Key, Click, Press
/// and Release a Point, Drag a Point and a To, and Stick its value in Point.X. The others are
/// played from Argument alone.
/// </summary>
public enum ScriptVerb { Tap, Down, Up, Type, Screenshot, Click, Stall, Stick, Drag, Press, Release }

/// <summary>One line of a --script file: at SECONDS (since start, unpaused time), do something.</summary>
public sealed record ScriptAction(double Seconds, ScriptVerb Verb, string Argument, Key Key = Key.None, Vec2 Point = default, Vec2 To = default)
{
    /// <summary>The longest script read.</summary>
    public const int MaxScriptBytes = 1 << 20;

    /// <summary>
    /// Stops at the first bad line with a CliError, so a script is either played whole or not at
    /// all.
    /// </summary>
    public static List<ScriptAction> ParseFile(string path)
    {
        string[] lines;
        try
        {
            // Read no more than a script could need: a device or an endless pipe gives up at the bound.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // One byte over the limit lets the length check tell a full-size script from a longer
            // one: 1048576 bytes pass, 1048577 are refused.
            var buffer = new byte[MaxScriptBytes + 1];
            // Read may return fewer bytes than asked for, so it is repeated until the end of the
            // file (0) or a full buffer.
            int got = 0, n;
            while (got < buffer.Length && (n = stream.Read(buffer, got, buffer.Length - got)) > 0) got += n;
            if (got > MaxScriptBytes) throw new CliError($"cannot read script {path}: it is longer than {MaxScriptBytes >> 20} MB; a script is a text file of timed actions");
            var bytes = buffer.AsSpan(0, got);
            // Text saved as UTF-16 usually holds zero bytes too and is refused here, before it is
            // decoded as UTF-8.
            if (bytes.IndexOf((byte)0) >= 0) throw new CliError($"cannot read script {path}: it is not a text file");
            // A byte order mark left in place would become part of the first line's time and make
            // it unreadable.
            lines = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF').Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CliError($"cannot read script {path}: {e.Message}");
        }
        var list = new List<ScriptAction>();
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also drops the carriage return that splitting on '\n' leaves in files with
            // Windows line ends.
            var line = lines[i].Trim();
            // Skipped lines still advance i, so the number in an error message is the one an
            // editor shows.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try { list.Add(ParseLine(line)); }
            catch (FormatException e) { throw new CliError($"{path}:{i + 1}: {e.Message}"); }
        }
        // Stable: actions at the same moment keep their file order.
        return list.Select((a, i) => (a, i)).OrderBy(x => x.a.Seconds).ThenBy(x => x.i).Select(x => x.a).ToList();
    }

    /// <summary>
    /// Bad input is reported as FormatException, to which ParseFile adds the path and line number.
    /// </summary>
    public static ScriptAction ParseLine(string line)
    {
        // At most three parts, so spaces inside the argument survive: "2.5 type hello world" gives
        // "2.5", "type" and "hello world".
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3) throw new FormatException("expected 'SECONDS ACTION ARGUMENT'");
        // Written as !(t >= 0) because NaN fails every comparison and would slip past t < 0. An
        // infinite time would never come due.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !(t >= 0) || double.IsInfinity(t))
            throw new FormatException($"'{parts[0]}' is not a time in seconds");
        string arg = parts[2];
        switch (parts[1].ToLowerInvariant())
        {
            case "tap": return new ScriptAction(t, ScriptVerb.Tap, arg);
            case "type": return new ScriptAction(t, ScriptVerb.Type, arg);
            case "screenshot": return new ScriptAction(t, ScriptVerb.Screenshot, arg);
            case "down": return new ScriptAction(t, ScriptVerb.Down, arg, ParseKey(arg));
            case "up": return new ScriptAction(t, ScriptVerb.Up, arg, ParseKey(arg));
            case "click": return new ScriptAction(t, ScriptVerb.Click, arg, Point: ParsePoint(arg));
            // A mouse button held at X Y until a release at the same point (a pedal held down).
            case "press": return new ScriptAction(t, ScriptVerb.Press, arg, Point: ParsePoint(arg));
            case "release": return new ScriptAction(t, ScriptVerb.Release, arg, Point: ParsePoint(arg));
            case "drag":
            {
                // A press at X Y, moved in a straight line to X2 Y2 over half a second, then released.
                var xy = arg.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 4) throw new FormatException($"'drag {arg}': expected X Y X2 Y2 in window pixels");
                return new ScriptAction(t, ScriptVerb.Drag, arg, Point: ParsePoint(xy[0] + " " + xy[1]), To: ParsePoint(xy[2] + " " + xy[3]));
            }
            case "stick":
                // The negated range test refuses NaN as well as values beyond -1 and 1.
                if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !(x >= -1 && x <= 1))
                    throw new FormatException($"'stick {arg}': expected where the pad's stick stands across, -1 to 1");
                return new ScriptAction(t, ScriptVerb.Stick, arg, Point: new Vec2(x, 0));
            case "stall":
                // NumberStyles.None takes digits only, so a minus sign fails to parse and only the
                // upper bound needs a test. Step parses the same text again when the action is
                // played.
                if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) || ms > 2000)
                    throw new FormatException($"'stall {arg}': expected a whole number of milliseconds, 0 to 2000");
                return new ScriptAction(t, ScriptVerb.Stall, arg);
            default: throw new FormatException($"unknown action '{parts[1]}' (tap, click, drag, press, release, down, up, type, screenshot, stall, stick)");
        }
    }

    /// <summary>"X Y" in window pixels, from the top-left corner.</summary>
    static Vec2 ParsePoint(string arg)
    {
        var xy = arg.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(x) && float.IsFinite(y))
            return new Vec2(x, y);
        throw new FormatException($"'click {arg}': expected two numbers, X and Y in window pixels");
    }

    static Key ParseKey(string name)
    {
        // Digits and two common aliases are translated to key names; other names go on to
        // InputNames in lower case.
        string n = name.Trim().ToLowerInvariant() switch
        {
            "esc" => "Escape", "return" => "Enter", "0" => "Num0", "1" => "Num1", "2" => "Num2", "3" => "Num3", "4" => "Num4",
            "5" => "Num5", "6" => "Num6", "7" => "Num7", "8" => "Num8", "9" => "Num9", var other => other,
        };
        // Gamepad buttons by their settings names: "Pad.A", "Pad.DpadLeft".
        if (InputNames.TryParse(n, out var k) && k != Key.None) return k;
        throw new FormatException($"unknown key '{name}'");
    }
}

/// <summary>Plays a script's actions into the runtime's input, as a player's touches and keys would arrive.</summary>
public sealed class ScriptDriver
{
    readonly Runtime _rt;
    readonly List<ScriptAction> _actions;
    readonly bool _headless;
    /// <summary>
    /// Index of the first action not yet played.
    /// </summary>
    int _next;
    readonly List<(int Id, Vec2 Pos)> _ending = new();
    /// <summary>
    /// Counts up for each new touch, so an id in the lists below belongs to one touch only.
    /// </summary>
    int _nextTouchId = 100;

    public ScriptDriver(Runtime rt, List<ScriptAction> actions, bool headless)
    {
        _rt = rt; _actions = actions; _headless = headless;
    }

    /// <summary>
    /// Call once: a second subscription would run Step twice in a frame and end a tap in the frame
    /// it began.
    /// </summary>
    public void Attach() => _rt.BeforeFrame += Step;

    /// <summary>
    /// New actions come last, so a tap or drag begun in this frame is first ended or moved in the
    /// next one.
    /// </summary>
    void Step()
    {
        var input = _rt.Input;
        // Taps of the last frame end now, where they began.
        foreach (var (id, pos) in _ending) input.AddTouch(new Touch(id, pos, TouchPhase.Ended));
        _ending.Clear();
        double now = _rt.UnscaledTime;
        // Runs backwards because finished drags are removed by index on the way.
        for (int i = _drags.Count - 1; i >= 0; i--)
        {
            var (id, from, to, start) = _drags[i];
            // For a drag begun at 2.0 s, k is 0.5 at 2.25 s, the midpoint. From 2.5 s on it is
            // clamped to 1, so even a late frame ends the touch exactly at its target.
            float k = (float)Math.Clamp((now - start) / DragSeconds, 0, 1);
            var at = Vec2.Lerp(from, to, k);
            input.AddTouch(new Touch(id, at, k >= 1 ? TouchPhase.Ended : TouchPhase.Moved));
            if (k >= 1) _drags.RemoveAt(i);
        }
        // A held press stays where it began, as a mouse button held still does.
        foreach (var (id, at) in _held) input.AddTouch(new Touch(id, at, TouchPhase.Stationary));
        // Plays every action that is due, several in one frame if need be. The small tolerance
        // keeps rounding in the clock from delaying an action by a frame.
        while (_next < _actions.Count && _actions[_next].Seconds <= now + 1e-9)
        {
            var a = _actions[_next++];
            switch (a.Verb)
            {
                case ScriptVerb.Tap:
                    // The object is looked up when the tap is played, as it may have moved or
                    // appeared since the start. A refused tap is used up, not retried.
                    if (ScreenPointOf(a.Argument) is Vec2 p)
                    {
                        int id = _nextTouchId++;
                        input.AddTouch(new Touch(id, p, TouchPhase.Began));
                        _ending.Add((id, p));
                    }
                    break;
                case ScriptVerb.Click:
                {
                    int id = _nextTouchId++;
                    input.AddTouch(new Touch(id, a.Point, TouchPhase.Began));
                    _ending.Add((id, a.Point));
                    break;
                }
                case ScriptVerb.Drag:
                {
                    int id = _nextTouchId++;
                    input.AddTouch(new Touch(id, a.Point, TouchPhase.Began));
                    // The start is this frame's time rather than the scripted one, so a drag
                    // played late still takes its full half second.
                    _drags.Add((id, a.Point, a.To, now));
                    break;
                }
                case ScriptVerb.Press:
                {
                    int id = _nextTouchId++;
                    input.AddTouch(new Touch(id, a.Point, TouchPhase.Began));
                    _held.Add((id, a.Point));
                    break;
                }
                case ScriptVerb.Release:
                {
                    // The coordinates must equal those of the press exactly; of two presses at one
                    // point, the earlier is released first.
                    int i = _held.FindIndex(h => h.Pos == a.Point);
                    if (i < 0) { Log.Warn($"script: release {a.Argument}: no press is held there"); break; }
                    // The stationary touch added above for this frame becomes its end.
                    var (id, at) = _held[i];
                    _held.RemoveAt(i);
                    var touches = input.Touches;
                    int j = touches.FindIndex(t => t.fingerId == id);
                    if (j >= 0) touches[j] = new Touch(id, at, TouchPhase.Ended);
                    else input.AddTouch(new Touch(id, at, TouchPhase.Ended));
                    break;
                }
                case ScriptVerb.Down: input.KeyDown(a.Key); break;
                case ScriptVerb.Up: input.KeyUp(a.Key); break;
                case ScriptVerb.Type: input.Type(a.Argument); break;
                // A deliberately slow frame: the wall clock runs on while the frame waits.
                case ScriptVerb.Stall: Thread.Sleep(int.Parse(a.Argument, CultureInfo.InvariantCulture)); break;
                case ScriptVerb.Stick: _stick = a.Point.X; break;
                case ScriptVerb.Screenshot:
                    if (_headless) Log.Warn($"script: screenshot {a.Argument} skipped: there is no window");
                    else _pendingShots.Add(a.Argument);
                    break;
            }
        }
        // The pad's stick stays where the script put it (a window's poll reads 0 without a pad).
        if (_stick is float stick) input.StickX = stick;
        // Subscribes at the first screenshot and only once; with an empty list Shoot does nothing.
        if (_pendingShots.Count > 0 && !_hooked) { _rt.AfterDraw += Shoot; _hooked = true; }
    }

    readonly List<string> _pendingShots = new();
    const double DragSeconds = 0.5;
    readonly List<(int Id, Vec2 From, Vec2 To, double Start)> _drags = new();
    readonly List<(int Id, Vec2 Pos)> _held = new();
    /// <summary>
    /// Null until the first stick action, so a script without one leaves StickX alone.
    /// </summary>
    float? _stick;
    bool _hooked;

    void Shoot()
    {
        foreach (var path in _pendingShots)
            if (!_rt.Backends.Renderer.SaveScreenshot(path)) Log.Error($"script: could not write screenshot {path}");
        // Failed paths are dropped too, so each screenshot is tried once.
        _pendingShots.Clear();
    }

    /// <summary>
    /// Where an object is drawn: the centre of a screen element, or a 3D object's projected position. A tap of
    /// an object that a player could not touch (missing, hidden, off the screen) is refused with a log line.
    /// </summary>
    Vec2? ScreenPointOf(string name)
    {
        var o = SceneObject.Find(name) ?? _rt.FindAnyByName(name);
        if (o == null) { Log.Error($"script: cannot tap '{name}': no such object"); return null; }
        if (!o.activeInHierarchy || o.GetComponent<ScreenElement>() is { shown: false }) { Log.Error($"script: cannot tap '{name}': it is hidden"); return null; }
        var p = Project(o);
        // The far edges are exclusive: in a window 800 wide, x = 799.5 is accepted and 800
        // refused. A null from Project is reported the same way.
        if (p is not Vec2 at || at.X < 0 || at.Y < 0 || at.X >= Screen.width || at.Y >= Screen.height)
        {
            Log.Error($"script: cannot tap '{name}': it is off the screen");
            return null;
        }
        return at;
    }

    static Vec2? Project(SceneObject o)
    {
        if (o.GetComponent<ScreenElement>() is { } el) return el.shown ? el.screenRect.Center : null;
        var cam = Camera.main;
        if (cam == null) return null;
        var target = o.position;
        // A collider's centre is preferred to the object's origin, which may lie away from its
        // body.
        if (o.GetComponent<BoxCollider>() is { } box) target = o.TransformPoint(box.center);
        else if (o.GetComponent<SphereCollider>() is { } sph) target = o.TransformPoint(sph.center);
        var sp = cam.WorldToScreenPoint(target);
        // A point at or behind the camera can still project to plausible screen coordinates, so
        // depth is checked.
        if (sp.Z <= 0) return null;
        return new Vec2(sp.X, sp.Y);
    }
}
