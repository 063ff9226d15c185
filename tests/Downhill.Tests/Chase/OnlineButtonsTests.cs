using Downhill.Chase;
using Downhill.Content;
using Downhill.Frontend;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>The results screen's "race the record" and "race the one above you", and the course card's online place.</summary>
public class OnlineButtonsTests
{
    static readonly GameOptions Shared = new();

    sealed class Board : IOnlineBoard
    {
        public OnlineStanding? standing;
        public readonly List<bool> fetched = new();
        public string Server => "http://127.0.0.1:9";
        public string Submit(byte[] runFile) => "";
        public OnlineRunState? StateOf(string id) => null;
        public Task<string?> FetchRival(string scene, bool above) { fetched.Add(above); return Task.FromResult<string?>(null); }
        public OnlineDownload? Download => null;
        public OnlineStanding? Standing(string scene, bool refresh = false) => standing;
    }

    public static TheoryData<bool, OnlineStanding?, bool, bool> Cases => new()
    {
        // online, the board as fetched, record pressable, above pressable
        { false, null, false, false },
        // Before the board's answer a press asks (and hears there is none, if so).
        { true, null, true, true },
        { true, new OnlineStanding(1, 3, false, false), false, false },   // this player holds the record
        { true, new OnlineStanding(2, 3, true, true), true, true },
        { true, new OnlineStanding(null, 3, true, true), true, true },     // no time here yet: above is the record
        { true, new OnlineStanding(null, null, false, false), false, false }, // an empty board
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rival_buttons_show_with_a_server_and_are_greyed_while_the_board_has_no_such_run(bool online, OnlineStanding? standing, bool record, bool above)
    {
        var g = new TestGame(backends: Downhill.Engine.EngineBackends.Headless());
        using var _ = g;
        GameScenes.Register(g.Runtime.SceneList, Shared);
        var board = new Board { standing = standing };
        if (online) g.Runtime.Online = board;
        g.Load("ridgeline");
        g.Frame();
        var panel = Component.FindObjectOfType<ResultsPanel>()!;
        // Not over the race.
        Assert.False(panel.RivalButton(false).Shown || panel.RivalButton(true).Shown);

        timer.startTime = true;
        g.Frames(5);
        Component.FindObjectOfType<endtimer>()!.onZoneEntered(SceneObject.FindWithTag("Player")!.GetComponent<Collider>()!);
        g.Frames(2);
        Assert.True(panel.shown);
        Assert.Equal((online, record), panel.RivalButton(false));
        Assert.Equal((online, above), panel.RivalButton(true));

        // T and Y press them; a greyed one fetches nothing.
        g.Tap(Key.T);
        g.Frames(2);
        g.Tap(Key.Y);
        g.Frames(2);
        var want = new List<bool>();
        if (record) want.Add(false);
        if (above) want.Add(true);
        Assert.Equal(want, board.fetched);
        if (want.Count > 0) Assert.Equal("online: no ghost of another player to race", SceneObject.Find("results online")!.GetComponent<ScreenText>()!.text);
    }

    [Theory]
    // local best, online place of how many, the card's line
    [InlineData(115.74f, 12, 340, "best {0}   #12 of 340")]
    [InlineData(115.74f, null, null, "best {0}")]
    [InlineData(null, 3, 4, "#3 of 4")]
    [InlineData(null, null, null, "")]
    public void The_course_card_gives_the_online_place_beside_the_local_best(float? best, int? place, int? of, string line)
    {
        OnlineStanding? standing = place == null ? null : new OnlineStanding(place, of, true, true);
        Assert.Equal(string.Format(line, best is float t ? RaceTimes.Clock(t) : ""), coursecard.BestLine(best, standing));
        // A board without this player's time gives no place.
        Assert.Equal(best is float b ? "best " + RaceTimes.Clock(b) : "", coursecard.BestLine(best, new OnlineStanding(null, 9, true, true)));
    }

    [Theory]
    // bytes so far, of how many (0: the server gave no length), the line's progress
    [InlineData(0, 40960, "0.0 of 40 KB (0%)")]
    [InlineData(12288, 40960, "12 of 40 KB (30%)")]
    [InlineData(5120, 0, "5.0 KB")]
    public void A_rival_download_shows_how_far_it_has_come(long got, long total, string text) =>
        Assert.Equal(text, ResultsPanel.DownloadText(new OnlineDownload(got, total > 0 ? total : null)));
}
