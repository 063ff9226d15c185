/*
 * Checks the way from a course button to a loaded scene, and the marks that show which scenes have
 * a stored best time. The choices for two players, direction and time of day live in static
 * fields, which tests set before the press or frame that reads them. A press on a loadlevel button
 * joins the course name and those choices into a scene name, and the marks look up Prefs under
 * such names. The first class mostly uses small rigs holding just the objects under test; the
 * second builds the full menu from a course catalogue.
 */
using Downhill.Frontend;

namespace Downhill.Tests.Frontend;

public class LaunchAndMarksTests
{
    /// <summary>
    /// The suffixes have a fixed order: reverse, then night, then multiplayer. With all three flags
    /// on, "B" becomes "Breversenightmultiplayer". Stored bests and registered scenes use these
    /// same names, so a changed order would break those lookups too.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "B")]
    [InlineData(false, true, false, "Breverse")]
    [InlineData(false, false, true, "Bnight")]
    [InlineData(false, true, true, "Breversenight")]
    [InlineData(true, false, false, "Bmultiplayer")]
    [InlineData(true, true, false, "Breversemultiplayer")]
    [InlineData(true, false, true, "Bnightmultiplayer")]
    [InlineData(true, true, true, "Breversenightmultiplayer")]
    public void Scene_names_from_the_three_flags(bool multiplayer, bool reverse, bool night, string expected)
    {
        Assert.Equal(expected, loadlevel.SceneName("B", multiplayer, reverse, night));
        // The name reads back to the same course and flags.
        Assert.Equal(new CourseVariant("B", reverse, night, multiplayer), CourseVariant.Parse(expected, c => c == "B"));
        // Without a list of known courses the suffixes alone must lead to the same reading.
        Assert.Equal(new CourseVariant("B", reverse, night, multiplayer), CourseVariant.Parse(expected));
    }

    [Theory]
    // A course whose own name ends in a suffix word: the known course wins over the shorter reading.
    [InlineData("midnight", "midnight", false, false)]
    [InlineData("midnightnight", "midnight", false, true)]
    [InlineData("midreverse", "mid", true, false)]
    // Not a course scene: no course part, or a course the list does not know.
    [InlineData("night", null, false, false)]
    [InlineData("", null, false, false)]
    [InlineData("gymkhana", null, false, false)]
    public void Scene_names_read_against_the_known_courses(string name, string? course, bool reverse, bool night)
    {
        // Both names are known on purpose, so "midnight" could be read as itself or as "mid" by
        // night, and the whole name has to win. "midnightnight" then loses one suffix and is
        // "midnight" by night. For the rows with a null course Parse returns null, so their flags
        // are not compared.
        var known = new HashSet<string> { "midnight", "mid" };
        var v = CourseVariant.Parse(name, known.Contains);
        Assert.Equal(course, v?.Course);
        if (v is { } read) Assert.Equal((reverse, night, false), (read.Reverse, read.Night, read.Multiplayer));
    }

    [Fact]
    public void A_course_button_loads_its_scene_and_starts_the_spinner()
    {
        using var rig = new MenuRig(_ =>
        {
            var b = MenuRig.Box("ridge", 0);
            b.AddComponent<loadlevel>();
        });
        rig.Game.Scene("ridgereversenight", _ => new SceneObject("course"));
        rig.Game.Frame();
        new SceneObject("relay", SceneObject.Find("Main Camera")).AddComponent<Camera>().gameObject.AddComponent<onmousedownmobile>();
        // Set before the press, because the button works out the scene name from these flags:
        // "ridge" with both on gives "ridgereversenight", the name registered above.
        reverseselect.reverse = true;
        timeselect.night = true;
        rig.Press(SceneObject.Find("ridge")!);
        Assert.Equal("ridgereversenight", Scenes.activeName);
        Assert.True(Busy.isSpinning);
    }

    [Fact]
    public void A_scene_that_does_not_exist_leaves_the_menu_usable_with_a_notice()
    {
        using var rig = new MenuRig(_ => MenuRig.Box("ridge", 0).AddComponent<loadlevel>());
        rig.Game.Frame();
        SceneObject.Find("Main Camera")!.AddComponent<onmousedownmobile>();
        // The rig registers no course scene, so the name "ridgemultiplayer" leads nowhere. The
        // failed load has to leave the current scene in place, stop the spinner and tell the
        // player, while the log names the missing scene.
        playersselect.multiplayer = true;
        rig.Press(SceneObject.Find("ridge")!);
        Assert.Equal("rig", Scenes.activeName);
        Assert.False(Busy.isSpinning);
        Assert.True(Notice.isShown);
        Assert.Equal("course not available", Notice.text);
        Assert.Contains(rig.Lines(LogLevel.Error), l => l.Contains("'ridgemultiplayer'"));
        // Still usable: the next press goes through the same way.
        rig.Press(SceneObject.Find("ridge")!);
        Assert.Equal("rig", Scenes.activeName);
    }

    [Fact]
    public void The_spinner_is_drawn_in_the_frame_before_a_slow_load()
    {
        var seen = new List<(bool Busy, string Scene)>();
        using var rig = new MenuRig(_ => MenuRig.Box("ridge", 0).AddComponent<loadlevel>());
        rig.Game.Scene("ridge", _ => new SceneObject("course"));
        rig.Game.Frame();
        SceneObject.Find("Main Camera")!.AddComponent<onmousedownmobile>();
        rig.Game.Runtime.AfterDraw += () => seen.Add((Busy.isSpinning, Scenes.activeName));
        rig.Press(SceneObject.Find("ridge")!);
        // The last frame drawn during the press still belongs to the menu and already has the
        // spinner on. The scene is "ridge" by the time Press returns, so the load ran after that
        // draw; loading before it would hide the spinner for the whole wait.
        Assert.Equal((true, "rig"), seen[^1]);
        Assert.Equal("ridge", Scenes.activeName);
    }

    [Fact]
    public void Two_touches_on_gymkhana_load_it_once()
    {
        int builds = 0;
        using var rig = new MenuRig(_ => MenuRig.Box("gymkhana", 0).AddComponent<gymkhana>());
        rig.Game.Scene("gymkhana", _ => builds++);
        rig.Game.Frame();
        timeselect.night = true;
        var b = SceneObject.Find("gymkhana")!;
        // Both touches land on the same button, yet the scene's builder may run only once. Night
        // is on as well, which shows that this button loads its scene by the plain name, with no
        // suffix.
        rig.Press(b, b);
        Assert.Equal("gymkhana", Scenes.activeName);
        Assert.Equal(1, builds);
    }

    static readonly string[] Groups = { "tofus", "tofusreverse", "tofusnight", "tofusreversenight" };

    [Theory]
    [InlineData(false, false, false, "tofus")]
    [InlineData(false, true, false, "tofusreverse")]
    [InlineData(false, false, true, "tofusnight")]
    [InlineData(false, true, true, "tofusreversenight")]
    [InlineData(true, false, true, "")]
    [InlineData(true, true, false, "")]
    public void One_mark_group_shows_for_the_modes_and_none_with_two_players(bool multiplayer, bool reverse, bool night, string shown)
    {
        var groups = new Dictionary<string, SceneObject>();
        using var rig = new MenuRig(_ =>
        {
            foreach (var g in Groups) groups[g] = new SceneObject(g);
            new SceneObject("marks").AddComponent(new Hidelevelcomplete { tofus = groups["tofus"], tofusreverse = groups["tofusreverse"], tofusnight = groups["tofusnight"], tofusreversenight = groups["tofusreversenight"] });
        });
        playersselect.multiplayer = multiplayer; reverseselect.reverse = reverse; timeselect.night = night;
        rig.Game.Frame();
        // Joining the names of all visible groups also catches too many: a second visible group
        // would add a comma and another name.
        Assert.Equal(shown, string.Join(",", Groups.Where(g => groups[g].activeSelf)));
        // Switching the player count must take effect on the next frame, so the choice cannot be
        // made only once at the start. A row that began with one player now shows no group, and a
        // row that began with two shows one.
        playersselect.multiplayer = !multiplayer;
        rig.Game.Frame();
        Assert.Equal(multiplayer, Groups.Any(g => groups[g].activeSelf));
    }

    [Fact]
    public void A_mark_shows_when_its_exact_scene_name_holds_a_usable_best()
    {
        var marks = new Dictionary<string, SceneObject>();
        using var rig = new MenuRig(_ =>
        {
            // Only the mark whose name ends in "reverse" goes under this hidden parent, so its own
            // first frame comes later than that of the others.
            var rev = new SceneObject("tofusreverse");
            rev.SetActive(false);
            foreach (var n in new[] { "ridge", "ridgereverse", "lake", "Lake", "dune" })
            {
                var m = new SceneObject(n, n.EndsWith("reverse") ? rev : null);
                m.AddComponent<Showlevelcomplete>();
                marks[n] = m;
            }
        });
        Prefs.SetFloat("ridge", 0f);           // a damaged value is no best: no mark
        Prefs.SetFloat("ridgereverse", 41.5f);  // decided only when its group is first shown
        Prefs.SetFloat("lake", 60f);
        rig.Game.Frame();
        Assert.False(marks["ridge"].activeSelf);
        Assert.True(marks["lake"].activeSelf);
        Assert.False(marks["Lake"].activeSelf);   // letter case matters
        Assert.False(marks["dune"].activeSelf);
        Assert.False(marks["ridgereverse"].activeInHierarchy);
        marks["ridgereverse"].parent!.SetActive(true);
        rig.Game.Frame();
        Assert.True(marks["ridgereverse"].activeInHierarchy);
        Prefs.SetFloat("dune", 70f);           // stays hidden until the menu loads again
        rig.Game.Frame();
        Assert.False(marks["dune"].activeSelf);
    }
}

public class MenuPagesFromCoursesTests
{
    [Fact]
    public void A_new_course_file_gets_a_button_and_marks_without_code()
    {
        var dir = Downhill.Tests.Support.Exe.TempDir();
        try
        {
            foreach (var f in Directory.GetFiles(Downhill.Content.Courses.CourseCatalogue.ShippedDir, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            // The new course is a copy of lakeside with another name and stage. The replacements
            // match the JSON text exactly, spacing included; if the name were not replaced, no
            // "zigzag" button would appear and the test would fail below.
            var text = File.ReadAllText(Path.Combine(dir, "lakeside.json"))
                .Replace("\"name\": \"lakeside\"", "\"name\": \"zigzag\"").Replace("\"stage\": 1", "\"stage\": 2");
            File.WriteAllText(Path.Combine(dir, "zigzag.json"), text);
            var catalogue = Downhill.Content.Courses.CourseCatalogue.Load(dir);
            using var g = new Downhill.Tests.Support.TestGame();
            g.Scene("menu", s => Downhill.Content.Menu.MenuScene.Build(s, catalogue)).Load("menu");
            var zig = g.Runtime.FindAnyByName("zigzag");
            Assert.NotNull(zig);
            Assert.NotNull(zig!.GetComponent<loadlevel>());
            var marks = g.Runtime.Objects.Where(o => o.GetComponent<Showlevelcomplete>() != null).Select(o => o.name).ToHashSet();
            foreach (var mark in new[] { "zigzag", "zigzagreverse", "zigzagnight", "zigzagreversenight" }) Assert.Contains(mark, marks);
            // Every course is on one of the four pages, stage 1 ahead of stage 2.
            var pages = Enumerable.Range(1, 4).Select(p => g.Runtime.FindAnyByName("page" + p)!).ToList();
            var onPages = pages.SelectMany(p => p.children.Where(c => c.GetComponent<loadlevel>() != null).Select(c => c.name)).ToList();
            // Sorted lists are compared rather than sets, so a course placed on two pages fails
            // just as a missing one does.
            Assert.Equal(catalogue.Courses.Select(c => c.Name).OrderBy(n => n), onPages.OrderBy(n => n));
            Assert.Equal("lakeside", onPages[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_card_shows_every_variants_mark_whatever_the_toggles_choose()
    {
        using var g = new Downhill.Tests.Support.TestGame();
        Downhill.Content.GameScenes.Register(g.Runtime.SceneList, new Downhill.Content.GameOptions { Catalogue = MenuRig.Shipped });
        // Stored before the menu loads, because the marks decide at their first frame and would
        // not pick up a time written later.
        Prefs.SetFloat("ridgelinereverse", 61f);
        Prefs.SetFloat("ridgelinenight", 70f);
        timeselect.night = true;
        g.Load("menu");
        // Page 1 holds ridgeline; its four variant marks decide at their first frame.
        g.Frames(2);
        var marks = Component.FindObjectsOfType<VariantMark>().Where(m => m.scene.StartsWith("ridgeline", StringComparison.Ordinal))
            .ToDictionary(m => m.scene, m => m.finished);
        // Only night is switched on, yet the reverse variant must count as finished too: these
        // marks follow the stored times alone.
        Assert.Equal(new Dictionary<string, bool>
        {
            ["ridgeline"] = false, ["ridgelinereverse"] = true, ["ridgelinenight"] = true, ["ridgelinereversenight"] = false,
        }, marks);
        // The chosen variant's own mark group still follows the toggles: night forward shows, forward by day does not.
        Assert.True(SceneObject.Find("ridgelinenight")?.activeInHierarchy ?? false);
        // This variant has a stored time, so it is the direction toggle, not a missing best, that
        // keeps its mark from being found.
        Assert.Null(SceneObject.Find("ridgelinereverse"));
    }
}
