using Downhill.Vehicle;

namespace Downhill.Net;

/// <summary>
/// The lobby of the stage-2 two-player scenes. Its pause, menu and retry controls are the screen images
/// named "pause", "menu" and "retry", looked up at set-up; the pause shows and hides the two images, and
/// menu and retry count only while their image is shown.
/// </summary>
public class networkconnnectstage2 : LobbyFlow
{
    public ScreenImage? menubutton, retrybutton, pausebutton;
    /// <summary>Where the joiner connects; pre-fills the keyboard; never reset by the lobby.</summary>
    public static string connectip = NetSettings.defaultHostAddress;
    /// <summary>The picked car; "car" until the first pick of the app run.</summary>
    public static string choice = "car";

    public networkconnnectstage2() : base(25000) { }

    protected override string pickedCar { set => choice = value; }
    protected override string hostAddress { get => connectip; set => connectip = value; }
    protected override int stage => 2;

    protected override void SetUpPauseControls()
    {
        menubutton = Image("menu");
        retrybutton = Image("retry");
        pausebutton = Image("pause");
        ShowPauseControls(false);
    }

    protected override void ShowPauseControls(bool shown)
    {
        Show(menubutton, shown);
        Show(retrybutton, shown);
    }

    protected override bool MayLeave(bool toMenu) => (toMenu ? menubutton : retrybutton)?.shown == true;
}
