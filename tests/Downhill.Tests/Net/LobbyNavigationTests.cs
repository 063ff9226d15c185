/*
 * Plays the lobby by keyboard alone and checks what each key sequence leads to. The constructor
 * wires a lobby, its pause, menu and retry controls and a LobbyNavigation into one rig. Play sends
 * the keys with the frames they need, and the theory then picks its checks by the outcome word.
 * Lobby and Nav are looked up on every use, because retry loads the scene again and menu leaves
 * it. A separate test covers how touch and pause affect the highlight and the count.
 */
using Downhill.Content.Cars;
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;

namespace Downhill.Tests.Net;

/// <summary>The two-player lobby played with the keyboard: every control reached and pressed by arrows and Enter, Escape the pause.</summary>
public sealed class LobbyNavigationTests : IDisposable
{
    readonly NetRig _rig;

    public LobbyNavigationTests()
    {
        // The scene's name is what retry must return to; the "menu" scene added below gives the
        // menu button somewhere to go.
        _rig = new NetRig(_ =>
        {
            var ui = CourseScreens.Lobby();
            var lobbyObj = new SceneObject("lobby");
            lobbyObj.AddComponent(new NetView { viewId = 1 });
            var lobby = lobbyObj.AddComponent(new networkconnnect { listenPort = 0, menubutton = ui.Menu.gameObject, retrybutton = ui.Retry.gameObject });
            ui.Pause.Bind(InputBindings.Pause, lobby.pausemultiplayer);
            ui.Menu.Bind(InputBindings.Menu, lobby.menumultiplayer);
            ui.Retry.Bind(InputBindings.Retry, lobby.retrymultiplayer);
            // Menu and retry are handed over explicitly.
            lobbyObj.AddComponent(new LobbyNavigation { lobby = lobby, controls = { ui.Menu, ui.Retry } });
        }, "navtest");
        _rig.Rt.SceneList.Add("menu", _ => new SceneObject("menu marker"));
    }

    public void Dispose() => _rig.Dispose();

    static networkconnnect Lobby => Component.FindObjectOfType<networkconnnect>()!;
    static LobbyNavigation Nav => Component.FindObjectOfType<LobbyNavigation>()!;
    static bool Shown(string name) => Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenElement>()!.shown;

    /// <summary>Presses each key of the list in turn ("type" types an address instead), with the frames a press by touch takes.</summary>
    void Play(string keys)
    {
        _rig.Frame();
        foreach (var k in keys.Split(' '))
        {
            _rig.Use();
            // Typed text needs no key release, so the matching KeyUp below is skipped for it.
            if (k == "type") _rig.Rt.Input.Type("127.0.0.1");
            else _rig.Rt.Input.KeyDown(Enum.Parse<Key>(k));
            _rig.Frame();
            // The release comes a frame after the press, so the two are seen apart. With the
            // frames below, each entry takes three: "Right Enter" runs seven frames, counting the
            // one at the start.
            if (k != "type") _rig.Rt.Input.KeyUp(Enum.Parse<Key>(k));
            _rig.Frame();
            _rig.Frame();
        }
    }

    /// <summary>
    /// Each row gives a label for the failure message, the keys and the outcome to check. In "Right
    /// Enter Enter Down Enter", Right moves to player 2, Enter takes that role, the next Enter
    /// picks a car and opens the address keyboard, Down moves onto one of its keys and the last
    /// Enter presses it.
    /// </summary>
    [Theory]
    [InlineData("host", "Enter", "player 1")]
    [InlineData("join", "Right Enter", "player 2")]
    [InlineData("a car", "Enter Down Right Enter", "the fifth car")]
    [InlineData("go", "Enter Enter Enter", "counting")]
    [InlineData("a key of the on-screen keyboard", "Right Enter Enter Down Enter", "typed by its key")]
    [InlineData("done, typing on the keyboard", "Right Enter Enter type Enter", "done")]
    [InlineData("pause", "Right Escape", "paused")]
    [InlineData("menu on the pause screen", "Escape Enter", "menu")]
    [InlineData("retry on the pause screen", "Escape Right Enter", "retry")]
    public void Arrows_and_Enter_reach_and_press_each_control_of_the_lobby(string control, string keys, string outcome)
    {
        Play(keys);
        // The outcome is tested first, so that Nav is not looked up after "menu", where the new
        // scene has no LobbyNavigation and the lookup would fail on null.
        Assert.True(outcome is "menu" or "retry" or "counting" || Nav.highlightShown, control);
        switch (outcome)
        {
            case "player 1": Assert.Equal("1", Lobby.player); break;
            case "player 2": Assert.Equal("2", Lobby.player); break;
            case "the fifth car":
                // The cars stand in the roster's order, three to a row: down, then right, is the fifth.
                Assert.Equal(CarRoster.All[4].Name, networkconnnect.choice);
                // Picking a car as player 1 starts hosting at once, without pressing go.
                Assert.Equal(PeerState.Host, Network.peerState);
                break;
            case "counting":
                Assert.True(Shown("counter"));
                Assert.False(Shown("go"));
                break;
            case "typed by its key":
                var key = Nav.current!;
                Assert.StartsWith("key ", key.name);
                // The part of the name after "key " is the character, so a key named "key 5" must
                // have typed "5". The test need not know which key Down lands on.
                Assert.Equal(key.name["key ".Length..], Lobby.keyboard!.text);
                Assert.True(Lobby.keyboard.active); // Enter pressed the key; the entry goes on
                break;
            case "done":
                Assert.Equal("127.0.0.1", Lobby.keyboard!.text);
                Assert.False(Lobby.keyboard.active);
                Assert.Equal(PeerState.Disconnected, Network.peerState); // Enter finished the entry; it did not press go too
                // With the entry finished, the highlight moves to go, so another Enter would
                // connect.
                Assert.Same(Runtime.Current.FindAnyByName("go")!.GetComponent<ScreenImage>(), Nav.current);
                break;
            case "paused":
                Assert.Equal(0, Clock.timeScale);
                // The pause screen covers the lobby: its buttons step aside, the highlight is on menu.
                Assert.False(Shown("player1") || Shown("player2"));
                Assert.Equal("menu", Nav.current!.name);
                Assert.True(Nav.highlightShown);
                Play("Escape");
                Assert.Equal(1, Clock.timeScale);
                Assert.True(Shown("player1") && Shown("player2"));
                Assert.Equal("player2", Nav.current!.name); // where it was before the pause
                break;
            case "menu":
                Assert.Equal("menu", Scenes.activeName);
                break;
            case "retry":
                // The name was the same before the retry, so the proof lies in the next two
                // checks: time runs again and the role buttons are back.
                Assert.Equal("navtest", Scenes.activeName);
                Assert.Equal(1, Clock.timeScale);
                Assert.True(Shown("player1") && Shown("player2"));
                break;
        }
    }

    [Fact]
    public void A_touch_hides_the_highlight_and_the_count_hides_under_the_pause()
    {
        // An arrow key brings up the highlight, so that the touch has something to hide.
        Play("Down");
        Assert.True(Nav.highlightShown);
        _rig.Use();
        _rig.Rt.Input.AddTouch(new Touch(5, new Vec2(5, 5), TouchPhase.Began));
        _rig.Frame();
        Assert.False(Nav.highlightShown);

        Play("Enter Enter Enter"); // host, a car, go: the count runs
        var counter = Runtime.Current.FindAnyByName("counter")!.GetComponent<ScreenText>()!;
        // The alpha is checked along with shown, because the pause hides the count through its
        // colour.
        Assert.True(counter.shown && counter.color.A > 0);
        Play("Escape");
        Assert.Equal(0f, counter.color.A);
        Play("Escape");
        Assert.True(counter.color.A > 0);
    }
}
