namespace Downhill.Frontend;

/// <summary>
/// Coming back from a course (or the practice lot), the menu opens at the course wall: a player who wants
/// another course is one click from it. The camera starts at the end of its path; the page turner shows the
/// page of the course just left, and the toggles are as the player left them.
/// </summary>
public class MenuReturn : Component
{
    /// <summary>The object that carries the camera path animation.</summary>
    public SceneObject? camerapath;
    /// <summary>The base names of the course buttons on the wall.</summary>
    public List<string> courses = new();

    static readonly string[] Suffixes = Modes();

    static string[] Modes()
    {
        var all = new List<string>();
        foreach (bool mp in new[] { false, true })
            foreach (bool rev in new[] { false, true })
                foreach (bool night in new[] { false, true })
                    all.Add(loadlevel.SceneName("", mp, rev, night));
        return all.ToArray();
    }

    /// <summary>True when <paramref name="scene"/> is the course <paramref name="baseName"/> in one of its modes.</summary>
    public static bool IsSceneOf(string scene, string baseName)
    {
        if (baseName.Length == 0 || !scene.StartsWith(baseName, StringComparison.Ordinal)) return false;
        var rest = scene.AsSpan(baseName.Length);
        foreach (var s in Suffixes) if (rest.SequenceEqual(s)) return true;
        return false;
    }

    /// <summary>True when the scene before this menu was one of the wall's courses or the practice lot.</summary>
    public bool CameFromWall()
    {
        string before = Scenes.previousName;
        if (before == gymkhana.SceneName || before == gymkhana.HoverSceneName) return true;
        foreach (var c in courses) if (IsSceneOf(before, c)) return true;
        return false;
    }

    protected override void onCreated()
    {
        // At creation, so the very first frame is drawn at the wall rather than flashing the title. Back from
        // attract mode the title is where the player was.
        if (Downhill.Runs.AttractMode.TakeReturning() || !CameFromWall()) return;
        var anim = camerapath?.GetComponent<Animation>();
        var st = anim?[playbutton.PathState];
        if (anim == null || st == null) { Log.Warn($"MenuReturn on '{name}': no camera path to stand at the course wall"); return; }
        st.speed = 1;
        st.normalizedTime = 1;
        anim.Sample(playbutton.PathState);
    }

    /// <summary>"courses" while the camera is at the course wall or flying to it, "title" otherwise.</summary>
    public static string? View()
    {
        var st = SceneObject.Find("camerapath")?.GetComponent<Animation>()?[playbutton.PathState];
        if (st == null) return null;
        return st.time > 0 && st.speed > 0 ? "courses" : "title";
    }
}

/// <summary>
/// The question the exit button asks: "quit?" with "yes" and "no" in front of everything else, so a stray
/// Down and Enter cannot end the game. Escape answers "no".
/// </summary>
public class quitquestion : Component
{
    public SceneObject? yes, no;
    /// <summary>Veils over the screen layer (the header, the music panel), shown with the question.</summary>
    public ScreenImage[] screenVeils = [];

    int _openedFrame = -1;

    public bool isOpen => gameObject.activeSelf;

    public void Open()
    {
        gameObject.SetActive(true);
        _openedFrame = Clock.frameCount;
        foreach (var v in screenVeils) v.enabled = true;
    }

    public void Close()
    {
        gameObject.SetActive(false);
        foreach (var v in screenVeils) v.enabled = false;
    }

    protected override void onFrame()
    {
        // The touch that opened the question is not also its answer.
        if (Clock.frameCount == _openedFrame) return;
        if (TouchRay.Presses(yes!) > 0) { TouchRay.Click(this); Platform.Quit(); return; }
        bool cancel = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace);
        if (TouchRay.Presses(no!) > 0 || cancel)
        {
            TouchRay.Click(this);
            Close();
        }
    }
}
