/*
 * Plays touches into a headless menu scene and checks the page turner and the three option toggles
 * through static values, active objects and label texts. Touches are queued on the runtime's input
 * and take effect in the frame run after them, so a test builds the scene, runs a frame to settle
 * it, touches, runs a frame and asserts. The page number and the flags are static, so they outlive
 * a scene load, and the tests count on a new TestGame starting with the flags off.
 */
using Downhill.Frontend;

namespace Downhill.Tests.Frontend;

public class PagesAndTogglesTests
{
    /// <summary>
    /// The scene builder fills this in, so a reload of the scene replaces the objects held here
    /// with the new scene's.
    /// </summary>
    sealed class Pages
    {
        public SceneObject[] Page = new SceneObject[4];
        public SceneObject Next = null!, Previous = null!;
        public levelnumbers Turner = null!;
    }

    static (MenuRig Rig, Pages P) PageRig()
    {
        var p = new Pages();
        var rig = new MenuRig(_ =>
        {
            for (int i = 0; i < 4; i++) p.Page[i] = new SceneObject("page" + (i + 1));
            p.Next = MenuRig.Box("next", 2);
            p.Previous = MenuRig.Box("previous", -2);
            var o = new SceneObject("levelnumbers");
            o.AddComponent(new SoundSource());
            p.Turner = o.AddComponent(new levelnumbers { page1 = p.Page[0], page2 = p.Page[1], page3 = p.Page[2], page4 = p.Page[3], next = p.Next, previous = p.Previous });
        });
        rig.Game.Frame(); // first frame: page 1
        return (rig, p);
    }

    /// <summary>
    /// Joins the page number, the visible arrows and one digit per page: "2 &lt;&gt; 0100" is page
    /// 2 with both arrows shown and only the second page active.
    /// </summary>
    static string State(Pages p) =>
        $"{levelnumbers.pagenumber} {(p.Previous.activeSelf ? "<" : "")}{(p.Next.activeSelf ? ">" : "")} " +
        string.Concat(p.Page.Select(x => x.activeSelf ? "1" : "0"));

    // n = a touch on next, p = on previous, nn = two touches on next in one frame.
    [Theory]
    [InlineData("", "1 > 1000")]
    [InlineData("n", "2 <> 0100")]
    [InlineData("n n", "3 <> 0010")]
    [InlineData("n n n", "4 < 0001")]
    [InlineData("n n n n", "4 < 0001")]      // the hidden next arrow cannot be hit
    [InlineData("p", "1 > 1000")]            // nor the hidden previous one
    [InlineData("n p", "1 > 1000")]
    [InlineData("n n n p", "3 <> 0010")]
    [InlineData("n n p", "2 <> 0100")]
    [InlineData("nn", "3 <> 0010")]          // two touches in one frame turn twice
    [InlineData("n n n pp", "2 <> 0100")]
    public void Arrows_walk_the_four_pages(string presses, string expected)
    {
        var (rig, p) = PageRig();
        using var _ = rig;
        // Each word is one frame: "n n p" goes through pages 1, 2, 3, 2, and the empty string runs
        // no frame, which checks the starting state.
        foreach (var frame in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A hidden arrow is still where it was: the touch goes to its spot.
            var pts = frame.Select(c => c == 'n' ? new Vec3(2, 0, 5) : new Vec3(-2, 0, 5)).ToList();
            // Ids differ within a frame, so "nn" is two touches and not one finger given twice.
            int id = 1;
            foreach (var pt in pts) rig.Game.Runtime.Input.AddTouch(new Touch(id++, MenuRig.PointOf(pt), TouchPhase.Began));
            rig.Game.Frame();
        }
        Assert.Equal(expected, State(p));
    }

    [Fact]
    public void Only_a_touch_that_begins_turns_the_page_and_the_menu_starts_on_page_1()
    {
        var (rig, p) = PageRig();
        using var _ = rig;
        // Both touches land on the visible next arrow, so their phase alone is what keeps the page
        // at 1.
        rig.PressAt(new Vec3(2, 0, 5), TouchPhase.Stationary);
        rig.PressAt(new Vec3(2, 0, 5), TouchPhase.Moved);
        Assert.Equal("1 > 1000", State(p));
        rig.PressAt(new Vec3(2, 0, 5));
        Assert.Equal(2, levelnumbers.pagenumber);
        Assert.True(p.Turner.GetComponent<SoundSource>() != null);
        // The static number stands at 2 here, so reading 1 after the reload shows that the new
        // menu sets it back.
        rig.Game.Runtime.LoadNow("rig");
        rig.Game.Frame();
        Assert.Equal(1, levelnumbers.pagenumber);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]  // two touches in one frame invert twice
    [InlineData(3, true)]
    public void A_toggle_inverts_its_flag_once_per_touch_and_its_label_follows(int touches, bool flipped)
    {
        SceneObject players = null!, reverse = null!, time = null!;
        WorldText label1 = null!, label2 = null!, label3 = null!;
        using var rig = new MenuRig(_ =>
        {
            players = MenuRig.Box("playersselect", -2); players.AddComponent<playersselect>();
            reverse = MenuRig.Box("reverseselect", 0); reverse.AddComponent<reverseselect>();
            time = MenuRig.Box("timeselect", 2); time.AddComponent<timeselect>();
            label1 = new SceneObject("playersicon").AddComponent<WorldText>(); label1.gameObject.AddComponent<playersicon>();
            label2 = new SceneObject("reverseicon").AddComponent<WorldText>(); label2.gameObject.AddComponent<reverseicon>();
            label3 = new SceneObject("timeicon").AddComponent<WorldText>(); label3.gameObject.AddComponent<timeicon>();
        });
        rig.Game.Frame();
        Assert.Equal(("1P", "->", "day"), (label1.text, label2.text, label3.text));
        // Each toggle gets a frame of its own, with its touches all in that frame; two touches
        // take a flag from false to true and back.
        foreach (var toggle in new[] { players, reverse, time })
            rig.Press(Enumerable.Repeat(toggle, touches).ToArray());
        Assert.Equal(flipped, playersselect.multiplayer);
        Assert.Equal(flipped, reverseselect.reverse);
        Assert.Equal(flipped, timeselect.night);
        // The box's clip lasts one second (44100 samples at 44100 Hz), so the click from two
        // frames earlier is still playing.
        Assert.True(players.GetComponent<SoundSource>()!.isPlaying);
        // A further frame lets the labels catch up, whichever of toggle and label runs first
        // within a frame.
        rig.Game.Frame();
        Assert.Equal(flipped ? ("2P", "<-", "night") : ("1P", "->", "day"), (label1.text, label2.text, label3.text));
    }

    [Fact]
    public void The_flags_outlive_the_menu_scene()
    {
        using var rig = new MenuRig(_ => MenuRig.Box("reverseselect", 0).AddComponent<reverseselect>());
        rig.Game.Frame();
        rig.Press(SceneObject.Find("reverseselect")!);
        rig.Game.Runtime.LoadNow("rig");
        rig.Game.Frames(2);
        Assert.True(reverseselect.reverse);
    }

    [Fact]
    public void The_toggles_are_kept_in_the_settings_for_the_next_start()
    {
        var storage = new MemorySettingsStorage();
        using (var rig = new MenuRig(_ =>
        {
            MenuRig.Box("playersselect", -2).AddComponent<playersselect>();
            MenuRig.Box("reverseselect", 0).AddComponent<reverseselect>();
            MenuRig.Box("timeselect", 2).AddComponent<timeselect>();
        }))
        {
            var settings = new SettingsState();
            settings.Load(storage);
            // The settings go in before the presses, which are what has to reach the storage.
            rig.Game.Runtime.Settings = settings;
            rig.Game.Frame();
            rig.Press(SceneObject.Find("playersselect")!);
            rig.Press(SceneObject.Find("timeselect")!);
            rig.Press(SceneObject.Find("reverseselect")!);
            // The second press turns reverse off again, so the stored value must be the last one.
            rig.Press(SceneObject.Find("reverseselect")!);
        }
        // The next start: the app's values begin as ever, and the stored settings give the toggles back.
        using var next = new Downhill.Tests.Support.TestGame();
        // The first rig left these two flags on; finding them off proves that the true values
        // below come from the restore.
        Assert.False(playersselect.multiplayer || timeselect.night);
        var stored = new SettingsState();
        stored.Load(storage);
        ModeToggles.Restore(stored.InForce);
        Assert.Equal((true, false, true), (playersselect.multiplayer, reverseselect.reverse, timeselect.night));
    }
}
