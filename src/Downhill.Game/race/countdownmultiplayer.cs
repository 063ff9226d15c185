namespace Downhill.Race;

/// <summary>A countdown that does not run by itself: each call of <see cref="Startrace"/> advances it by one frame.</summary>
public class countdownmultiplayer : Component
{
    public SceneObject? counter;
    public float countdown = 5;

    ScreenText? _text;
    RaceSession? _session;

    protected override void onCreated()
    {
        counter = Race.countdown.SetUp(this, out _text);
        _session = RaceSession.Of(1);
        if (_text != null) _text.enabled = false;
    }

    /// <summary>Advances the count by this frame's time; whoever drives it calls it once per frame.</summary>
    [RemoteCallable]
    public void Startrace()
    {
        if (isDestroyed) return;
        if (_text != null) _text.enabled = true;
        _session?.BeginCountdown();
        if (Race.countdown.Step(ref countdown, _text, Clock.frameTime))
        {
            _session?.Release();
            Race.countdown.Finish(this, _text);
        }
    }
}
