namespace Downhill.Frontend;

/// <summary>A course button: its object's name is the course's base scene name.</summary>
public class loadlevel : Component
{
    /// <summary>The scene of a course in a mode: "reverse", then "night", then "multiplayer", as the toggles say.</summary>
    public static string SceneName(string baseName, bool multiplayer, bool reverse, bool night) =>
        new CourseVariant(baseName, reverse, night, multiplayer).Format();

    protected override void onPressed()
    {
        Scenes.Load(SceneName(gameObject.name, playersselect.multiplayer, reverseselect.reverse, timeselect.night));
        TouchRay.Click(this);
        // The course's race camera stops it; a scene that cannot load stops it too.
        Busy.Start();
    }
}

/// <summary>The gymkhana button: the practice lot, whatever the toggles say.</summary>
public class gymkhana : Component
{
    public const string SceneName = "gymkhana";
    /// <summary>The practice ground with the hover car on its lot.</summary>
    public const string HoverSceneName = "gymkhanahover";

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            Scenes.Load(SceneName);
            Busy.Start();
            TouchRay.Click(this);
        }
    }
}

/// <summary>A completion mark: shown when a usable best time is stored under its object's name (the scene name).</summary>
public class Showlevelcomplete : Component
{
    protected override void onFirstFrame() => gameObject.SetActive(Race.BestTimes.Has(gameObject.name));
}

/// <summary>
/// One of the four marks along a course card, one per direction and time of day, shown whatever the toggles
/// choose: bright once that variant has a best time stored, faint until then.
/// </summary>
public class VariantMark : Component
{
    /// <summary>The variant's scene name, the key of its best time.</summary>
    public string scene = "";
    public const float Faint = 0.22f;

    public bool finished { get; private set; }

    protected override void onFirstFrame()
    {
        finished = Race.BestTimes.Has(scene);
        if (GetComponent<MeshRenderer>() is { material: { } m }) m.color = m.color with { A = finished ? 1f : Faint };
        if (gameObject.FindChild(gameObject.name + " caption")?.GetComponent<WorldText>() is { } t) t.color = t.color with { A = finished ? 1f : 0.5f };
    }
}

/// <summary>Shows the one mark group of the direction and time of day chosen; none with two players.</summary>
public class Hidelevelcomplete : Component
{
    public SceneObject? tofus, tofusreverse, tofusnight, tofusreversenight;

    protected override void onFrame()
    {
        bool single = !playersselect.multiplayer, rev = reverseselect.reverse, night = timeselect.night;
        tofus!.SetActive(single && !rev && !night);
        tofusreverse!.SetActive(single && rev && !night);
        tofusnight!.SetActive(single && !rev && night);
        tofusreversenight!.SetActive(single && rev && night);
    }
}

/// <summary>
/// A course card's face follows the toggles: the start and finish marks stand where the chosen direction
/// puts them, and the best line shows the stored best time of the chosen variant, or nothing.
/// </summary>
public class coursecard : Component
{
    public SceneObject? start, finish;
    /// <summary>Where the forward start and finish lie on the card, in its own frame.</summary>
    public Vec3 startAt, finishAt;
    public WorldText? best;

    string _key = "";
    bool _placed, _reverse;

    protected override void onFrame()
    {
        bool rev = reverseselect.reverse;
        if (!_placed || rev != _reverse)
        {
            _placed = true;
            _reverse = rev;
            // A reverse run starts where the forward one finishes.
            if (start != null) start.localPosition = rev ? finishAt : startAt;
            if (finish != null) finish.localPosition = rev ? startAt : finishAt;
        }
        string key = loadlevel.SceneName(gameObject.name, playersselect.multiplayer, rev, timeselect.night);
        if (key == _key || best == null) return;
        _key = key;
        best.text = Race.BestTimes.Has(key) ? "best " + Race.RaceTimes.Clock(Prefs.GetFloat(key)) : "";
    }
}
