using Downhill.Race;

namespace Downhill.Net;

/// <summary>
/// The lobby of the stage-1 two-player scenes. Its pause shows the configured menu and retry objects by
/// activating them; the scene binds its pause, menu and retry controls to the lobby's operations.
/// </summary>
public class networkconnnect : LobbyFlow
{
    /// <summary>Where the joiner connects; pre-fills the keyboard; never reset by the lobby.</summary>
    public static string connectip = NetSettings.defaultHostAddress;
    /// <summary>The picked car; "car" until the first pick of the app run.</summary>
    public static string choice = "car";
    public SceneObject? retrybutton, menubutton;

    public networkconnnect() : base(25007) { }

    protected override string pickedCar { set => choice = value; }
    protected override string hostAddress { get => connectip; set => connectip = value; }
    protected override int stage => 1;

    protected override void SetUpPauseControls() => ShowPauseControls(false);

    protected override void ShowPauseControls(bool shown)
    {
        menubutton?.SetActive(shown);
        retrybutton?.SetActive(shown);
    }
}
