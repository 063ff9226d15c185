using Downhill.Chase;
using Downhill.Frontend;

namespace Downhill.Runs;

/// <summary>
/// The title view's attract mode: after <see cref="IdleSeconds"/> without input a shipped run of one of the
/// courses plays in its course with the replay cameras and a "press any key" line; any key, click, touch or
/// pad button goes back to the title at once. The race itself stands still (time scale 0) and nothing of it is
/// recorded or stored. The courses take turns.
/// </summary>
public static class AttractMode
{
    public const float IdleSeconds = 30f;
    public const string Line = "press any key";

    /// <summary>The poses of a course's shipped run, or null when it has none that fits this course's content (set by the app).</summary>
    public static Func<string, GhostRun?>? Source;
    /// <summary>The courses that have a shipped run, in the order they take turns (set by the app).</summary>
    public static IReadOnlyList<string> Courses = [];

    internal static GhostRun? Pending;
    internal static int Next;
    /// <summary>A shipped run is playing.</summary>
    public static bool Playing { get; internal set; }
    /// <summary>The menu opens at the title after an attract run, not at the course wall.</summary>
    internal static bool Returning;

    static AttractMode() => AppState.OnReset(() => { Pending = null; Next = 0; Playing = false; Returning = false; });

    /// <summary>Whether the menu was left for an attract run (and so opens at its title); asking clears it.</summary>
    public static bool TakeReturning()
    {
        bool r = Returning;
        Returning = false;
        return r;
    }

    /// <summary>Any key, pad button, click or touch that began in this frame.</summary>
    internal static bool AnyInput()
    {
        var input = Runtime.Current.Input;
        if (input.FirstPressed() != Key.None || input.TypedText.Length > 0 || input.MouseWheel != 0) return true;
        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>Starts the next course's shipped run; false when none can be shown.</summary>
    internal static bool Start()
    {
        if (Source == null) return false;
        for (int tries = 0; tries < Courses.Count; tries++)
        {
            string course = Courses[Next++ % Courses.Count];
            if (Source(course) is not { count: > 1 } run) continue;
            Pending = run;
            Scenes.Load(course);
            return true;
        }
        return false;
    }
}

/// <summary>On the menu: counts the seconds the title view waits without input, and starts attract mode.</summary>
public sealed class AttractIdle : Component
{
    public float idle;

    protected override void onFrame()
    {
        bool title = MenuReturn.View() == "title" && !(FindObjectOfType<SettingsView>()?.isOpen ?? false) && Runtime.Current.Preparing == null;
        if (!title || AttractMode.AnyInput()) { idle = 0; return; }
        idle += Clock.unscaledFrameTime;
        if (idle < AttractMode.IdleSeconds) return;
        idle = 0;
        AttractMode.Start();
    }
}

/// <summary>
/// In a one-player course: when the scene was loaded for attract mode, freezes the race, keeps the run
/// recorder from keeping anything, hides the HUD and plays the shipped run with the replay; any input (or the
/// run's end) goes back to the menu.
/// </summary>
public sealed class AttractDirector : Component
{
    public ChaseRace? race;
    public RunRecorder? recorder;

    bool _playing;

    protected override void onFirstFrame()
    {
        if (AttractMode.Pending is not { } run) { enabled = false; return; }
        AttractMode.Pending = null;
        var replay = race?.replay;
        if (replay == null || race?.road == null) { AttractMode.Playing = false; enabled = false; return; }
        recorder?.Discard();
        race.ghost?.Show(false);
        Clock.timeScale = 0;
        foreach (var o in Runtime.Current.Objects)
        {
            foreach (var e in o.GetComponents<ScreenElement>()) e.enabled = false;
            // The race stands still for the show: it is not a paused race.
            foreach (var p in o.GetComponents<Downhill.Race.PauseScreen>()) p.enabled = false;
        }
        replay.attract = true;
        replay.Play(run, race.road, Back);
        if (replay.info != null) replay.info.text = AttractMode.Line;
        AttractMode.Playing = true;
        _playing = true;
    }

    protected override void onFrame()
    {
        if (_playing && AttractMode.AnyInput()) Back();
    }

    void Back()
    {
        if (!_playing) return;
        _playing = false;
        AttractMode.Playing = false;
        AttractMode.Returning = true;
        Clock.timeScale = 1;
        Scenes.Load("menu");
    }
}
