namespace Downhill.Vehicle;

/// <summary>
/// The steps the two hover-car controllers share. Each controller keeps its own fields and class-wide values
/// and passes them in; nothing here allocates, so the racing frame stays free of garbage.
/// </summary>
internal static class HoverStep
{
    public const float DeadZone = 0.1f;
    /// <summary>Sideways speed beyond which a grounded hover point throws up dust.</summary>
    public const float DustSlide = 5f;
    public const float TurnClamp = 20f;
    /// <summary>Share of the thrust left for each physics step without ground.</summary>
    public const float AirborneThrustDivisor = 5f;

    /// <summary>One grip preset: body drag, forward and backward thrust, drag while thrusting and braking, turn torque.</summary>
    public readonly record struct Preset(float Drag, float ForwardAcl, float BackwardAcl, float Slide, float Brakes, float TurnStrength);

    public static readonly Preset Summer = new(2.5f, 2500f, 1000f, 0.9f, 2.0f, 42f);
    public static readonly Preset Autumn = new(2.0f, 2100f, 850f, 0.8f, 1.8f, 40f);
    public static readonly Preset Winter = new(1.0f, 1300f, 500f, 0.5f, 1.0f, 35f);

    /// <summary>The preset of grip value 0, 1 or 2 (summer, autumn, winter); null for any other value.</summary>
    public static Preset? Of(int grip) => grip switch { 0 => Summer, 1 => Autumn, 2 => Winter, _ => null };

    /// <summary>All layers but the one named "Characters" (taken modulo 32; a scene without it loses layer 31).</summary>
    public static int GroundMask()
    {
        int layer = Layers.NameToLayer("Characters") & 31;
        return ~(1 << layer);
    }

    /// <summary>The input step: the thrust and turn requested for the coming physics steps.</summary>
    public static void Input(float accelaxis, float steeraxis, bool go, float forwardAcl, float backwardAcl, out float thrust, out float turn)
    {
        thrust = 0;
        if (accelaxis > DeadZone && go) thrust = accelaxis * forwardAcl;
        else if (accelaxis < -DeadZone && go) thrust = accelaxis * backwardAcl;
        turn = 0;
        if (steeraxis != 0 && go) turn = steeraxis;
    }

    /// <summary>
    /// Hover and levelling forces for every hover point; dust trails off, then on for a grounded point while the
    /// car slides (when <paramref name="dust"/>). Returns whether any point found ground.
    /// </summary>
    public static bool Hover(SceneObject car, Body body, List<SceneObject> points, List<Emitter?> trails, bool dust,
        float slide, float hoverForce, float gravityForce, float hoverHeight, int mask)
    {
        bool grounded = false;
        float carY = car.position.Y;
        for (int i = 0; i < points.Count; i++)
        {
            var trail = i < trails.Count ? trails[i] : null;
            if (trail != null) trail.emitting = false;
            var point = points[i];
            if (point == null) continue;
            var at = point.position;
            if (Physics.Raycast(at, -MathUtil.Up, out var hit, hoverHeight, mask))
            {
                body.AddForceAtPosition(MathUtil.Up * (hoverForce * (1 - hit.distance / hoverHeight)), at);
                if (trail != null && dust) trail.emitting = slide > DustSlide || slide < -DustSlide;
                grounded = true;
            }
            else
            {
                // No ground: pull the point back level with the body.
                float sign = carY > at.Y ? 1f : -1f;
                body.AddForceAtPosition(point.up * (gravityForce * sign), at);
            }
        }
        return grounded;
    }

    /// <summary>The car's velocity in its own frame (rotation only).</summary>
    public static Vec3 OwnVelocity(SceneObject car, Body body) => car.InverseTransformDirection(body.velocity);

    /// <summary>Forward speed truncated toward zero, then clamped to the turn multiplier's range.</summary>
    public static int CarSpeed(float forward)
    {
        if (!float.IsFinite(forward)) return 0;
        return (int)Math.Clamp(MathF.Truncate(forward), int.MinValue / 2, int.MaxValue / 2);
    }

    public static float TurningMultiplier(int carspeed) => Math.Clamp(carspeed, -TurnClamp, TurnClamp);

    /// <summary>Thrust along the car's forward axis and the drag that goes with it; the turn torque about its up axis.</summary>
    public static void Drive(SceneObject car, Body body, float thrust, float slide, float brakes, float turn, float turnStrength, float turningmultiplier)
    {
        if (thrust > 0)
        {
            body.AddForce(car.forward * thrust);
            body.drag = slide;
        }
        else if (thrust < 0)
        {
            body.AddForce(car.forward * thrust);
            body.drag = brakes;
        }
        if (turn != 0) body.AddRelativeTorque(new Vec3(0, turn * turnStrength * turningmultiplier, 0));
    }

    /// <summary>Blue ray to the ground with a ball where it lands, red ray for a point with no ground below.</summary>
    public static void Draw(EditorDraw draw, List<SceneObject> points, float hoverHeight, int mask)
    {
        foreach (var p in points)
        {
            if (p == null) continue;
            var at = p.position;
            if (Physics.Raycast(at, -MathUtil.Up, out var hit, hoverHeight, mask))
            {
                draw.color = Color.Blue;
                draw.DrawLine(at, hit.point);
                draw.DrawSphere(hit.point, 0.5f);
            }
            else
            {
                draw.color = Color.Red;
                draw.DrawLine(at, at - MathUtil.Up * hoverHeight);
            }
        }
    }
}
