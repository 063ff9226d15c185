namespace Downhill.Vehicle;

/// <summary>
/// The two-player hover car: the single-player car's rules, with its own class-wide values, a firm drag of 10
/// that holds it in place while <see cref="go"/> is clear, no dust of its own, and thrust and turning only on
/// the device that owns the car. The copy of the other player's car still hovers and levels.
/// </summary>
public partial class Stage2CarControlMultiplayer : HoverCarControl
{
    /// <summary>Drag of a grounded car while the race is not running.</summary>
    public const float HoldDrag = 10f;

    public static bool go;
    /// <summary>Holds this device's own car's slide.</summary>
    public static float sidespeed;

    NetView? _view;

    public Stage2CarControlMultiplayer() : base(trails: 2) { }

    protected override bool raceGo => go;
    protected override float slide { get => sidespeed; set => sidespeed = value; }
    protected override bool raisesDust => false;
    // The class-wide slide is this device's: the other player's copy must not overwrite it.
    protected override bool publishesSlide => _view == null || _view.isMine;
    protected override bool drives => _view != null && _view.isMine;
    protected override float groundDrag => go ? m_defaultDrag : HoldDrag;

    protected override void onFirstFrame()
    {
        _view = GetComponent<NetView>();
        base.onFirstFrame();
    }
}
