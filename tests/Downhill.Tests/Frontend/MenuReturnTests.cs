using Downhill.Content.Menu;
using Downhill.Frontend;
using Downhill.MusicPlayer;
using Downhill.Tests.Support;

namespace Downhill.Tests.Frontend;

/// <summary>The real menu scene left for a course (a stand-in scene of that name) and opened again.</summary>
public class MenuReturnTests
{
    static TestGame Menu(params string[] others)
    {
        var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped));
        foreach (var name in others) g.Scene(name, _ => new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        return g;
    }

    static int PageOf(string course)
    {
        var all = MenuCourses.From(MenuRig.Shipped);
        for (int p = 1; p <= 4; p++) if (MenuCourses.Page(all, p).Any(c => c.Name == course)) return p;
        throw new InvalidOperationException(course + " is on no page");
    }

    static void Key(TestGame g, Key k)
    {
        g.Runtime.Input.KeyDown(k);
        g.Frame();
        g.Runtime.Input.KeyUp(k);
        g.Frame();
    }

    [Theory]
    // the scene left, the course it is of ("" for none), whether the menu opens at the wall
    [InlineData("frostpeakreversenight", "frostpeak", true)]
    [InlineData("icefall", "icefall", true)]
    [InlineData("lakesidenightmultiplayer", "lakeside", true)]
    [InlineData("gymkhana", "", true)]
    [InlineData("testcard", "", false)]
    [InlineData("frostpeakish", "", false)]
    public void Back_from_a_race_the_menu_opens_at_the_course_wall_on_that_courses_page(string left, string course, bool atWall)
    {
        using var g = Menu(left);
        g.Load("menu").Frames(2);
        var manager = YonderlyMusicManager.instance!;
        // The player flips the direction and goes racing.
        reverseselect.reverse = true;
        g.Load(left).Frames(2);
        g.Load("menu").Frame();

        var cam = Camera.main!.gameObject.position;
        var panel = SceneObject.Find("MusicPanel")!.GetComponent<ScreenGroup>()!;
        Assert.True(reverseselect.reverse);
        if (!atWall)
        {
            Assert.True(Vec3.Distance(MenuScene.TitleView, cam) < 0.01f, $"camera at {cam}");
            Assert.Equal("title", MenuReturn.View());
            Assert.Equal(1, levelnumbers.pagenumber);
            Assert.Equal(1f, panel.alpha);
            return;
        }
        Assert.True(Vec3.Distance(MenuScene.WallView, cam) < 0.01f, $"camera at {cam}");
        Assert.Equal("courses", MenuReturn.View());
        int page = course.Length > 0 ? PageOf(course) : 1;
        Assert.Equal(page, levelnumbers.pagenumber);
        for (int p = 1; p <= 4; p++) Assert.Equal(p == page, g.Runtime.FindAnyByName("page" + p)?.activeSelf == true);
        Assert.Equal(page > 1, SceneObject.Find("previous") != null);
        Assert.Equal(page < 4, SceneObject.Find("next") != null);
        if (course.Length > 0) Assert.NotNull(SceneObject.Find(course));

        // The music panel that lived on is this menu's, and stays out of the way of the wall.
        Assert.Same(manager, YonderlyMusicManager.instance);
        Assert.Same(panel, manager.canvasGroup);
        Assert.Equal(0f, panel.alpha);

        // Back at the title it fades in again.
        Key(g, Downhill.Host.Key.Escape);
        g.Seconds(MenuScene.FlightSeconds + 2.5f);
        Assert.Equal("title", MenuReturn.View());
        Assert.Equal(1f, panel.alpha);
    }

    [Fact]
    public void Exit_asks_first_and_Escape_answers_no()
    {
        using var g = Menu();
        g.Load("menu").Frames(2);
        var nav = Component.FindObjectOfType<MenuNavigation>()!;
        var question = g.Runtime.FindAnyByName("quitquestion")!.GetComponent<quitquestion>()!;
        Assert.False(question.isOpen);

        // Down from play and along the row to exit; Enter asks rather than quits, and the highlight moves to "no".
        Key(g, Downhill.Host.Key.Down);
        for (int i = 0; i < 4 && nav.current!.name != "exit"; i++) Key(g, Downhill.Host.Key.Left);
        Assert.Equal("exit", nav.current!.name);
        Key(g, Downhill.Host.Key.Enter);
        g.Frame();
        Assert.True(question.isOpen);
        Assert.False(g.Runtime.QuitRequested);
        Assert.Equal("no", nav.current!.name);

        // Escape is "no": the question goes, the game goes on at the title.
        Key(g, Downhill.Host.Key.Escape);
        g.Frames(3);
        Assert.False(question.isOpen);
        Assert.False(g.Runtime.QuitRequested);
        Assert.Equal("title", MenuReturn.View());

        // Asked again with a click, Enter answers "no" (the highlight is on it); a click on "yes" quits.
        void Click(string name, int id)
        {
            g.Runtime.Input.AddTouch(new Touch(id, MenuRig.PointOf(SceneObject.Find(name)!.position), TouchPhase.Began));
            g.Frame();
            g.Runtime.Input.AddTouch(new Touch(id, MenuRig.PointOf(SceneObject.Find(name)?.position ?? Vec3.Zero), TouchPhase.Ended));
            g.Frame();
        }
        Click("exit", 1);
        Assert.True(question.isOpen);
        Assert.Equal("no", nav.current!.name);
        Key(g, Downhill.Host.Key.Enter);
        g.Frame();
        Assert.False(question.isOpen);
        Assert.False(g.Runtime.QuitRequested);
        Click("exit", 2);
        Assert.True(question.isOpen);
        g.Runtime.Input.AddTouch(new Touch(3, MenuRig.PointOf(SceneObject.Find("yes")!.position), TouchPhase.Began));
        g.Frame();
        Assert.True(g.Runtime.QuitRequested);
    }
}
