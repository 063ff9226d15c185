namespace Downhill.Frontend;

/// <summary>
/// The exit button: asks its question first when the scene gives it one, else quits at once (pending
/// preferences saves finish first).
/// </summary>
public class exitapp : Component
{
    public quitquestion? question;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            if (question != null) { question.Open(); TouchRay.Click(this); return; }
            Platform.Quit();
        }
    }
}

/// <summary>
/// The store button: opens the game's store listing, an address from the settings, in the browser, and
/// says so, since the browser may come up behind the game or not at all.
/// </summary>
public class demo : Component
{
    /// <summary>The store listing address; the scene sets it from the settings.</summary>
    public string address = "";

    protected override void onPressed() =>
        Notice.Show(Platform.OpenUrl(address) ? "opening the store page in your browser" : "the store page could not be opened", 4f);
}

/// <summary>Turns the whole game down to a tenth in the scenes that carry it.</summary>
public class setvolume : Component
{
    protected override void onFirstFrame() => Platform.listenerVolume = 0.1f;
}

/// <summary>Layer 10 (small scenery) is drawn only within 200 units of this object's camera.</summary>
public class cullingdistances : Component
{
    public const int NearLayer = 10;
    public const float NearDistance = 200f;

    protected override void onFirstFrame()
    {
        var distances = new float[32];
        distances[NearLayer] = NearDistance;
        if (GetComponent<Camera>() is { } cam) cam.layerCullDistances = distances;
    }
}

/// <summary>Keep-alive of the music object, checked at its first frame: the first copy stays, later ones go.</summary>
public class DontDestroy : Component
{
    public const string MusicTag = "MusicPlayer";

    protected override void onFirstFrame()
    {
        gameObject.KeepAliveAcrossLoads();
        if (SceneObject.FindAllWithTag(MusicTag).Count >= 2) Destroy(gameObject);
    }
}

/// <summary>Keep-alive of the music object, checked at creation; the music plays on through races.</summary>
public class Music : Component
{
    public SoundSource? Breathe, Breatheloop, Twingo;
    public string NameOfScene = "";
    public bool MusicON = true;

    protected override void onCreated()
    {
        if (SceneObject.FindAllWithTag(DontDestroy.MusicTag).Count >= 2)
        {
            // This copy goes at the end of the frame; it must not start a second track meanwhile.
            foreach (var s in gameObject.GetComponentsInChildren<SoundSource>(true)) { s.Stop(); s.enabled = false; }
            Destroy(gameObject);
        }
        gameObject.KeepAliveAcrossLoads();
    }

    public void PlayMusic() { }
    public void StopGameMusic() { }
}

/// <summary>Seasons, for scenes that vary their look by them.</summary>
public class setweather : Component
{
    public enum Weather { Summer = 0, Autumn = 1, Winter = 2 }
}

/// <summary>
/// The scrolling header: runs the text from <see cref="target2"/> to the left at <see cref="speed"/> units a
/// second until it is near <see cref="target1"/>, then starts again. The header is as wide as its text.
/// </summary>
public class moveAnimation : Component
{
    public float width = 100, height = 43;
    public ScreenText? headerText;
    public string myText = "";
    public SceneObject? textObject;
    public UIRect? rTransform, rTransform2;
    public SceneObject? target1, target2;
    public float speed = 300;

    public const float CharWidth = 20f;

    protected override void onFirstFrame()
    {
        textObject = SceneObject.Find("textObj");
        rTransform = textObject!.GetComponent<UIRect>();
        rTransform2 = target2!.GetComponent<UIRect>();
        rTransform!.size = new Vec2(width, height);
        rTransform2!.size = new Vec2(width, height);
    }

    protected override void onFrame()
    {
        myText = headerText!.text ?? "";
        int n = myText.Length;
        rTransform!.size = new Vec2(CharWidth * n, height);
        rTransform2!.pivot = new Vec2(1, 0);
        rTransform2.size = new Vec2(CharWidth * n, height);
        target1!.position = new Vec3(-2 * rTransform2.width, target2!.position.Y, 0);
        gameObject.position = MoveTowards(gameObject.position, target1.position, speed * Clock.frameTime);
        float x = gameObject.position.X, tx = target1.position.X;
        if (x > tx - 5 && x < tx + 5)
        {
            gameObject.position = target2.position;
            rTransform2.pivot = new Vec2(0, 0);
        }
    }

    static Vec3 MoveTowards(Vec3 from, Vec3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0) return to;
        return from + d / len * maxStep;
    }
}
