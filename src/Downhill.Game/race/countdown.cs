namespace Downhill.Race;

/// <summary>
/// The start countdown of stage-1 scenes: "three", "two", "one", "go!!" a second each, then the session releases the car.
/// Also lifts a pause carried over from the previous scene.
/// </summary>
public class countdown : Component
{
    /// <summary>The object named "counter"; looked up at set-up.</summary>
    public SceneObject? counter;
    /// <summary>Seconds left until the car is released.</summary>
    public float countingdown = 5;

    ScreenText? _text;
    RaceSession? _session;

    protected override void onCreated()
    {
        counter = SetUp(this, out _text);
        _session = RaceSession.Of(1);
        _session.BeginCountdown();
    }

    protected override void onFrame()
    {
        if (Step(ref countingdown, _text, Clock.frameTime))
        {
            _session?.Release();
            Finish(this, _text);
        }
    }

    /// <summary>Every countdown's set-up: the counter's text, and the running state (it lifts a pause carried over).</summary>
    internal static SceneObject? SetUp(Component who, out ScreenText? text)
    {
        var counter = RaceLookup.Find(who, "counter");
        text = counter?.GetComponent<ScreenText>();
        Clock.timeScale = 1;
        return counter;
    }

    /// <summary>
    /// One countdown step: takes the frame's time off <paramref name="v"/> and writes every text whose
    /// boundary it has reached, so a long frame writes them all in turn. True when the count has run out.
    /// </summary>
    internal static bool Step(ref float v, ScreenText? text, float frameTime)
    {
        if (v > 0) v -= frameTime;
        if (text != null)
        {
            if (v <= 4) text.text = "three";
            if (v <= 3) text.text = "two";
            if (v <= 2) text.text = "one";
            if (v <= 1) text.text = "go!!";
        }
        return v <= 0;
    }

    /// <summary>Hides the counter and removes the countdown, so it runs once per scene load.</summary>
    internal static void Finish(Component c, ScreenText? text)
    {
        if (text != null) text.enabled = false;
        Destroy(c);
    }
}
