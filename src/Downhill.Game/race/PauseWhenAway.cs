namespace Downhill.Race;

/// <summary>
/// Pauses a running one-player race when the window goes to the background or is minimised (the
/// <c>pauseUnfocused</c> setting), so a player who comes back finds the pause screen rather than a race
/// that went on without them. It acts on the moment the window leaves: a window that never had the focus
/// (a virtual display) is never paused, and the player can go on while away if they unpause.
/// </summary>
public sealed class PauseWhenAway : Component
{
    /// <summary>What the pause control does.</summary>
    public Action? pause;
    /// <summary>The menu control: while it shows (paused, finished, spilled) there is nothing to pause.</summary>
    public ScreenImage? menu;

    bool _wasAway;

    protected override void onCreated() => _wasAway = Platform.windowAway;

    protected override void onFrame()
    {
        bool away = Platform.windowAway;
        bool left = away && !_wasAway;
        _wasAway = away;
        if (!left || !Settings.Current.PauseUnfocused) return;
        if (Clock.timeScale != 1 || (menu?.shown ?? false)) return;
        pause?.Invoke();
    }
}
