using Downhill.Runs;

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
    /// <summary>Where the run stands on the board server: waiting, verified (and its place) or refused (and why).</summary>
    public ScreenText? online;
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
        if (online != null) yield return online;
        if (possible != null) yield return possible;
        foreach (var t in board) yield return t;
    }

    OnlineRunState? _onlineShown;

    Task<string?>? _rival;

    protected override void onFrame()
    {
        if (!shown || online == null) return;
        RaceRival();
        var state = RunRecorder.LastOnlineId is { } id ? Runtime.Current.Online?.StateOf(id) : null;
        if (state == _onlineShown) return;
        _onlineShown = state;
        Set(online, OnlineLine(state), state?.Verdict switch
        {
            "verified" => ChaseTexts.Green, "refused" => ChaseTexts.Red, _ => ChaseTexts.Level,
        });
    }

    /// <summary>
    /// T races the board's record, Y the time just above this player's: the ghost is fetched on a background
    /// task, and when it is in the course starts again against it.
    /// </summary>
    void RaceRival()
    {
        var board = Runtime.Current.Online;
        if (board == null) return;
        if (_rival == null)
        {
            bool record = Input.GetKeyDown(Key.T), above = !record && Input.GetKeyDown(Key.Y);
            if (!record && !above) return;
            _rival = board.FetchRival(Scenes.activeName, above);
            Set(online, record ? "online: fetching the record's ghost..." : "online: fetching the ghost above you...", ChaseTexts.Level);
            _onlineShown = new OnlineRunState("fetching", null, null, null);
            return;
        }
        if (!_rival.IsCompleted) return;
        string? file = _rival.IsCompletedSuccessfully ? _rival.Result : null;
        _rival = null;
        if (file == null)
        {
            Set(online, "online: no ghost of another player to race", ChaseTexts.Level);
            _onlineShown = RunRecorder.LastOnlineId is { } id ? Runtime.Current.Online?.StateOf(id) : null;
            return;
        }
        ChaseRace.RivalGhostFile = file;
        Scenes.Load(Scenes.activeIndex);
    }

    /// <summary>The results screen's line on the board server's verdict.</summary>
    public static string OnlineLine(OnlineRunState? s) => s switch
    {
        null => "",
        { Verdict: "verified", Place: int p } v => $"online: verified, #{p} of {v.Of}  (T: record, Y: above)",
        { Verdict: "verified" } => "online: verified",
        { Verdict: "refused" } v => "online: refused, " + Gist(v.Reason),
        { Verdict: "unreachable" } => "online: server away, the run waits to go",
        _ => "online: the server is driving the run again",
    };

    /// <summary>A refusal's first clause, short enough for its line (the log and 'downhill submit' give it whole).</summary>
    static string Gist(string? reason)
    {
        string r = reason ?? "no reason given";
        int cut = r.IndexOfAny([':', '(', ';']);
        if (cut > 0) r = r[..cut].TrimEnd();
        return r.Length > 40 ? r[..39] + "..." : r;
    }

    public static void Set(ScreenText? t, string text, Color? color = null)
    {
        if (t == null) return;
        t.text = text;
        if (color is Color c) t.color = c;
    }
}
