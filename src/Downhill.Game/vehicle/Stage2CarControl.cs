namespace Downhill.Vehicle;

/// <summary>
/// The single-player stage-2 hover car. It floats on spring-like hover points, levels itself where a point
/// finds no ground, and drives by thrust and a speed-scaled turning torque. Its only input path is
/// <see cref="Accelerate"/> and <see cref="Steer"/>, bound to the on-screen driving controls.
/// </summary>
public partial class Stage2CarControl : Component
{
    public enum GripType { Summer = 0, Autumn = 1, Winter = 2 }

    public Body? m_body;
    readonly float m_deadZone = HoverStep.DeadZone;
    /// <summary>Grip type applied at the first frame; set per course.</summary>
    public GripType defaultGripType = GripType.Summer;
    /// <summary>Hover force of one point at zero ground distance; it falls linearly to 0 at the hover height.</summary>
    public float m_hoverForce = 500;
    /// <summary>Levelling force of one point that has no ground below it.</summary>
    public float m_gravityForce = 1000;
    /// <summary>Hover height, also the length of each ground ray.</summary>
    public float m_hoverHeight = 2;
    /// <summary>Race-running flag of the hover car.</summary>
    public static bool go;
    public List<SceneObject> m_hoverPoints = new();
    /// <summary>Forward speed of the last physics step, truncated toward zero.</summary>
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
    /// <summary>Sideways speed of the car in its own frame, published every physics step; not reset per scene.</summary>
    public static float sidespeed;
    /// <summary>Entry i is the dust trail of hover point i; an entry may be empty.</summary>
    public List<Emitter?> dustTrails = [null, null, null, null];
    public float m_defaultDrag;
    public float m_slide;
    public int m_layerMask;
    GripType m_gripType = GripType.Summer;

    public float deadZone => m_deadZone;

    /// <summary>Setting it applies the grip preset; an unknown value keeps the old one and only reads the drag back.</summary>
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
        if (m_body == null) { Log.Warn($"Stage2CarControl on '{name}': the car has no Body"); return; }
        m_body.centerOfMass = new Vec3(0, -1, 0);
        m_layerMask = HoverStep.GroundMask();
        gripType = defaultGripType;
    }

    protected internal override void onFrame() =>
        HoverStep.Input(accelaxis, steeraxis, go, m_forwardAcl, m_backwardAcl, out m_currThrust, out m_currTurn);

    protected internal override void onPhysicsStep()
    {
        if (m_body == null) return;
        bool grounded = HoverStep.Hover(gameObject, m_body, m_hoverPoints, dustTrails, true, sidespeed,
            m_hoverForce, m_gravityForce, m_hoverHeight, m_layerMask);
        var own = HoverStep.OwnVelocity(gameObject, m_body);
        sidespeed = own.X;
        carspeed = HoverStep.CarSpeed(own.Z);
        turningmultiplier = HoverStep.TurningMultiplier(carspeed);
        if (grounded) m_body.drag = m_defaultDrag;
        else
        {
            m_body.drag = 0;
            m_currThrust /= HoverStep.AirborneThrustDivisor;
        }
        HoverStep.Drive(gameObject, m_body, m_currThrust, m_slide, m_brakes, m_currTurn, m_turnStrength, turningmultiplier);
    }

    protected internal override void onEditorDraw(EditorDraw draw) =>
        HoverStep.Draw(draw, m_hoverPoints, m_hoverHeight, m_layerMask);
}
