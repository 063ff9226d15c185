namespace Downhill.Chase;

/// <summary>
/// The results screen's panel: the time, the gap to the best, the sectors, the meters, the medal and the
/// leaderboard, over a dark backdrop between the HUD and the menu and retry controls. Hidden until a finish.
/// While it shows, the HUD it stands for goes: the time, best and penalty lines (the panel says the same) and
/// the driving controls, which have nothing left to drive.
/// </summary>
public sealed class ResultsPanel : Component
{
    public ScreenImage? backdrop;
    public ScreenText? time;
    public ScreenText? verdict;
    /// <summary>One line per sector.</summary>
    public ScreenText[] sectors = [];
    public ScreenText? meters;
    public ScreenText? medal;
    public ScreenText? place;
    /// <summary>The sum of the best sectors over all runs.</summary>
    public ScreenText? possible;
    /// <summary>The leaderboard's lines, fastest first.</summary>
    public ScreenText[] board = [];
    /// <summary>The HUD elements the panel replaces; hidden when it shows, and they stay hidden after it.</summary>
    public ScreenElement?[] covers = [];

    protected override void onCreated() => Show(false);

    public bool shown { get; private set; }

    public void Show(bool on)
    {
        shown = on;
        if (backdrop != null) backdrop.enabled = on;
        foreach (var t in Texts()) t.enabled = on;
        if (on) foreach (var e in covers) if (e != null) e.enabled = false;
    }

    IEnumerable<ScreenText> Texts()
    {
        if (time != null) yield return time;
        if (verdict != null) yield return verdict;
        foreach (var t in sectors) yield return t;
        if (meters != null) yield return meters;
        if (medal != null) yield return medal;
        if (place != null) yield return place;
        if (possible != null) yield return possible;
        foreach (var t in board) yield return t;
    }

    public static void Set(ScreenText? t, string text, Color? color = null)
    {
        if (t == null) return;
        t.text = text;
        if (color is Color c) t.color = c;
    }
}
