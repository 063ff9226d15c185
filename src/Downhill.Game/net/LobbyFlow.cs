using Downhill.Race;

namespace Downhill.Net;

/// <summary>
/// The lobby flow both stages run, from role choice to the released car: role and car buttons, hosting or
/// joining, the start call "Readytorace" from the host to both devices, the countdown, and the pause, menu
/// and retry operations that the scene binds to its controls. Each stage's lobby class supplies its port, its
/// class-wide pick and address, its race-running flag and how its pause controls are shown.
/// </summary>
public abstract class LobbyFlow : Component
{
    public ScreenImage? gobutton;
    public bool useNAT = false;
    public int listenPort;
    public SceneObject? ipadress;
    public OnScreenKeyboard? keyboard;
    public SceneObject? counter;
    public float countdown = 5;
    public ScreenImage? ae86, rx7fc, rx7fd, skyline, sil80, evo;
    public ScreenImage? player1, player2;
    /// <summary>"none", "1" (host) or "2" (joiner).</summary>
    public string player = "none";

    /// <summary>The six car names in the order the lobby step tests their buttons.</summary>
    internal static readonly string[] ScanOrder = ["evo", "sil80", "rx7fc", "rx7fd", "skyline", "ae86"];

    /// <summary>Both players' finish times as this device knows them.</summary>
    public readonly RaceResult result = new();
    /// <summary>The network time at which this device's race clock started, at its start line; NaN until then.</summary>
    public double clockStartedAt { get; private set; } = double.NaN;

    /// <summary>How long "the other player left" stays up, in seconds.</summary>
    internal const float LeftNoticeSeconds = 4f;

    ScreenText? _counterText, _addressText, _headline, _times, _rematchLine;
    string _counterWord = "";
    // Retry in a two-player race asks the other player; both asked, the host starts the next race.
    bool _askedRematch, _offeredRematch;
    ScreenImage?[] _cars = [];
    // The host's release moment on the shared clock, as it sends it; each device counts its own five seconds.
    double _releaseAt = double.NaN;
    bool _released, _wasClient, _leaving;
    RaceSession? _session;

    protected LobbyFlow(int port) => listenPort = port;

    /// <summary>The stage whose race this lobby starts.</summary>
    protected abstract int stage { get; }

    /// <summary>The stage's class-wide car pick, read by its spawners.</summary>
    protected abstract string pickedCar { set; }
    /// <summary>The stage's class-wide host address: pre-fills the keyboard, takes what was typed.</summary>
    protected abstract string hostAddress { get; set; }
    /// <summary>Finds (where the stage looks them up) and hides the menu and retry controls.</summary>
    protected abstract void SetUpPauseControls();
    /// <summary>Shows or hides the menu and retry controls of the pause screen.</summary>
    protected abstract void ShowPauseControls(bool shown);
    /// <summary>Whether a press of menu (or retry) counts now.</summary>
    protected virtual bool MayLeave(bool toMenu) => true;

    protected override void onCreated()
    {
        player1 = Image("player1");
        player2 = Image("player2");
        ae86 = Image("ae86");
        rx7fc = Image("rx7fc");
        rx7fd = Image("rx7fd");
        sil80 = Image("sil80");
        skyline = Image("skyline");
        evo = Image("evo");
        gobutton = Image("go");
        ipadress = RaceLookup.Find(this, "ipnumber");
        counter = RaceLookup.Find(this, "counter");
        _counterText = counter?.GetComponent<ScreenText>();
        _addressText = ipadress?.GetComponent<ScreenText>();
        _cars = [evo, sil80, rx7fc, rx7fd, skyline, ae86];

        _session = RaceSession.Of(stage, twoPlayer: true);
        _session.Ended += OnEnded;
        SetUpPauseControls();
        Show(_counterText, false);
        Show(player1, true);
        Show(player2, true);
        Show(_addressText, false);
        Show(gobutton, false);
        ShowCars(false);
        countdown = 5;
        player = "none";
        Clock.timeScale = 1;

        // The result lines sit between the counter and the pause screen's buttons.
        _headline = ResultLine("netresult", new Rect(0, 312, 1280, 54), 46);
        _times = ResultLine("netresulttimes", new Rect(0, 366, 1280, 40), 30);
        // The rematch question stays above the pause screen's veil: it is answered from there.
        _rematchLine = ResultLine("netrematch", new Rect(0, 176, 1280, 44), 36);
        _rematchLine.order = 8;
        _counterWord = _counterText?.text ?? "";
    }

    ScreenText ResultLine(string name, Rect rect, float size)
    {
        var text = SceneObject.Find(name)?.GetComponent<ScreenText>()
            ?? new SceneObject(name).AddComponent(new ScreenText { rect = rect, fontSize = size, align = TextAlign.Center, color = new Color(1f, 0.93f, 0.6f), order = 5 });
        text.enabled = false;
        return text;
    }

    protected override void onFrame()
    {
        // Paused, the lobby's buttons lie under the pause screen's veil: a click there is not a pick. Going on,
        // they are back before this frame's presses.
        CoverForPause(Clock.timeScale == 0);
        if (Clock.timeScale != 0) TakePresses();

        if (_counterText != null && _counterText.enabled) Startrace();
        ShowJoinerLine();

        // The host gone: a joiner's session simply ends, so tell the player.
        bool client = Network.peerState == PeerState.Client;
        if (_wasClient && !client && !_leaving) OtherLeft();
        _wasClient = client;
    }

    void TakePresses()
    {
        for (int k = 0; k < _cars.Length; k++)
            for (int n = Presses(_cars[k]); n > 0; n--) PickCar(ScanOrder[k]);

        for (int n = Presses(player1); n > 0; n--) PickRole("1");
        for (int n = Presses(player2); n > 0; n--) PickRole("2");

        for (int n = Presses(gobutton); n > 0; n--) Go();
    }

    void OtherLeft()
    {
        Notice.Show("the other player left", LeftNoticeSeconds);
        result.otherLeft = true;
        ShowResult();
        _askedRematch = _offeredRematch = false;
        SayRematch("");
    }

    protected override void onLateFrame()
    {
        // The pause screen has the middle of the screen to itself.
        bool paused = Clock.timeScale == 0;
        CoverForPause(paused);
        if (_headline != null) _headline.enabled = !paused && _headline.text.Length > 0;
        if (_times != null) _times.enabled = !paused && _times.text.Length > 0;

        if (double.IsNaN(clockStartedAt) && _session is { clockRunning: true }) clockStartedAt = Network.time;
    }

    protected override void onPeerLeft(int peerId) => OtherLeft();

    readonly List<ScreenElement> _covered = new();
    bool _keyboardCovered;
    float _counterAlpha = float.NaN;

    /// <summary>
    /// While paused, the lobby's own pictures, its address line, the keyboard and the count step aside for
    /// the pause screen, and come back as they were when the game goes on.
    /// </summary>
    void CoverForPause(bool paused)
    {
        if (paused)
        {
            Cover(player1); Cover(player2); Cover(gobutton); Cover(_addressText);
            foreach (var c in _cars) Cover(c);
            if (keyboard is { isDestroyed: false, active: true })
            {
                keyboard.gameObject.SetActive(false);
                _keyboardCovered = true;
            }
            if (_counterText != null && _counterText.color.A > 0)
            {
                _counterAlpha = _counterText.color.A;
                _counterText.color = _counterText.color with { A = 0 };
            }
            return;
        }
        if (_covered.Count > 0)
        {
            foreach (var e in _covered) if (!e.isDestroyed) e.enabled = true;
            _covered.Clear();
        }
        if (_keyboardCovered)
        {
            _keyboardCovered = false;
            if (keyboard is { isDestroyed: false }) keyboard.gameObject.SetActive(true);
        }
        if (!float.IsNaN(_counterAlpha) && _counterText != null)
        {
            _counterText.color = _counterText.color with { A = _counterAlpha };
            _counterAlpha = float.NaN;
        }
    }

    void Cover(ScreenElement? e)
    {
        if (e == null || !e.enabled) return;
        e.enabled = false;
        _covered.Add(e);
    }

    void PickCar(string car)
    {
        if (Network.peerState != PeerState.Disconnected) return;
        if (player == "1")
        {
            pickedCar = car;
            result.isHost = true;
            Network.BeginHosting(1, listenPort, useNAT);
            ShowCars(false);
            ShowAddress();
            Show(gobutton, true);
        }
        else if (player == "2")
        {
            pickedCar = car;
            ShowCars(false);
            Show(gobutton, true);
            // The first visit of a run offers the address the joiner last got through to.
            if (hostAddress.Length == 0 && GameSettings.IsAddressText(Settings.Current.JoinAddress)) hostAddress = Settings.Current.JoinAddress;
            keyboard = OnScreenKeyboard.Open(hostAddress);
            keyboard.discoveryPort = listenPort;
        }
    }

    void PickRole(string role)
    {
        if (Network.peerState != PeerState.Disconnected || player != "none") return;
        Show(player1, false);
        Show(player2, false);
        ShowCars(true);
        player = role;
    }

    void Go()
    {
        if (Network.isServer && gobutton != null && gobutton.shown)
        {
            StartCall();
            Show(_addressText, false);
            Show(gobutton, false);
        }
        else if (Network.peerState == PeerState.Disconnected && keyboard != null)
        {
            hostAddress = keyboard.text;
            // An address that cannot be tried at all fails at once, like one where no host answers.
            if (!Network.Connect(hostAddress, listenPort)) _joinerLine = JoinerLine.Joining;
            Show(gobutton, false);
            // The address is in; the keyboard has done its work.
            if (!keyboard.isDestroyed && keyboard.active) keyboard.Done();
        }
    }

    /// <summary>The host's start call to both devices.</summary>
    void StartCall()
    {
        // The release moment goes out as it always has; each device counts its own five seconds from the call.
        _releaseAt = Network.time + countdown;
        var view = GetComponent<NetView>();
        view?.RPC("Racestartsat", RpcTarget.Others, false, (float)_releaseAt);
        view?.RPC("Readytorace", RpcTarget.All);
    }

    void ShowAddress()
    {
        Show(_addressText, true);
        if (_addressText != null) _addressText.text = Network.ownAddress;
    }

    protected override void onHostStarted()
    {
        result.isHost = true;
        Show(player1, false);
        Show(player2, false);
        ShowAddress();
        Show(gobutton, true);
    }

    protected override void onJoinedHost()
    {
        Show(player1, false);
        Show(player2, false);
        // An address that got through is the one to offer at the next start.
        string address = hostAddress.Trim();
        if (player == "2" && address.Length > 0 && GameSettings.IsAddressText(address) && Settings.Current.JoinAddress != address)
        {
            Settings.Change(s => s.JoinAddress = address);
            Settings.Save();
        }
    }

    enum JoinerLine { None, Typed, Joining, Joined, Failed }
    JoinerLine _joinerLine;

    /// <summary>The joiner's address line: the address once typed, while connecting and once in, until the count.</summary>
    void ShowJoinerLine()
    {
        if (player != "2" || Clock.timeScale == 0) return;
        var line = JoinerLine.None;
        bool counting = _counterText != null && _counterText.enabled;
        if (!counting && !_released)
        {
            if (Network.peerState == PeerState.Client) line = JoinerLine.Joined;
            else if (Network.peerState == PeerState.Connecting) line = JoinerLine.Joining;
            else if (_joinerLine is JoinerLine.Joining or JoinerLine.Failed && !_leaving) line = JoinerLine.Failed;
            else if (keyboard != null && (keyboard.isDestroyed || !keyboard.active)) line = JoinerLine.Typed;
        }
        if (line == _joinerLine) return;
        if (line == JoinerLine.Failed)
        {
            // Nobody answered there: the address can be mended and go pressed again.
            Log.Info($"network: could not join a host at '{hostAddress}'");
            keyboard = OnScreenKeyboard.Open(hostAddress);
            keyboard.discoveryPort = listenPort;
            Show(gobutton, true);
        }
        _joinerLine = line;
        Show(_addressText, line != JoinerLine.None);
        if (_addressText == null) return;
        string a = hostAddress.Length > 0 ? hostAddress : keyboard?.text ?? "";
        if (line == JoinerLine.Typed) a = keyboard?.text ?? a;
        _addressText.text = line switch
        {
            JoinerLine.Typed => "host " + a,
            JoinerLine.Joining => "joining " + a,
            JoinerLine.Joined => "joined " + a + ": waiting for the host's go",
            JoinerLine.Failed => "no host answered at " + a,
            _ => _addressText.text,
        };
    }

    /// <summary>The start call, from the host to every device including itself: the counter shows and the countdown runs.</summary>
    [RemoteCallable]
    public void Readytorace()
    {
        Show(_counterText, true);
        _session?.BeginCountdown();
    }

    /// <summary>The host's release moment on the network clock, sent to the joiner just before "Readytorace".</summary>
    [RemoteCallable]
    public void Racestartsat(float networkTime)
    {
        if (Network.isServer || _released)
        {
            Log.Warn("network: a start time that this device does not take (it is the host, or already racing); ignored");
            return;
        }
        // The countdown is five seconds: a moment far from now is not a start this device can keep.
        if (!float.IsFinite(networkTime) || Math.Abs(networkTime - Network.time) > 60)
        {
            Log.Warn($"network: a start time of {networkTime} s is not near the shared clock ({Network.time:0.00} s); ignored");
            return;
        }
        // Kept for what it says; the countdown runs on this device's own frame time, so a pause holds it.
        _releaseAt = networkTime;
    }

    /// <summary>The host's release moment as it was sent, or NaN.</summary>
    public double releaseAt => _releaseAt;

    /// <summary>
    /// One step of the start countdown, by this device's scaled frame time; at zero the session releases the
    /// car and the counter hides. The clock starts at the start line, as in a one-player race.
    /// </summary>
    public void Startrace()
    {
        if (Race.countdown.Step(ref countdown, _counterText, Clock.frameTime))
        {
            Show(_counterText, false);
            if (!_released)
            {
                _released = true;
                _session?.Release();
            }
        }
    }

    /// <summary>This device's finish: shown here, and sent to the other player.</summary>
    void OnEnded(RaceEnd e)
    {
        if (!e.finished || !RaceResult.IsRaceTime(e.time)) return;
        result.own = e.time;
        GetComponent<NetView>()?.RPC("Racefinished", RpcTarget.Others, false, e.time);
        ShowResult();
    }

    /// <summary>The other player's finish time.</summary>
    [RemoteCallable]
    public void Racefinished(float seconds)
    {
        if (!RaceResult.IsRaceTime(seconds))
        {
            Log.Warn($"network: a finish time of {seconds} s from the other player is not a race time; ignored");
            return;
        }
        if (result.other != null) { Log.Warn("network: the other player's finish time came again; the first one stands"); return; }
        result.other = seconds;
        ShowResult();
    }

    void ShowResult()
    {
        string headline = result.Headline(), times = result.Times();
        if (_headline != null) _headline.text = headline;
        if (_times != null) _times.text = times;
    }

    // Bound by the scene to its pause, menu and retry controls (and so to their keys).
    public void pausemultiplayer()
    {
        if (carcontrol.FlipPause() is bool paused) ShowPauseControls(paused);
    }

    public void menumultiplayer()
    {
        if (!MayLeave(toMenu: true)) return;
        _leaving = true;
        Network.Disconnect(200);
        Scenes.Load("menu");
    }

    public void retrymultiplayer()
    {
        if (!MayLeave(toMenu: false)) return;
        if (mayAskRematch) { AskRematch(); return; }
        _leaving = true;
        Network.Disconnect(200);
        Scenes.Load(Scenes.activeIndex);
    }

    /// <summary>Retry asks for a rematch once a race has begun and while the other player is still there.</summary>
    bool mayAskRematch =>
        _session is { phase: not RacePhase.Waiting } && !result.otherLeft && !_leaving
        && (Network.isServer ? Network.connections > 0 : Network.isClient);

    /// <summary>Whether this device has asked for a rematch, and whether the other player has.</summary>
    public (bool asked, bool offered) rematch => (_askedRematch, _offeredRematch);

    void AskRematch()
    {
        if (_askedRematch) return;
        _askedRematch = true;
        GetComponent<NetView>()?.RPC("Rematchasked", RpcTarget.Others);
        if (_offeredRematch) BothAgreed();
        else SayRematch("rematch? waiting for the other player");
    }

    /// <summary>The other player pressed retry: they ask for a rematch.</summary>
    [RemoteCallable]
    public void Rematchasked()
    {
        if (_session is not { phase: not RacePhase.Waiting })
        {
            Log.Warn("network: a rematch asked for before the race began; ignored");
            return;
        }
        if (_offeredRematch) return;
        _offeredRematch = true;
        if (_askedRematch) BothAgreed();
        else SayRematch(_session.phase is RacePhase.Finished or RacePhase.Stopped
            ? "the other player wants a rematch: retry to race again"
            : "the other player wants a rematch: pause and retry");
    }

    void BothAgreed()
    {
        SayRematch("rematch: both agreed");
        // The host starts the next race for both: the reset, then the start call, in one ordered stream. (Sent
        // before this device runs it: a call to all runs here first, and the start call would overtake it.)
        if (!Network.isServer) return;
        GetComponent<NetView>()?.RPC("Rematch", RpcTarget.Others);
        Rematch();
    }

    /// <summary>From the host once both players asked: the race begins again on this connection.</summary>
    [RemoteCallable]
    public void Rematch()
    {
        if (!(_askedRematch && _offeredRematch))
        {
            Log.Warn("network: a rematch that this device did not agree to; ignored");
            return;
        }
        _askedRematch = _offeredRematch = false;
        SayRematch("");
        Clock.timeScale = 1;
        Platform.listenerVolume = 1;
        ShowPauseControls(false);
        countdown = 5;
        _released = false;
        clockStartedAt = double.NaN;
        _releaseAt = double.NaN;
        result.own = result.other = null;
        ShowResult();
        Show(_counterText, false);
        if (_counterText != null) _counterText.text = _counterWord;
        _session?.Rematch();
        PutOwnCarBack();
        if (Network.isServer) StartCall();
    }

    /// <summary>This device's car back where it was spawned, at rest, facing the road.</summary>
    void PutOwnCarBack()
    {
        var spawner = FindObjectsOfType<CarSpawner>().FirstOrDefault(s => s.spawnsAs == Network.peerState);
        var car = FindObjectsOfType<NetView>().FirstOrDefault(v => v.isMine && v.template != null)?.gameObject;
        if (spawner == null || car == null) { Log.Warn("rematch: this device's car or its start place is missing; it stays where it is"); return; }
        car.position = spawner.gameObject.position;
        car.rotation = spawner.gameObject.rotation;
        if (car.GetComponent<Body>() is { } body) { body.velocity = Vec3.Zero; body.angularVelocity = Vec3.Zero; }
        if (car.GetComponent<carcontrolmultiplayer>() is { } c) { c.turndirection = 0; c.brakeson = 0; }
        if (car.GetComponent<Vehicle.HoverCarControl>() is { } h) { h.Steer(0); h.Accelerate(0); }
    }

    void SayRematch(string text)
    {
        if (_rematchLine == null) return;
        _rematchLine.text = text;
        _rematchLine.enabled = text.Length > 0;
    }

    void ShowCars(bool shown) { foreach (var c in _cars) Show(c, shown); }

    protected ScreenImage? Image(string name) => RaceLookup.Find<ScreenImage>(this, name);

    protected static void Show(ScreenElement? e, bool shown) { if (e != null) e.enabled = shown; }

    /// <summary>How many touches began on the image this frame. A hidden image takes no presses.</summary>
    static int Presses(ScreenImage? image)
    {
        if (image == null || !image.shown) return 0;
        int n = 0;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && image.HitTest(t.position)) n++;
        }
        return n;
    }
}
