namespace Downhill.MusicPlayer;

/// <summary>
/// Ties the menu's music panel to whichever music manager lives: its buttons call the manager through here
/// (the manager of an earlier menu survives scene loads, the menu's own copy removes itself), and each frame
/// the labels and the volume slider show the manager's state.
/// </summary>
public class MusicPanelLinks : Component
{
    public ScreenText? playLabel, repeatLabel, muteLabel, volumeLabel;
    public ScreenImage? repeatButton, muteButton;
    public ScreenSlider? volumeSlider;
    /// <summary>How much one press of the volume buttons changes the volume.</summary>
    public float volumeStep = 0.1f;

    public static readonly Color On = new(1f, 0.7f, 0.2f), Off = Color.White;

    static YonderlyMusicManager? M => YonderlyMusicManager.instance;

    public void PlayPause() => M?.PlayPauseToggle();
    public void Next() => M?.Next();
    public void Previous() => M?.Previous();
    public void Shuffle() => M?.Shuffle();
    public void ToggleRepeat() => M?.ToggleRepeat();
    public void ToggleMute() => M?.ToggleMute();
    public void VolumeUp() { var m = M; if (m == null) return; Unmute(m); m.VolumeUp(volumeStep); }
    public void VolumeDown() { var m = M; if (m == null) return; Unmute(m); m.VolumeDown(volumeStep); }

    public void SetVolume(float v) { var m = M; if (m == null) return; Unmute(m); m.SetVolume(v); }

    /// <summary>Moves within the clip to the released slider position.</summary>
    public void Seek(float seconds)
    {
        var m = M;
        if (m == null || m.CurrentTrackNumber() < 0) return;
        float d = seconds - m.TimeInSeconds();
        if (d >= 0) m.MoveForward(d); else m.MoveBackward(-d);
    }

    public void ToggleCanvas()
    {
        var m = M;
        if (m?.canvasGroup == null) return;
        if (m.canvasGroup.alpha > 0.5f) m.FadeOutCanvas(); else m.FadeInCanvas();
    }

    // Choosing a volume while muted means the player wants to hear it.
    static void Unmute(YonderlyMusicManager m) { if (m.saveVolume >= 0) m.ToggleMute(); }

    string _volumeText = "";
    int _shownVolume = -1;

    protected override void onFirstFrame()
    {
        // The manager that lived on from an earlier menu still holds that menu's panel, gone with its scene:
        // its fades must work this one.
        if (M is { } m && GetComponent<ScreenGroup>() is { } group && !ReferenceEquals(m.canvasGroup, group)
            && (m.canvasGroup == null || m.canvasGroup.isDestroyed))
            m.canvasGroup = group;
    }

    protected override void onFrame()
    {
        var m = M;
        if (m == null) return;
        if (playLabel != null) playLabel.text = m.IsPlaying() ? "Pause" : "Play";
        if (repeatButton != null) repeatButton.color = m.repeat ? On : Off;
        bool muted = m.saveVolume >= 0;
        if (muteButton != null) muteButton.color = muted ? On : Off;
        if (muteLabel != null) muteLabel.text = muted ? "Unmute" : "Mute";
        if (volumeSlider != null && !volumeSlider.isDragging) volumeSlider.value = muted ? m.saveVolume : m.volume;
        int shown = (int)MathF.Round((muted ? 0 : m.volume) * 100);
        if (shown != _shownVolume) { _shownVolume = shown; _volumeText = shown + "%"; }
        if (volumeLabel != null) volumeLabel.text = _volumeText;
    }
}

/// <summary>
/// Fades the music panel out while the menu's camera is away from the view the panel belongs to (the course
/// wall has buttons where the panel sits), and back in when the camera returns; the manager's canvas fades do it.
/// A window narrower than the panel's view leaves no room beside the title and its buttons, so there the
/// panel waits folded away behind its "Music" button, which opens it over the title when the player asks.
/// </summary>
public class MusicPanelAtHome : Component
{
    /// <summary>Where the camera stands in the panel's view, and how far it may move before the panel goes.</summary>
    public Vec3 homePosition;
    public float radius = 1f;
    /// <summary>The screen layer's width (reference units) below which the panel would reach the title.</summary>
    public float roomWidth = 1250f;

    bool _away, _started;

    protected override void onFrame()
    {
        var cam = Camera.main;
        var m = YonderlyMusicManager.instance;
        if (cam == null || m?.canvasGroup == null) return;
        bool away = Vec3.Distance(cam.gameObject.position, homePosition) > radius || Screen.width < roomWidth * Screen.scale;
        if (!_started)
        {
            _started = true;
            // A menu that opens away from the panel's view (back from a race) never shows it there.
            if (away) { _away = true; m.canvasGroup.alpha = 0; return; }
        }
        if (away == _away) return;
        _away = away;
        if (away) m.FadeOutCanvas(); else m.FadeInCanvas();
    }
}
