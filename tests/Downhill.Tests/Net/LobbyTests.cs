/*
 * Drives the two lobbies on one device, without a second player. Taps go to the centres of named
 * images and take effect in the frame that follows, so each step is a Tap and then a look at what
 * is shown, picked or connected. The picks, the last address and the go flag are static and are
 * not tied to one lobby object. The stage-1 class covers roles, address entry, countdown and
 * pause; the stage-2 class covers its own pause, menu and retry.
 */
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;

namespace Downhill.Tests.Net;

/// <summary>The stage-1 lobby on one device: its states and guards, the countdown, pause, menu and retry.</summary>
public sealed class LobbyTests : IDisposable
{
    readonly NetRig _rig;
    /// <summary>
    /// Next touch id, raised for each tap so that every tap counts as a new finger.
    /// </summary>
    int _touch;

    public LobbyTests()
    {
        _rig = new NetRig(Build, "lobbytest");
        _rig.Rt.SceneList.Add("menu", _ => new SceneObject("menu marker"));
    }

    static void Build(Scene s)
    {
        var ui = CourseScreens.Lobby();
        NetRig.Lobby(ui);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up on each use, because retry loads the scene again and replaces the lobby object.
    /// </summary>
    networkconnnect Lobby => Component.FindObjectOfType<networkconnnect>()!;
    static ScreenImage Image(string name) => Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenImage>()!;
    static ScreenText Text(string name) => Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenText>()!;
    /// <summary>
    /// Asks for ScreenElement, so that it works for texts such as "ipnumber" as well as for images
    /// such as "go".
    /// </summary>
    static bool Shown(string name) => Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenElement>()!.shown;

    /// <summary>Touches that begin this frame on the named images, in order, then one frame.</summary>
    void Tap(params string[] names)
    {
        _rig.Use();
        foreach (var n in names) _rig.Rt.Input.AddTouch(new Touch(_touch++, Image(n).screenRect.Center, TouchPhase.Began));
        _rig.Frame();
    }

    static readonly string[] Cars = ["ae86", "rx7fc", "rx7fd", "skyline", "sil80", "evo"];

    [Fact]
    public void Host_picks_a_role_and_a_car_hosts_shows_its_address_and_counts_down_alone()
    {
        _rig.Frame();
        Assert.True(Shown("player1") && Shown("player2"));
        Assert.All(Cars, c => Assert.False(Shown(c)));
        Assert.False(Shown("go") || Shown("ipnumber") || Shown("counter"));

        Tap("rx7fd"); // hidden: nothing
        // "car" is the value while nothing has been picked.
        Assert.Equal("car", networkconnnect.choice);
        Tap("player1");
        Assert.Equal("1", Lobby.player);
        Assert.False(Shown("player1") || Shown("player2"));
        Assert.All(Cars, c => Assert.True(Shown(c)));

        Tap("rx7fd");
        Assert.Equal("rx7fd", networkconnnect.choice);
        // For player 1 the choice of a car is also what starts hosting.
        Assert.Equal(PeerState.Host, Network.peerState);
        Assert.All(Cars, c => Assert.False(Shown(c)));
        Assert.True(Shown("ipnumber") && Shown("go"));
        Assert.Equal(Network.ownAddress, Text("ipnumber").text);
        Tap("player2"); // a role once hosting: nothing
        Assert.Equal("1", Lobby.player);

        // Go before anyone joined: the host's own countdown runs; words at 1, 2, 3 and 4 seconds, the flag at 5.
        // It counts on the shared clock, here one that moves with the frames.
        int frames = 0;
        // Sixty frames make one second on this clock, so the countdown follows the frames run here
        // and not how fast the test happens to run.
        _rig.Net.Clock = () => frames / 60.0;
        Tap("go");
        Assert.False(Shown("go") || Shown("ipnumber"));
        Assert.True(Shown("counter"));
        Assert.Equal("ready", Text("counter").text);
        var seen = new List<(float At, string Word)>();
        float t = 0;
        // Ends when the flag goes up; the limit of 6 stops the test from hanging if it never does.
        while (!carcontrolmultiplayer.go && t < 6)
        {
            // Counted before the frame runs, so that the lobby sees the new time in that same
            // frame.
            frames++;
            _rig.Frame();
            t += 1f / 60f;
            // Keeps only changes of word, each with the time at which it first showed.
            if (seen.Count == 0 || seen[^1].Word != Text("counter").text) seen.Add((t, Text("counter").text));
        }
        Assert.True(carcontrolmultiplayer.go);
        Assert.False(Shown("counter"));
        Assert.Equal(["ready", "three", "two", "one", "go!!"], seen.Select(s => s.Word));
        // Skipping "ready" pairs the remaining words with 1, 2, 3 and 4, so "three" is due at 1
        // second and "go!!" at 4. The tolerance of 0.05 is three frames.
        foreach (var (at, i) in seen.Skip(1).Select((s, i) => (s.At, i + 1))) Assert.InRange(at, i - 0.05f, i + 0.05f);
        Assert.InRange(t, 4.95f, 5.05f);
    }

    [Fact]
    public void Joiner_types_over_the_selected_address_and_connects_to_exactly_what_was_typed()
    {
        _rig.Frame();
        Tap("player2");
        Tap("evo");
        Assert.Equal("evo", networkconnnect.choice);
        var kb = Lobby.keyboard!;
        Assert.Equal("", kb.text); // no address guessed for the player
        Assert.False(kb.selected);
        Assert.True(Shown("go"));
        // The leading space is deliberate: it makes the text an invalid address and shows whether
        // anything trims it.
        _rig.Rt.Input.Type(" 127.0.0.1");
        _rig.Frame();
        Assert.Equal(" 127.0.0.1", kb.text); // the first character replaced the selection
        Tap("go");
        Assert.Equal(" 127.0.0.1", networkconnnect.connectip); // untrimmed, as typed
        // The failed attempt leaves the lobby disconnected but still usable, as the checks below
        // show.
        Assert.Equal(PeerState.Disconnected, Network.peerState); // not an address: no connection
        // The player is told, and can mend the address and try again.
        Assert.Equal("no host answered at  127.0.0.1", Text("ipnumber").text);
        Assert.True(Shown("ipnumber") && Shown("go"));
        Assert.Equal(" 127.0.0.1", Lobby.keyboard!.text);
        // The retry gets a new keyboard object, filled with the text that failed.
        Assert.NotSame(kb, Lobby.keyboard);
    }

    [Fact]
    public void The_next_visit_prefills_the_last_address_and_keeps_the_pick()
    {
        // Set before the first frame, as if left over from an earlier visit; the lobby must start
        // without clearing either one.
        networkconnnect.connectip = "10.1.2.3";
        networkconnnect.choice = "sil80";
        _rig.Frame();
        Assert.Equal("sil80", networkconnnect.choice); // not reset by the lobby
        Tap("player2");
        Tap("skyline");
        Assert.Equal("10.1.2.3", Lobby.keyboard!.text);
        Assert.Equal("skyline", networkconnnect.choice);
    }

    [Fact]
    public void The_first_visit_of_a_run_offers_the_remembered_address_and_shows_it_once_typed()
    {
        Downhill.Host.Settings.Change(s => s.JoinAddress = "10.9.8.7");
        // With no address from this run, the one in the settings is what gets offered.
        networkconnnect.connectip = "";
        _rig.Frame();
        Tap("player2");
        Tap("sil80");
        Assert.Equal("10.9.8.7", Lobby.keyboard!.text);
        // The address line stays hidden while the entry is open and appears once Enter has closed
        // it.
        Assert.False(Shown("ipnumber"));
        _rig.Rt.Input.KeyDown(Key.Enter); // "done"
        _rig.Frame();
        _rig.Rt.Input.KeyUp(Key.Enter);
        _rig.Frame();
        Assert.False(Lobby.keyboard!.active);
        Assert.True(Shown("ipnumber") && Shown("go"));
        Assert.Equal("host 10.9.8.7", Text("ipnumber").text);
    }

    [Fact]
    public void Pause_flips_only_an_exact_time_scale_menu_and_retry_leave_the_network_first()
    {
        _rig.Frame();
        Assert.False(Runtime.Current.FindAnyByName("menu")!.activeSelf);
        // The toggle acts on exactly 1 and exactly 0: 1 becomes 0, 0 becomes 1, and the 0.5 set
        // below is left as it is. The sound volume goes to 0 and back along with it.
        Lobby.pausemultiplayer();
        Assert.Equal(0, Clock.timeScale);
        Assert.Equal(0, Platform.listenerVolume);
        Assert.True(Runtime.Current.FindAnyByName("menu")!.activeSelf && Runtime.Current.FindAnyByName("retry")!.activeSelf);
        Clock.timeScale = 0.5f;
        Lobby.pausemultiplayer();
        Assert.Equal(0.5f, Clock.timeScale);
        Clock.timeScale = 0;
        Lobby.pausemultiplayer();
        Assert.Equal(1, Clock.timeScale);
        Assert.Equal(1, Platform.listenerVolume);
        Assert.False(Runtime.Current.FindAnyByName("menu")!.activeSelf);

        Tap("player1");
        Tap("ae86");
        Assert.Equal(PeerState.Host, Network.peerState);
        Lobby.retrymultiplayer();
        // Checked before the next frame, which shows that the network is left at once and the
        // scene changes afterwards.
        Assert.Equal(PeerState.Disconnected, Network.peerState);
        _rig.Frame();
        Assert.Equal("lobbytest", Scenes.activeName);
        Assert.Equal("none", Lobby.player); // back at role choice
        // Paused, the role and car buttons lie under the pause screen: a tap there picks nothing.
        Clock.timeScale = 0;
        Tap("player1");
        Assert.Equal("none", Lobby.player);
        Clock.timeScale = 1;
        Tap("player1");
        Tap("evo");
        Clock.timeScale = 0;
        // The centre is taken while go is showing; a paused frame then hides it, and the touch
        // lands where it was.
        var go = Image("go").screenRect.Center;
        _rig.Frame();
        _rig.Rt.Input.AddTouch(new Touch(_touch++, go, TouchPhase.Began));
        _rig.Frame();
        Assert.False(Shown("counter") || Shown("go")); // go is under the pause screen, and takes no tap
        Clock.timeScale = 1;
        // The buttons come back in a frame, not at the moment the time scale changes.
        _rig.Frame();
        Assert.True(Shown("go") && Shown("ipnumber")); // back as it was
        Assert.Equal(PeerState.Host, Network.peerState);
        Lobby.menumultiplayer();
        Assert.Equal(PeerState.Disconnected, Network.peerState);
        _rig.Frame();
        Assert.Equal("menu", Scenes.activeName);
    }
}

/// <summary>The stage-2 lobby: pause, menu and retry through their bound controls, menu and retry only while shown.</summary>
public sealed class Stage2LobbyTests : IDisposable
{
    readonly NetRig _rig;
    int _touch;

    public Stage2LobbyTests()
    {
        // Pause, menu and retry are bound to the lobby's methods here, so the test can reach them
        // by tap, by key or by direct call.
        _rig = new NetRig(s =>
        {
            var ui = CourseScreens.Lobby(stage2: true);
            var lobbyObj = new SceneObject("lobby");
            lobbyObj.AddComponent(new NetView { viewId = 1 });
            var lobby = lobbyObj.AddComponent(new networkconnnectstage2 { listenPort = 0 });
            ui.Pause.Bind(InputBindings.Pause, lobby.pausemultiplayer);
            ui.Menu.Bind(InputBindings.Menu, lobby.menumultiplayer);
            ui.Retry.Bind(InputBindings.Retry, lobby.retrymultiplayer);
        }, "stage2test");
        // An empty scene is enough, as only the name of the active scene is checked.
        _rig.Rt.SceneList.Add("menu", _ => { });
    }

    public void Dispose() => _rig.Dispose();

    void Tap(string name)
    {
        _rig.Use();
        _rig.Rt.Input.AddTouch(new Touch(_touch++, Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenImage>()!.screenRect.Center, TouchPhase.Began));
        _rig.Frame();
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so press and release are seen
    /// separately.
    /// </summary>
    void PressKey(Key k)
    {
        _rig.Use();
        _rig.Rt.Input.KeyDown(k);
        _rig.Frame();
        _rig.Rt.Input.KeyUp(k);
        _rig.Frame();
    }

    /// <summary>
    /// Reads ScreenImage, so it serves for the buttons but not for texts.
    /// </summary>
    static bool Shown(string name) => Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenImage>()!.shown;
    static networkconnnectstage2 Lobby => Component.FindObjectOfType<networkconnnectstage2>()!;

    [Fact]
    public void Pause_shows_menu_and_retry_which_count_only_while_shown()
    {
        _rig.Frame();
        Assert.False(Shown("menu") || Shown("retry"));
        Assert.True(Shown("pause"));
        // The name still resolves while the button is hidden, so the tap lands on its rectangle
        // and has to be ignored.
        Tap("menu"); // hidden: nothing
        Assert.Equal("stage2test", Scenes.activeName);
        Tap("player1");
        Tap("skyline");
        Assert.Equal("skyline", networkconnnectstage2.choice);
        Assert.Equal("car", networkconnnect.choice); // each lobby keeps its own pick
        Assert.Equal(PeerState.Host, Network.peerState);
        PressKey(Downhill.Host.Key.M); // hidden: nothing
        Assert.Equal("stage2test", Scenes.activeName);
        Tap("pause");
        Assert.Equal(0, Clock.timeScale);
        Assert.True(Shown("menu") && Shown("retry"));
        // Escape works the same toggle as the pause button: here it resumes, and the next press
        // pauses again.
        PressKey(Downhill.Host.Key.Escape);
        Assert.Equal(1, Clock.timeScale);
        Assert.False(Shown("menu") || Shown("retry"));
        // A direct call goes round the bound button, so the method itself must check that menu is
        // showing. Still being host afterwards proves that it did nothing.
        Lobby.menumultiplayer(); // called while hidden: nothing
        Assert.Equal(PeerState.Host, Network.peerState);
        PressKey(Downhill.Host.Key.Escape);
        Assert.Equal(0, Clock.timeScale);
        // Now that menu is showing, a single tap leaves the network and loads the scene within the
        // one frame that Tap runs.
        Tap("menu");
        Assert.Equal(PeerState.Disconnected, Network.peerState);
        Assert.Equal("menu", Scenes.activeName);
    }
}
