using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Net;

/// <summary>
/// The lobby of the stage-2 two-player scenes: role and car choice, hosting or joining, the start call
/// "Readytorace" from the host to both devices, the countdown, and the pause, menu and retry actions.
/// </summary>
public class networkconnnectstage2 : Component
{
    public ScreenImage? gobutton;
    public bool useNAT = false;
    public int listenPort = 25000;
    public SceneObject? ipadress;
    /// <summary>Where the joiner connects; pre-fills the keyboard; never reset by the lobby.</summary>
    public static string connectip = NetSettings.defaultHostAddress;
    public OnScreenKeyboard? keyboard;
    public SceneObject? counter;
    public float countdown = 5;
    public ScreenImage? ae86, rx7fc, rx7fd, skyline, sil80, evo;
    public ScreenImage? player1, player2;
    /// <summary>The picked car; "car" until the first pick of the app run.</summary>
    public static string choice = "car";
    public string player = "none";
    public ScreenImage? menubutton, retrybutton, pausebutton;

    ScreenText? _counterText, _addressText;
    ScreenImage?[] _cars = [];

    protected internal override void onCreated()
    {
        player1 = LobbySteps.Image(this, "player1");
        player2 = LobbySteps.Image(this, "player2");
        ae86 = LobbySteps.Image(this, "ae86");
        rx7fc = LobbySteps.Image(this, "rx7fc");
        rx7fd = LobbySteps.Image(this, "rx7fd");
        sil80 = LobbySteps.Image(this, "sil80");
        skyline = LobbySteps.Image(this, "skyline");
        evo = LobbySteps.Image(this, "evo");
        gobutton = LobbySteps.Image(this, "go");
        ipadress = RaceLookup.Find(this, "ipnumber");
        counter = RaceLookup.Find(this, "counter");
        _counterText = counter?.GetComponent<ScreenText>();
        _addressText = ipadress?.GetComponent<ScreenText>();
        _cars = [evo, sil80, rx7fc, rx7fd, skyline, ae86];

        menubutton = LobbySteps.Image(this, "menu");
        retrybutton = LobbySteps.Image(this, "retry");
        pausebutton = LobbySteps.Image(this, "pause");
        LobbySteps.Show(menubutton, false);
        LobbySteps.Show(retrybutton, false);
        Stage2CarControlMultiplayer.go = false;
        LobbySteps.Show(_counterText, false);
        LobbySteps.Show(player1, true);
        LobbySteps.Show(player2, true);
        LobbySteps.Show(_addressText, false);
        LobbySteps.Show(gobutton, false);
        LobbySteps.ShowCars(_cars, false);
        countdown = 5;
        player = "none";
        Clock.timeScale = 1;
    }

    protected internal override void onFrame()
    {
        for (int k = 0; k < _cars.Length; k++)
            for (int n = LobbySteps.Presses(_cars[k]); n > 0; n--) PickCar(LobbySteps.ScanOrder[k]);

        for (int n = LobbySteps.Presses(player1); n > 0; n--) PickRole("1");
        for (int n = LobbySteps.Presses(player2); n > 0; n--) PickRole("2");

        for (int n = LobbySteps.Presses(gobutton); n > 0; n--) Go();

        // Stage 2 tests its own pause, menu and retry images; menu and retry count only while shown.
        for (int n = LobbySteps.Presses(pausebutton); n > 0; n--) Pause();
        if (LobbySteps.Presses(menubutton) > 0) { Network.Disconnect(200); Scenes.Load("menu"); }
        if (LobbySteps.Presses(retrybutton) > 0) { Network.Disconnect(200); Scenes.Load(Scenes.activeIndex); }

        if (_counterText != null && _counterText.enabled) Startrace();
    }

    void PickCar(string car)
    {
        if (Network.peerState != PeerState.Disconnected) return;
        if (player == "1")
        {
            choice = car;
            Network.BeginHosting(1, listenPort, useNAT);
            LobbySteps.ShowCars(_cars, false);
            ShowAddress();
            LobbySteps.Show(gobutton, true);
        }
        else if (player == "2")
        {
            choice = car;
            LobbySteps.ShowCars(_cars, false);
            LobbySteps.Show(gobutton, true);
            keyboard = OnScreenKeyboard.Open(connectip);
            keyboard.discoveryPort = listenPort;
        }
    }

    void PickRole(string role)
    {
        if (Network.peerState != PeerState.Disconnected || player != "none") return;
        LobbySteps.Show(player1, false);
        LobbySteps.Show(player2, false);
        LobbySteps.ShowCars(_cars, true);
        player = role;
    }

    void Go()
    {
        if (Network.isServer && gobutton != null && gobutton.shown)
        {
            GetComponent<NetView>()?.RPC("Readytorace", RpcTarget.All);
            LobbySteps.Show(_addressText, false);
            LobbySteps.Show(gobutton, false);
        }
        else if (Network.peerState == PeerState.Disconnected && keyboard != null)
        {
            connectip = keyboard.text;
            Network.Connect(connectip, listenPort);
            LobbySteps.Show(gobutton, false);
            // The address is in; the keyboard has done its work.
            if (!keyboard.isDestroyed && keyboard.active) keyboard.Done();
        }
    }

    void ShowAddress()
    {
        LobbySteps.Show(_addressText, true);
        if (_addressText != null) _addressText.text = Network.ownAddress;
    }

    protected internal override void onHostStarted()
    {
        LobbySteps.Show(player1, false);
        LobbySteps.Show(player2, false);
        ShowAddress();
        LobbySteps.Show(gobutton, true);
    }

    protected internal override void onJoinedHost()
    {
        LobbySteps.Show(player1, false);
        LobbySteps.Show(player2, false);
    }

    /// <summary>The start call, from the host to every device including itself: the counter shows and the countdown runs.</summary>
    [RemoteCallable]
    public void Readytorace() => LobbySteps.Show(_counterText, true);

    public void Startrace()
    {
        if (LobbySteps.Count(ref countdown, _counterText))
        {
            Stage2CarControlMultiplayer.go = true;
            LobbySteps.Show(_counterText, false);
        }
    }

    void Pause() => LobbySteps.TogglePause(shown => { LobbySteps.Show(menubutton, shown); LobbySteps.Show(retrybutton, shown); });
}
