using System.Text.Json.Nodes;
using Downhill.Engine.Files;
using Downhill.Tests.Support;

namespace Downhill.Tests.Settings;

public class SettingsFileTests
{
    /// <summary>Settings that differ from the defaults in every field.</summary>
    static GameSettings Custom()
    {
        var s = new GameSettings
        {
            Fullscreen = WindowMode.Borderless, Width = 1600, Height = 900, X = 40, Y = 30, Vsync = true, FrameCap = 60,
            Msaa = !GameSettings.MsaaDefault, DrawDistance = DrawDistance.Near, MasterVolume = 0.8f, MusicVolume = 0.25f,
            EffectsVolume = 0.4f, MuteUnfocused = true, ShowSpeed = true, Units = SpeedUnits.Mph, Camera = RaceCameraView.Bonnet,
            JoinAddress = "127.0.0.1",
        };
        s.Bindings.Rebind("pause", Key.K);
        s.Bindings.Rebind("press", Key.PadX);
        return s;
    }

    [Fact]
    public void Settings_come_back_from_their_file_as_they_were_written()
    {
        var text = SettingsFile.Serialize(Custom());
        var problems = new List<string>();
        var back = SettingsFile.Parse(text, problems);
        Assert.Empty(problems);
        // Comparing the two texts covers every field that is written, without listing them here.
        Assert.Equal(text, SettingsFile.Serialize(back));
        Assert.Equal(new[] { Key.K, Key.PadStart, Key.PadB }, back.Bindings.Of("pause"));
        Assert.Contains("\"pause\": [\n      \"K\",\n      \"Pad.Start\"", text.Replace("\r", ""));
    }

    [Fact]
    public void A_missing_file_or_field_takes_the_defaults_without_a_word()
    {
        var problems = new List<string>();
        var s = SettingsFile.Parse("{ \"width\": 1600 }", problems);
        Assert.Empty(problems);
        Assert.Equal(1600, s.Width);
        var defaults = new GameSettings { Width = 1600 };
        Assert.Equal(SettingsFile.Serialize(defaults), SettingsFile.Serialize(s));

        // An empty store counts as a first start: Save succeeds, yet writes nothing until
        // something changes.
        var state = new SettingsState();
        var store = new MemorySettingsStorage();
        state.Load(store);
        Assert.True(state.Save());
        Assert.Equal(0, store.Writes); // nothing changed, nothing written
    }

    [Theory]
    // the field's path, the damaged value (JSON), what the one log line names
    [InlineData("width", "\"wide\"", "width")]
    [InlineData("height", "5", "height")]
    [InlineData("frameCap", "45", "frameCap")]
    [InlineData("masterVolume", "1.5", "masterVolume")]
    [InlineData("effectsVolume", "-0.1", "effectsVolume")]
    [InlineData("fullscreen", "\"huge\"", "fullscreen")]
    [InlineData("vsync", "1", "vsync")]
    [InlineData("units", "\"knots\"", "units")]
    [InlineData("joinAddress", "\"10.0.0.1; rm\"", "joinAddress")]
    [InlineData("bindings.jump", "[\"J\"]", "unknown action 'jump'")]
    [InlineData("bindings.menu", "[\"Pad.Banana\", \"N\"]", "unknown input \"Pad.Banana\"")]
    [InlineData("bindings.retry", "[\"K\"]", "K is bound to pause already")]
    [InlineData("bindings.back", "\"Escape\"", "bindings.back should be a list")]
    public void A_damaged_field_takes_its_default_and_the_rest_is_kept(string path, string json, string named)
    {
        var custom = Custom();
        var root = JsonNode.Parse(SettingsFile.Serialize(custom))!.AsObject();
        var parts = path.Split('.');
        // A path with a dot goes one level down: for "bindings.menu" the parent is the bindings
        // object and the value replaced is its "menu".
        var parent = parts.Length == 2 ? root[parts[0]]!.AsObject() : root;
        parent[parts[^1]] = JsonNode.Parse(json);

        var problems = new List<string>();
        var s = SettingsFile.Parse(root.ToJsonString(), problems);

        // One line per damaged field; unusable inputs of a list that still has one leave only their own line.
        Assert.Contains(problems, p => p.Contains(named, StringComparison.Ordinal));
        // Every line must name the damaged field, so damage in one field may not raise complaints
        // about others.
        Assert.All(problems, p => Assert.Contains(parts[^1], p));
        var defaults = new GameSettings();
        // The JSON name is matched to the field without regard to case, so "masterVolume" finds
        // MasterVolume. Paths into the bindings are checked in the switch below instead.
        var field = typeof(GameSettings).GetFields().FirstOrDefault(f => string.Equals(f.Name, parts[0], StringComparison.OrdinalIgnoreCase));
        if (parts.Length == 1) Assert.Equal(field!.GetValue(defaults), field.GetValue(s));
        // Everything else is as it was written.
        if (path != "width") Assert.Equal(1600, s.Width);
        if (path != "masterVolume") Assert.Equal(0.8f, s.MasterVolume);
        Assert.Equal(new[] { Key.K, Key.PadStart, Key.PadB }, s.Bindings.Of("pause"));
        switch (path)
        {
            // The unknown input is dropped and N remains. In the retry case K is the only input
            // and belongs to pause, so nothing is left and the defaults return.
            case "bindings.menu": Assert.Equal(new[] { Key.N }, s.Bindings.Of("menu")); break;
            case "bindings.retry": Assert.Equal(InputBindings.DefaultsOf(InputBindings.IndexOf("retry")), s.Bindings.Of("retry")); break;
            case "bindings.back": Assert.Equal(InputBindings.DefaultsOf(InputBindings.IndexOf("back")), s.Bindings.Of("back")); break;
        }
    }

    /// <summary>Texts that are not whole JSON; each keeps the fields around its damage.</summary>
    public static TheoryData<string, string> BadTokens => new()
    {
        { "NaN", "{ \"width\": 1600, \"height\": NaN, \"vsync\": true, \"bindings\": { \"pause\": [\"K\"] } }" },
        { "missing comma", "{ \"width\": 1600\n \"vsync\": true, \"bindings\": { \"pause\": [\"K\"] } }" },
        { "cut short", "{ \"width\": 1600, \"vsync\": true, \"bindings\": { \"pause\": [\"K\"] }, \"units\": \"mp" },
        { "bad input in a binding", "{ \"width\": 1600, \"vsync\": true, \"bindings\": { \"pause\": [\"K\", Pad.A], \"menu\": [\"N\"] } }" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_bad_token_costs_only_its_own_field(string what, string text)
    {
        var problems = new List<string>();
        var s = SettingsFile.Parse(text, problems, out bool damaged);
        Assert.True(damaged, what);
        Assert.Equal((1600, true), (s.Width, s.Vsync));
        Assert.Equal(new[] { Key.K }, s.Bindings.Of("pause").Take(1));
        Assert.Single(problems, p => p.Contains("not readable JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void Numbers_at_the_ends_of_int_and_floods_of_one_fault_give_one_line_each()
    {
        var problems = new List<string>();
        var s = SettingsFile.Parse("{ \"x\": -2147483648, \"y\": 2147483647 }", problems);
        Assert.Equal((null, null), (s.X, s.Y));
        Assert.Equal(2, problems.Count);

        problems.Clear();
        string unknown = string.Join(", ", Enumerable.Range(0, 10_000).Select(i => $"\"field{i}\": {i}"));
        string twice = string.Join(", ", Enumerable.Repeat("\"Pad.A\"", 100_000));
        string strange = string.Join(", ", Enumerable.Range(0, 1_000).Select(i => $"\"Nope{i}\""));
        s = SettingsFile.Parse($"{{ {unknown}, \"bindings\": {{ \"press\": [{twice}, {strange}] }} }}", problems);
        Assert.Equal(new[] { Key.PadA }, s.Bindings.Of("press"));
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("10000 unknown fields", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("99999 inputs listed more than once", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("1000 unknown inputs", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_json_is_kept_aside_and_replaced_by_a_whole_one()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir, SettingsFile.FileName);
        File.WriteAllText(path, "{ \"width\": 16");
        var lines = new List<string>();
        void Listen(LogLevel l, string m) => lines.Add(m);
        Log.Written += Listen;
        try
        {
            var state = new SettingsState();
            state.Load(new FileSettingsStorage(dir));
            Assert.Equal(1280, state.InForce.Width);
            Assert.Single(lines, l => l.Contains("not readable JSON", StringComparison.Ordinal));
            state.Change(s => s.EffectsVolume = 0.3f);
            Assert.True(state.Save());
        }
        finally { Log.Written -= Listen; }
        Assert.Equal("{ \"width\": 16", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, SettingsFile.FileName + ".damaged-*"))));
        Assert.Equal(0.3f, SettingsFile.Parse(File.ReadAllText(path)).EffectsVolume);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));

        // A second damaged file gets a name of its own: the first copy is still there.
        File.WriteAllText(path, "{ \"vsync\": tru }");
        new SettingsState().Load(new FileSettingsStorage(dir));
        var kept = Directory.GetFiles(dir, SettingsFile.FileName + ".damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ \"vsync\": tru }", "{ \"width\": 16"], kept);
    }

    [Fact]
    public void The_command_line_display_choice_is_in_force_but_not_saved()
    {
        var store = new MemorySettingsStorage { Text = SettingsFile.Serialize(new GameSettings { Width = 1600, Height = 900 }) };
        var state = new SettingsState();
        state.Load(store);
        state.Override(WindowMode.Fullscreen, 800, 600);
        Assert.Equal((WindowMode.Fullscreen, 800, 600), (state.InForce.Fullscreen, state.InForce.Width, state.InForce.Height));
        // The window size reported here comes from the override, so it must not replace the saved
        // 1600 by 900. The volume change that follows is the player's own and has to be saved.
        state.RememberWindow(800, 600, 10, 10);
        state.Change(s => s.MasterVolume = 0.5f);
        Assert.True(state.Save());
        var saved = SettingsFile.Parse(store.Text!);
        Assert.Equal((WindowMode.Windowed, 1600, 900, 0.5f), (saved.Fullscreen, saved.Width, saved.Height, saved.MasterVolume));
    }
}
