namespace Downhill.Vehicle;

/// <summary>
/// What the two hover-car controllers share: their fields, the grip setter, the driving calls, the set-up,
/// the input step and the physics step. Each controller keeps its own class-wide <c>go</c> and
/// <c>sidespeed</c> and says where its rules differ (dust, the drag that holds a waiting car, who drives).
/// </summary>
public abstract class HoverCarControl : Component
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
    /// <summary>Entry i is the dust trail of hover point i; an entry may be empty.</summary>
    public List<Emitter?> dustTrails;
    public float m_defaultDrag;
    public float m_slide;
    public int m_layerMask;
    GripType m_gripType = GripType.Summer;

    protected HoverCarControl(int trails) => dustTrails = new List<Emitter?>(new Emitter?[trails]);

    public float deadZone => m_deadZone;

    /// <summary>The controller's class-wide race-running flag (written by the race session).</summary>
    protected abstract bool raceGo { get; }
    /// <summary>The controller's class-wide sideways speed.</summary>
    protected abstract float slide { get; set; }
    /// <summary>Whether a grounded hover point throws up dust while the car slides.</summary>
    protected abstract bool raisesDust { get; }
    /// <summary>Whether this car's sideways speed is the one the class-wide value holds.</summary>
    protected virtual bool publishesSlide => true;
    /// <summary>Whether this device's input moves the car (thrust and turn).</summary>
    protected virtual bool drives => true;
    /// <summary>The drag of a grounded car that is not thrusting.</summary>
    protected virtual float groundDrag => m_defaultDrag;

    /// <summary>Setting it applies the grip preset; an unknown value keeps the old one and only reads the drag back.</summary>
    public GripType gripType
    {
        get => m_gripType;
        set
        {
            m_gripType = value;
            var body = m_body ?? (isAttached ? GetComponent<Body>() : null);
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

    // The race session is the one writer of the go flags: it clears them when it is made and sets this
    // controller's while the race runs, so a car that first shows mid-race does not stop it.
    protected override void onFirstFrame()
    {
        m_body = GetComponent<Body>();
        if (m_body == null) { Log.Warn($"{GetType().Name} on '{name}': the car has no Body"); return; }
        m_body.centerOfMass = new Vec3(0, -1, 0);
        m_layerMask = HoverStep.GroundMask();
        gripType = defaultGripType;
    }

    protected override void onFrame() =>
        HoverStep.Input(accelaxis, steeraxis, raceGo, m_forwardAcl, m_backwardAcl, out m_currThrust, out m_currTurn);

    protected override void onPhysicsStep()
    {
        if (m_body == null) return;
        bool grounded = HoverStep.Hover(gameObject, m_body, m_hoverPoints, dustTrails, raisesDust, slide,
            m_hoverForce, m_gravityForce, m_hoverHeight, m_layerMask);
        var own = HoverStep.OwnVelocity(gameObject, m_body);
        if (publishesSlide) slide = own.X;
        carspeed = HoverStep.CarSpeed(own.Z);
        turningmultiplier = HoverStep.TurningMultiplier(carspeed);
        if (grounded) m_body.drag = groundDrag;
        else
        {
            m_body.drag = 0;
            m_currThrust /= HoverStep.AirborneThrustDivisor;
        }
        if (drives)
            HoverStep.Drive(gameObject, m_body, m_currThrust, m_slide, m_brakes, m_currTurn, m_turnStrength, turningmultiplier);
    }

    protected override void onEditorDraw(EditorDraw draw) =>
        HoverStep.Draw(draw, m_hoverPoints, m_hoverHeight, m_layerMask);
}
