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

    ScreenText? _counterText, _addressText;
    ScreenImage?[] _cars = [];

    protected LobbyFlow(int port) => listenPort = port;

    /// <summary>The stage's class-wide car pick, read by its spawners.</summary>
    protected abstract string pickedCar { set; }
    /// <summary>The stage's class-wide host address: pre-fills the keyboard, takes what was typed.</summary>
    protected abstract string hostAddress { get; set; }
    /// <summary>Sets or clears the stage's race-running flag.</summary>
    protected abstract void SetGo(bool go);
    /// <summary>Finds (where the stage looks them up) and hides the menu and retry controls.</summary>
    protected abstract void SetUpPauseControls();
    /// <summary>Shows or hides the menu and retry controls of the pause screen.</summary>
    protected abstract void ShowPauseControls(bool shown);
    /// <summary>Whether a press of menu (or retry) counts now.</summary>
    protected virtual bool MayLeave(bool toMenu) => true;

    protected internal override void onCreated()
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

        SetUpPauseControls();
        SetGo(false);
        Show(_counterText, false);
        Show(player1, true);
        Show(player2, true);
        Show(_addressText, false);
        Show(gobutton, false);
        ShowCars(false);
        countdown = 5;
        player = "none";
        Clock.timeScale = 1;
    }

    protected internal override void onFrame()
    {
        for (int k = 0; k < _cars.Length; k++)
            for (int n = Presses(_cars[k]); n > 0; n--) PickCar(ScanOrder[k]);

        for (int n = Presses(player1); n > 0; n--) PickRole("1");
        for (int n = Presses(player2); n > 0; n--) PickRole("2");

        for (int n = Presses(gobutton); n > 0; n--) Go();

        if (_counterText != null && _counterText.enabled) Startrace();
    }

    void PickCar(string car)
    {
        if (Network.peerState != PeerState.Disconnected) return;
        if (player == "1")
        {
            pickedCar = car;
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
            GetComponent<NetView>()?.RPC("Readytorace", RpcTarget.All);
            Show(_addressText, false);
            Show(gobutton, false);
        }
        else if (Network.peerState == PeerState.Disconnected && keyboard != null)
        {
            hostAddress = keyboard.text;
            Network.Connect(hostAddress, listenPort);
            Show(gobutton, false);
            // The address is in; the keyboard has done its work.
            if (!keyboard.isDestroyed && keyboard.active) keyboard.Done();
        }
    }

    void ShowAddress()
    {
        Show(_addressText, true);
        if (_addressText != null) _addressText.text = Network.ownAddress;
    }

    protected internal override void onHostStarted()
    {
        Show(player1, false);
        Show(player2, false);
        ShowAddress();
        Show(gobutton, true);
    }

    protected internal override void onJoinedHost()
    {
        Show(player1, false);
        Show(player2, false);
    }

    /// <summary>The start call, from the host to every device including itself: the counter shows and the countdown runs.</summary>
    [RemoteCallable]
    public void Readytorace() => Show(_counterText, true);

    /// <summary>One step of the start countdown; at zero the car goes and the counter hides.</summary>
    public void Startrace()
    {
        if (Race.countdown.Step(ref countdown, _counterText, Clock.frameTime))
        {
            SetGo(true);
            Show(_counterText, false);
        }
    }

    // Bound by the scene to its pause, menu and retry controls (and so to their keys).
    public void pausemultiplayer()
    {
        if (carcontrol.FlipPause() is bool paused) ShowPauseControls(paused);
    }

    public void menumultiplayer()
    {
        if (!MayLeave(toMenu: true)) return;
        Network.Disconnect(200);
        Scenes.Load("menu");
    }

    public void retrymultiplayer()
    {
        if (!MayLeave(toMenu: false)) return;
        Network.Disconnect(200);
        Scenes.Load(Scenes.activeIndex);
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
