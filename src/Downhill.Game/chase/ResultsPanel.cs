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
    /// <summary>"race the record" and "race the one above you" (T and Y): shown with a server set, greyed while the board has no such run.</summary>
    public ScreenImage? raceRecord, raceAbove;
    public ScreenText? raceRecordCaption, raceAboveCaption;
    /// <summary>The HUD elements the panel replaces; hidden when it shows, and they stay hidden after it.</summary>
    public ScreenElement?[] covers = [];

    protected override void onCreated()
    {
        raceRecord?.Bind(() => RaceRival(above: false), null, Key.T);
        raceAbove?.Bind(() => RaceRival(above: true), null, Key.Y);
        Show(false);
    }

    static readonly Color Greyed = new(0.45f, 0.45f, 0.5f, 0.55f);

    public bool shown { get; private set; }

    public void Show(bool on)
    {
        shown = on;
        if (backdrop != null) backdrop.enabled = on;
        foreach (var t in Texts()) t.enabled = on;
        if (on) foreach (var e in covers) if (e != null) e.enabled = false;
        ShowRivalButtons();
    }

    /// <summary>This player's standing on the board, as the link last fetched it (the fetch runs in the background).</summary>
    OnlineStanding? Standing(bool refresh = false) => Runtime.Current.Online?.Standing(Scenes.activeName, refresh);

    // Before the board's answer is in (or when the server is away) a press asks; greyed once the board is known to have none.
    bool CanRace(bool above) => _rival == null && (Standing() is not { } s || (above ? s.HasAbove : s.HasRecord));

    void ShowRivalButtons()
    {
        bool online = shown && Runtime.Current.Online != null;
        ShowRivalButton(raceRecord, raceRecordCaption, online, above: false);
        ShowRivalButton(raceAbove, raceAboveCaption, online, above: true);
    }

    void ShowRivalButton(ScreenImage? b, ScreenText? caption, bool online, bool above)
    {
        if (b == null) return;
        if (b.gameObject.activeSelf != online) b.gameObject.SetActive(online);
        if (!online) return;
        var c = CanRace(above) ? Color.White : Greyed;
        b.color = c;
        if (caption != null) caption.color = c;
    }

    /// <summary>Whether "race the record" (or "race the one above you") shows, and whether it can be pressed.</summary>
    public (bool Shown, bool Pressable) RivalButton(bool above) =>
        (above ? raceAbove : raceRecord) is { } b ? (b.gameObject.activeInHierarchy, b.gameObject.activeInHierarchy && CanRace(above)) : (false, false);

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
    string _rivalWhat = "";
    OnlineDownload? _rivalShown;

    protected override void onFrame()
    {
        if (!shown || online == null) return;
        RivalStep();
        var state = RunRecorder.LastOnlineId is { } id ? Runtime.Current.Online?.StateOf(id) : null;
        // A run just verified moves this player on the board: the standing (and so the buttons) is fetched again.
        if (state?.Verdict == "verified" && _onlineShown?.Verdict != "verified") Standing(refresh: true);
        ShowRivalButtons();
        if (_rival != null || state == _onlineShown) return;
        _onlineShown = state;
        Set(online, OnlineLine(state), state?.Verdict switch
        {
            "verified" => ChaseTexts.Green, "refused" => ChaseTexts.Red, _ => ChaseTexts.Level,
        });
    }

    /// <summary>
    /// "race the record" (T) and "race the one above you" (Y): the ghost is fetched on a background task, its
    /// download shown on the online line, and when it is in the course starts again against it.
    /// </summary>
    public void RaceRival(bool above)
    {
        var board = Runtime.Current.Online;
        if (!shown || board == null || !CanRace(above)) return;
        _rival = board.FetchRival(Scenes.activeName, above);
        _rivalWhat = above ? "the ghost above you" : "the record's ghost";
        _rivalShown = null;
        Set(online, $"online: fetching {_rivalWhat}...", ChaseTexts.Level);
    }

    void RivalStep()
    {
        if (_rival == null) return;
        if (!_rival.IsCompleted)
        {
            // The run file comes down (its progress), then a child re-drive makes the ghost of it.
            var d = Runtime.Current.Online?.Download;
            if (d != _rivalShown && d is { } now)
                Set(online, now.Making ? $"online: making {_rivalWhat} ready..." : $"online: fetching {_rivalWhat}... {DownloadText(now)}", ChaseTexts.Level);
            _rivalShown = d;
            return;
        }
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

    /// <summary>A download's progress for its line: "12 of 40 KB (30%)", or the bytes so far when the length is not known.</summary>
    public static string DownloadText(OnlineDownload d)
    {
        static string Kb(long b) => (b / 1024.0).ToString(b < 10240 ? "0.0" : "0", System.Globalization.CultureInfo.InvariantCulture);
        return d.Total is long t and > 0
            ? $"{Kb(d.Got)} of {Kb(t)} KB ({Math.Min(100, d.Got * 100 / t)}%)"
            : $"{Kb(d.Got)} KB";
    }

    /// <summary>The results screen's line on the board server's verdict.</summary>
    public static string OnlineLine(OnlineRunState? s) => s switch
    {
        null => "",
        { Verdict: "verified", Place: int p } v => $"online: verified, #{p} of {v.Of}",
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
