namespace Downhill.Vehicle;

/// <summary>
/// The two-player hover car: the single-player car's rules, with its own class-wide values, a firm drag of 10
/// that holds it in place while <see cref="go"/> is clear, no dust of its own, and thrust and turning only on
/// the device that owns the car. The copy of the other player's car still hovers and levels.
/// </summary>
public partial class Stage2CarControlMultiplayer : Component
{
    public enum GripType { Summer = 0, Autumn = 1, Winter = 2 }

    /// <summary>Drag of a grounded car while the race is not running.</summary>
    public const float HoldDrag = 10f;

    public Body? m_body;
    readonly float m_deadZone = HoverStep.DeadZone;
    public GripType defaultGripType = GripType.Summer;
    public float m_hoverForce = 500;
    public float m_gravityForce = 1000;
    public float m_hoverHeight = 2;
    public static bool go;
    public List<SceneObject> m_hoverPoints = new();
    public int carspeed;
    public float turningmultiplier;
    public float accelaxis;
    public float steeraxis;
    public float m_forwardAcl = 100;
    public float m_backwardAcl = 25;
    public float m_currThrust;
    public float m_brakes;
    public float m_turnStrength;
    public float m_currTurn;
    /// <summary>Holds whichever car's step ran last.</summary>
    public static float sidespeed;
    public List<Emitter?> dustTrails = [null, null];
    public float m_defaultDrag;
    public float m_slide;
    public int m_layerMask;
    GripType m_gripType = GripType.Summer;
    NetView? _view;

    public float deadZone => m_deadZone;

    public GripType gripType
    {
        get => m_gripType;
        set
        {
            m_gripType = value;
            var body = m_body ?? ObjectOrNull?.GetComponent<Body>();
            if (HoverStep.Of((int)value) is { } p)
            {
                if (body != null) body.drag = p.Drag;
                m_forwardAcl = p.ForwardAcl; m_backwardAcl = p.BackwardAcl;
                m_slide = p.Slide; m_brakes = p.Brakes; m_turnStrength = p.TurnStrength;
            }
            if (body != null) m_defaultDrag = body.drag;
        }
    }

    public void Accelerate(float AcceleratorInput) => accelaxis = AcceleratorInput;
    public void Steer(float SteerInput) => steeraxis = SteerInput;

    protected internal override void onFirstFrame()
    {
        go = false;
        m_body = GetComponent<Body>();
        _view = GetComponent<NetView>();
        if (m_body == null) { Log.Warn($"Stage2CarControlMultiplayer on '{name}': the car has no Body"); return; }
        m_body.centerOfMass = new Vec3(0, -1, 0);
        m_layerMask = HoverStep.GroundMask();
        gripType = defaultGripType;
    }

    protected internal override void onFrame() =>
        HoverStep.Input(accelaxis, steeraxis, go, m_forwardAcl, m_backwardAcl, out m_currThrust, out m_currTurn);

    protected internal override void onPhysicsStep()
    {
        if (m_body == null) return;
        bool grounded = HoverStep.Hover(gameObject, m_body, m_hoverPoints, dustTrails, false, sidespeed,
            m_hoverForce, m_gravityForce, m_hoverHeight, m_layerMask);
        var own = HoverStep.OwnVelocity(gameObject, m_body);
        // The class-wide slide is this device's: the other player's copy must not overwrite it.
        if (_view == null || _view.isMine) sidespeed = own.X;
        carspeed = HoverStep.CarSpeed(own.Z);
        turningmultiplier = HoverStep.TurningMultiplier(carspeed);
        if (grounded) m_body.drag = go ? m_defaultDrag : HoldDrag;
        else
        {
            m_body.drag = 0;
            m_currThrust /= HoverStep.AirborneThrustDivisor;
        }
        if (_view != null && _view.isMine)
            HoverStep.Drive(gameObject, m_body, m_currThrust, m_slide, m_brakes, m_currTurn, m_turnStrength, turningmultiplier);
    }

    protected internal override void onEditorDraw(EditorDraw draw) =>
        HoverStep.Draw(draw, m_hoverPoints, m_hoverHeight, m_layerMask);
}
