namespace Downhill.Race;

/// <summary>
/// While the race is paused (time scale 0) the race behind the menu and retry controls is dimmed and the
/// screen says "paused". The finish and a spill show the same controls without it.
/// </summary>
public sealed class PauseScreen : Component
{
    public ScreenImage? dim;
    public ScreenText? title;

    protected override void onLateFrame()
    {
        bool paused = Clock.timeScale == 0;
        if (dim != null) dim.enabled = paused;
        if (title != null) title.enabled = paused;
    }
}

/// <summary>The word on an on-screen control, shown exactly while its picture is.</summary>
public sealed class ControlCaption : Component
{
    public ScreenImage? control;
    ScreenText? _text;

    protected override void onFirstFrame() => _text = GetComponent<ScreenText>();

    protected override void onLateFrame()
    {
        if (control != null && _text != null) _text.enabled = control.enabled;
    }
}
