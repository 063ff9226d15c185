/*
 * Turns the text of the settings file into a GameSettings and back again, holding no state between
 * calls. Parse starts from a fresh GameSettings and lets each JSON field replace one value, so a
 * field that is absent or refused keeps its default. The small typed readers write through their
 * ref parameter only when they accept a value, and otherwise add a line to the shared problems
 * list. Text that is not JSON first goes through Salvaged, and the same loop then reads the
 * rebuilt object. SettingsState.Save compares Serialize's text with the last one written, so equal
 * settings have to give equal text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Downhill.Host;

/// <summary>
/// The settings file's text: a JSON object of named fields. Reading repairs what it can: a missing field takes
/// its default; a value of the wrong kind or out of range takes its default with one log line naming the
/// field; an unknown action or input name is dropped with one line; the rest is kept.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>The settings a file's text holds, repaired; <paramref name="problems"/> gets one line per repair.</summary>
    public static GameSettings Parse(string text, List<string>? problems = null) => Parse(text, problems, out _);

    /// <summary>As <see cref="Parse(string, List{string}?)"/>; <paramref name="damaged"/> says the file was not whole JSON.</summary>
    public static GameSettings Parse(string text, List<string>? problems, out bool damaged)
    {
        damaged = false;
        // A caller that passes no list gets the same repairs; the lines are simply discarded.
        problems ??= new List<string>();
        var s = new GameSettings();
        JsonDocument doc;
        // Comments and trailing commas count as whole JSON, so a hand-edited file with them is not
        // reported as damaged. Serialize does not write them back, so the next save that replaces
        // the file loses them.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try { doc = JsonDocument.Parse(text, options); }
        catch (JsonException e)
        {
            // One bad token costs its own field: the rest of a hand-edited file is read around it.
            damaged = true;
            string rebuilt = Salvaged(text, out int kept, out int lost);
            problems.Add($"settings: the file is not readable JSON ({e.Message}); {kept} field{(kept == 1 ? " was" : "s were")} read around the damage"
                + (lost > 0 ? $", {lost} could not be and take their defaults" : "") + (kept == 0 ? "; every setting takes its default" : ""));
            // If even the rebuilt text does not parse, s still holds nothing but defaults, and
            // damaged and the log line are already set.
            try { doc = JsonDocument.Parse(rebuilt, options); }
            catch (JsonException) { return s; }
        }
        // Collected during the loop and reported once after it, so a file full of foreign fields
        // costs one log line. Names match by exact case: "Width" lands here.
        var unknown = new List<string>();
        // Elements are views into the document, so everything taken from them has to be copied out
        // before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // Text such as [1] or 5 is valid JSON but has no fields to enumerate. It counts as
            // damaged so that SettingsState keeps a copy before a save replaces it.
            if (root.ValueKind != JsonValueKind.Object)
            {
                damaged = true;
                problems.Add("settings: the file is not a JSON object; every setting takes its default");
                return s;
            }
            // Fields come in file order and a repeated name comes again, so for a plain value the
            // last accepted one wins.
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    // For a saved choice to be read back, the names listed here have to be the
                    // ones GameSettings.Name gives Serialize; the same holds for drawDistance,
                    // units and camera.
                    case "fullscreen": Choice(v, p.Name, ref s.Fullscreen, problems, ("windowed", WindowMode.Windowed), ("fullscreen", WindowMode.Fullscreen), ("borderless", WindowMode.Borderless)); break;
                    case "width": Int(v, p.Name, ref s.Width, GameSettings.MinWidth, GameSettings.MaxSize, problems); break;
                    case "height": Int(v, p.Name, ref s.Height, GameSettings.MinHeight, GameSettings.MaxSize, problems); break;
                    case "x": NullableInt(v, p.Name, ref s.X, problems); break;
                    case "y": NullableInt(v, p.Name, ref s.Y, problems); break;
                    case "vsync": Bool(v, p.Name, ref s.Vsync, problems); break;
                    case "frameCap":
                    {
                        // Int works on a copy, because passing its range is not enough: the value
                        // must also be in FrameCaps. 75 is within 0 to 1000 but not in the list,
                        // so the default stays and the line below is added. 2000 is refused by
                        // Int, which logs it and leaves cap equal to s.FrameCap, so no second line
                        // follows.
                        int cap = s.FrameCap;
                        Int(v, p.Name, ref cap, 0, 1000, problems);
                        if (Array.IndexOf(GameSettings.FrameCaps, cap) >= 0) s.FrameCap = cap;
                        else if (cap != s.FrameCap) problems.Add($"settings: frameCap {cap} is not 30, 60, 120 or 0; it takes its default {s.FrameCap}");
                        break;
                    }
                    case "msaa": Bool(v, p.Name, ref s.Msaa, problems); break;
                    case "drawDistance": Choice(v, p.Name, ref s.DrawDistance, problems, ("near", DrawDistance.Near), ("far", DrawDistance.Far)); break;
                    case "masterVolume": Volume(v, p.Name, ref s.MasterVolume, problems); break;
                    case "musicVolume": Volume(v, p.Name, ref s.MusicVolume, problems); break;
                    case "effectsVolume": Volume(v, p.Name, ref s.EffectsVolume, problems); break;
                    case "muteUnfocused": Bool(v, p.Name, ref s.MuteUnfocused, problems); break;
                    case "showSpeed": Bool(v, p.Name, ref s.ShowSpeed, problems); break;
                    case "units": Choice(v, p.Name, ref s.Units, problems, ("kmh", SpeedUnits.Kmh), ("mph", SpeedUnits.Mph)); break;
                    case "camera": Choice(v, p.Name, ref s.Camera, problems, ("chase", RaceCameraView.Chase), ("bonnet", RaceCameraView.Bonnet)); break;
                    case "ghost": Bool(v, p.Name, ref s.Ghost, problems); break;
                    case "pauseUnfocused": Bool(v, p.Name, ref s.PauseUnfocused, problems); break;
                    case "finishAdvert": Bool(v, p.Name, ref s.FinishAdvert, problems); break;
                    case "twoPlayers": Bool(v, p.Name, ref s.TwoPlayers, problems); break;
                    case "reverse": Bool(v, p.Name, ref s.Reverse, problems); break;
                    case "night": Bool(v, p.Name, ref s.Night, problems); break;
                    case "inputOverlay": Bool(v, p.Name, ref s.InputOverlay, problems); break;
                    case "stickDeadZone": OneOf(v, p.Name, GameSettings.StickDeadZones, ref s.StickDeadZone, problems); break;
                    case "stickSensitivity": OneOf(v, p.Name, GameSettings.StickSensitivities, ref s.StickSensitivity, problems); break;
                    case "stickCurve": OneOf(v, p.Name, GameSettings.StickCurves, ref s.StickCurve, problems); break;
                    case "joinAddress":
                        // The kind is tested first because GetString throws on a number, an object
                        // or a boolean.
                        if (v.ValueKind == JsonValueKind.String && GameSettings.IsAddressText(v.GetString()!)) s.JoinAddress = v.GetString()!;
                        else problems.Add("settings: joinAddress is not a host address; it is left empty");
                        break;
                    case "bindings": Bindings(v, s.Bindings, problems); break;
                    case "server":
                        // Null is a proper value, which Serialize writes when there is no server,
                        // so it passes without a log line. For a string, what ServerAddress
                        // returns is stored, not the text as typed.
                        if (v.ValueKind == JsonValueKind.Null) s.Server = null;
                        else if (v.ValueKind == JsonValueKind.String && GameSettings.ServerAddress(v.GetString()) is { } server) s.Server = server;
                        // The value is not repeated: a mistyped address may carry a password.
                        else problems.Add("settings: server should be an http or https address without a user or password, or null; the game stays offline");
                        break;
                    case "playerName":
                        // The normalised form is what is stored: "  Ann " becomes "Ann". An empty
                        // name is accepted, since Normalise returns "" for it and null only on
                        // refusal.
                        if (v.ValueKind == JsonValueKind.String && PlayerName.Normalise(v.GetString(), out _) is { } name) s.PlayerName = name;
                        else problems.Add($"settings: playerName should be a name of at most {PlayerName.MaxLength} characters without control characters, not {Show(v)}; it takes its default \"\"");
                        break;
                    default: unknown.Add(p.Name); break;
                }
            }
        }
        if (unknown.Count == 1) problems.Add($"settings: unknown field '{unknown[0]}' is ignored");
        else if (unknown.Count > 1) problems.Add($"settings: {unknown.Count} unknown fields are ignored ({Some(unknown)})");
        return s;
    }

    /// <summary>The first few names of a list for a log line, quoted, with "..." when there are more.</summary>
    static string Some(List<string> names) =>
        string.Join(", ", names.Distinct().Take(5).Select(n => $"'{(n.Length > 40 ? n[..40] + "..." : n)}'")) + (names.Distinct().Skip(5).Any() ? ", ..." : "");

    /// <summary>
    /// A whole JSON object of the fields of a damaged file that still read on their own (the bindings member
    /// by member, and each binding's inputs one by one).
    /// </summary>
    static string Salvaged(string text, out int kept, out int lost)
    {
        // Both count top-level fields, except that a broken binding that is not a list also adds
        // to lost. A bindings object read member by member counts as one kept field, whatever was
        // dropped inside it.
        kept = lost = 0;
        using var ms = new MemoryStream();
        // The writer buffers, so this inner block has to end, and flush it, before the stream is
        // read below.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var m in JsonSalvage.Members(text))
            {
                if (JsonSalvage.Parses(m.Value, out var doc))
                {
                    // The name is written only once its value has parsed, so the writer is not
                    // left with a name that has no value.
                    using (doc) { w.WritePropertyName(m.Name); doc!.RootElement.WriteTo(w); }
                    kept++;
                }
                else if (m.Name == "bindings" && m.Value.StartsWith('{'))
                {
                    // A single bad input would otherwise cost the player every binding, so this
                    // field is opened up and rebuilt from its readable members.
                    w.WriteStartObject(m.Name);
                    foreach (var b in JsonSalvage.Members(m.Value))
                    {
                        // A member that parses is copied whatever its kind; Bindings judges later
                        // whether it is a list of inputs.
                        if (JsonSalvage.Parses(b.Value, out var one)) { using (one) { w.WritePropertyName(b.Name); one!.RootElement.WriteTo(w); } continue; }
                        if (!b.Value.StartsWith('[')) { lost++; continue; }
                        w.WriteStartArray(b.Name);
                        // Unreadable inputs are left out without being counted. If none is left,
                        // an empty list is written, which Bindings reports and answers with the
                        // action's default inputs.
                        foreach (var item in JsonSalvage.Items(b.Value))
                            if (JsonSalvage.Parses(item, out var input)) using (input) input!.RootElement.WriteTo(w);
                        w.WriteEndArray();
                    }
                    w.WriteEndObject();
                    kept++;
                }
                else lost++;
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// For log lines: a string is shown decoded between quotes, anything else exactly as it stands
    /// in the text, so 1.50 stays 1.50.
    /// </summary>
    static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();

    /// <summary>
    /// As in the other readers, field comes in holding the value to fall back on; it is left alone
    /// on refusal and quoted in the log line. The string "true" and the number 1 are both refused.
    /// </summary>
    static void Bool(JsonElement v, string name, ref bool field, List<string> problems)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) field = v.GetBoolean();
        else problems.Add($"settings: {name} should be true or false, not {Show(v)}; it takes its default {(field ? "true" : "false")}");
    }

    static void OneOf(JsonElement v, string name, float[] choices, ref float field, List<string> problems)
    {
        // Exact float equality works here because a decimal text and the same literal in code
        // round to the same float. A value between two choices is refused, not moved to the nearer
        // one. The kind test comes first since TryGetSingle throws on anything but a number.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && Array.IndexOf(choices, f) >= 0) field = f;
        else problems.Add($"settings: {name} should be one of {string.Join(", ", choices.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)))}, not {Show(v)}; it takes its default {field.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    static void Int(JsonElement v, string name, ref int field, int min, int max, List<string> problems)
    {
        // Out of range means refused, not clamped. TryGetInt32 is false for a fraction or a number
        // too large for an int, so 1280.5 and 3000000000 both end in the log line.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max) field = n;
        else problems.Add($"settings: {name} should be a whole number from {min} to {max}, not {Show(v)}; it takes its default {field}");
    }

    static void NullableInt(JsonElement v, string name, ref int? field, List<string> problems)
    {
        // Null means that no position is stored. Negative positions are accepted, as far as four
        // times MaxSize either way.
        if (v.ValueKind == JsonValueKind.Null) field = null;
        // Compared as a long: the absolute value of the smallest int does not fit in an int.
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Math.Abs((long)n) <= GameSettings.MaxSize * 4L) field = n;
        else problems.Add($"settings: {name} should be a window position in pixels, not {Show(v)}; the window is centred");
    }

    static void Volume(JsonElement v, string name, ref float field, List<string> problems)
    {
        // The range is tested as a double, before narrowing: 1.00000001 is refused although it
        // would round to exactly 1 as a float. 0 and 1 themselves are accepted.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= 1) field = (float)d;
        else problems.Add($"settings: {name} should be a number from 0 to 1, not {Show(v)}; it takes its default {field.ToString(CultureInfo.InvariantCulture)}");
    }

    static void Choice<T>(JsonElement v, string name, ref T field, List<string> problems, params (string Name, T Value)[] choices)
    {
        // Matching is by exact case, so "Windowed" is refused. A match returns at once; a value of
        // another kind and an unmatched string both fall through to the log line.
        if (v.ValueKind == JsonValueKind.String)
            foreach (var (n, value) in choices)
                if (string.Equals(n, v.GetString(), StringComparison.Ordinal)) { field = value; return; }
        var names = string.Join(", ", choices.Select(c => $"\"{c.Name}\""));
        // A lambda cannot capture a ref parameter, hence the copy. First throws when nothing
        // matches, so the choices passed in have to include whatever value the field can come in
        // with.
        var current = field;
        problems.Add($"settings: {name} should be one of {names}, not {Show(v)}; it takes its default \"{choices.First(c => EqualityComparer<T>.Default.Equals(c.Value, current)).Name}\"");
    }

    /// <summary>
    /// Works in three passes: read each action's list, settle clashes between those lists, then put
    /// them into the bindings and trim the actions that kept their defaults. The bindings passed in
    /// are expected to hold the defaults already.
    /// </summary>
    static void Bindings(JsonElement v, InputBindings into, List<string> problems)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"settings: bindings should be an object from action to inputs, not {Show(v)}; every action takes its default inputs");
            return;
        }
        // Indexed like InputBindings.Actions. Null means that the file gave nothing usable for the
        // action, so it keeps its defaults; the later passes rely on that.
        var read = new List<Key>?[InputBindings.Actions.Length];
        var unknownActions = new List<string>();
        foreach (var p in v.EnumerateObject())
        {
            int a = InputBindings.IndexOf(p.Name);
            if (a < 0) { unknownActions.Add(p.Name); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"settings: bindings.{p.Name} should be a list of inputs, not {Show(p.Value)}; it takes its default inputs");
                continue;
            }
            var list = new List<Key>();
            // A run of the same fault in one binding is one line, however long the list.
            var unknownInputs = new List<string>();
            var twice = new List<string>();
            // Counts each repeat, while the list above names each repeated input once. For X, X,
            // X, Y, Y the binding becomes X, Y, the count is 3 and the names are X and Y.
            int twiceCount = 0;
            foreach (var e in p.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || !InputNames.TryParse(e.GetString(), out var k))
                    unknownInputs.Add(Show(e));
                else if (InputBindings.IsReserved(k))
                    problems.Add($"settings: bindings.{p.Name}: {InputNames.Name(k)} is kept for the game itself and is dropped");
                else if (list.Contains(k)) { twiceCount++; if (!twice.Contains(InputNames.Name(k))) twice.Add(InputNames.Name(k)); }
                else list.Add(k);
            }
            if (unknownInputs.Count == 1) problems.Add($"settings: bindings.{p.Name}: unknown input {unknownInputs[0]} is dropped");
            else if (unknownInputs.Count > 1) problems.Add($"settings: bindings.{p.Name}: {unknownInputs.Count} unknown inputs are dropped ({string.Join(", ", unknownInputs.Distinct().Take(5))}{(unknownInputs.Distinct().Skip(5).Any() ? ", ..." : "")})");
            if (twiceCount == 1) problems.Add($"settings: bindings.{p.Name}: {twice[0]} is listed twice; the second is dropped");
            else if (twiceCount > 1) problems.Add($"settings: bindings.{p.Name}: {twiceCount} inputs listed more than once are dropped ({string.Join(", ", twice.Take(5))}{(twice.Count > 5 ? ", ..." : "")})");
            // A list that is empty in the file ends here too, just like one whose inputs were all
            // dropped.
            if (list.Count == 0)
            {
                problems.Add($"settings: bindings.{p.Name} has no usable input; it takes its default inputs");
                continue;
            }
            read[a] = list;
        }
        if (unknownActions.Count == 1) problems.Add($"settings: bindings: unknown action '{unknownActions[0]}' is dropped");
        else if (unknownActions.Count > 1) problems.Add($"settings: bindings: {unknownActions.Count} unknown actions are dropped ({Some(unknownActions)})");
        // Stored actions first, in table order; an input that an earlier one of the same kind holds is dropped.
        for (int a = 0; a < read.Length; a++)
        {
            if (read[a] is not { } list) continue;
            // Only earlier actions are compared, and their lists are already final because a
            // rises. If actions 0 and 2 conflict and both list X, action 0 keeps it and action 2
            // loses it.
            for (int b = 0; b < a; b++)
            {
                // Actions that do not conflict may share an input. An earlier action whose list
                // ran out is null by now and claims nothing.
                if (read[b] is not { } earlier || !InputBindings.Conflict(a, b)) continue;
                // ToList takes the clashes out first: removing from the list while Where still
                // walks it would throw.
                foreach (var k in list.Where(earlier.Contains).ToList())
                {
                    list.Remove(k);
                    problems.Add($"settings: bindings.{InputBindings.Actions[a]}: {InputNames.Name(k)} is bound to {InputBindings.Actions[b]} already and is dropped here");
                }
            }
            if (list.Count == 0)
            {
                problems.Add($"settings: bindings.{InputBindings.Actions[a]} has no input left; it takes its default inputs");
                // Back to null, so that later actions no longer yield to this list and the last
                // loop treats the action as one with defaults.
                read[a] = null;
            }
        }
        for (int a = 0; a < read.Length; a++) if (read[a] is { } list) into.Set(a, list);
        // An action that kept its defaults must not hold what a stored action now uses.
        for (int a = 0; a < read.Length; a++)
        {
            if (read[a] != null) continue;
            var mine = into.Of(a);
            // If X is a default of this action and the file gives X to a conflicting one, X goes
            // from here. Nothing is logged, and the action may be left without any input.
            // RemoveAll edits the list that Of returned, so that has to be the one the bindings
            // hold.
            for (int b = 0; b < read.Length; b++)
                if (read[b] is { } theirs && InputBindings.Conflict(a, b)) mine.RemoveAll(theirs.Contains);
        }
    }

    /// <summary>
    /// Writes each setting in a fixed order, defaults included. A new setting needs both a line
    /// here and a case in Parse: without the line the choice is lost at the next start, without the
    /// case the file's own field is logged as unknown.
    /// </summary>
    public static string Serialize(GameSettings s)
    {
        using var ms = new MemoryStream();
        // Closed before the stream is read below, since disposing the writer flushes the end of
        // the text into it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("fullscreen", GameSettings.Name(s.Fullscreen));
            w.WriteNumber("width", s.Width);
            w.WriteNumber("height", s.Height);
            // A missing position is written as null, which NullableInt reads back without a
            // complaint.
            if (s.X is int x) w.WriteNumber("x", x); else w.WriteNull("x");
            if (s.Y is int y) w.WriteNumber("y", y); else w.WriteNull("y");
            w.WriteBoolean("vsync", s.Vsync);
            w.WriteNumber("frameCap", s.FrameCap);
            w.WriteBoolean("msaa", s.Msaa);
            w.WriteString("drawDistance", GameSettings.Name(s.DrawDistance));
            // Rounding hides the noise of widening a float: 0.8f is about 0.800000012 as a double
            // and is written as 0.8. A change too small to alter the third decimal gives the same
            // text, so Save does not write for it.
            w.WriteNumber("masterVolume", Math.Round(s.MasterVolume, 3));
            w.WriteNumber("musicVolume", Math.Round(s.MusicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(s.EffectsVolume, 3));
            w.WriteBoolean("muteUnfocused", s.MuteUnfocused);
            w.WriteBoolean("showSpeed", s.ShowSpeed);
            w.WriteString("units", GameSettings.Name(s.Units));
            w.WriteString("camera", GameSettings.Name(s.Camera));
            w.WriteBoolean("ghost", s.Ghost);
            w.WriteBoolean("pauseUnfocused", s.PauseUnfocused);
            w.WriteBoolean("finishAdvert", s.FinishAdvert);
            w.WriteBoolean("twoPlayers", s.TwoPlayers);
            w.WriteBoolean("reverse", s.Reverse);
            w.WriteBoolean("night", s.Night);
            w.WriteBoolean("inputOverlay", s.InputOverlay);
            // The stick values are not rounded: OneOf compares exactly, so the text has to read
            // back as the same float.
            w.WriteNumber("stickDeadZone", s.StickDeadZone);
            w.WriteNumber("stickSensitivity", s.StickSensitivity);
            w.WriteNumber("stickCurve", s.StickCurve);
            if (s.Server is { } server) w.WriteString("server", server); else w.WriteNull("server");
            w.WriteString("playerName", s.PlayerName);
            w.WriteString("joinAddress", s.JoinAddress);
            w.WriteStartObject("bindings");
            // Every action is written, changed or not; one without inputs gets an empty list.
            for (int a = 0; a < InputBindings.Actions.Length; a++)
            {
                w.WriteStartArray(InputBindings.Actions[a]);
                foreach (var k in s.Bindings.Of(a)) w.WriteStringValue(InputNames.Name(k));
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The closing newline is part of the text that SettingsState compares, so a file identical
        // but for that newline counts as different.
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
