namespace Downhill.Race;

/// <summary>The start countdown of stage-2 scenes; it releases the hover car and warms up the shaders first.</summary>
public class countdownstage2 : Component
{
    public SceneObject? counter;
    public float countdown = 5;

    ScreenText? _text;
    RaceSession? _session;

    protected override void onCreated()
    {
        _session = RaceSession.Of(2);
        _session.BeginCountdown();
    }

    protected override void onFirstFrame()
    {
        counter = Race.countdown.SetUp(this, out _text);
        // Every material is prepared while the counter runs, so the first racing frames do not stall.
        Platform.WarmUpShaders();
    }

    protected override void onFrame()
    {
        if (Race.countdown.Step(ref countdown, _text, Clock.frameTime))
        {
            _session?.Release();
            Race.countdown.Finish(this, _text);
        }
    }
}
