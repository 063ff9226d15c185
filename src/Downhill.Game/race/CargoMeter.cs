namespace Downhill.Race;

/// <summary>The cargo picture rule: tests in order, the last true one wins.</summary>
internal static class CargoMeter
{
    public static readonly float[] Stage1Thresholds = { 0.01f, 0.03f, 0.05f, 0.07f, 0.08f, 0.1f };
    /// <summary>
    /// Seconds are sums of float steps: five steps of 0.02 come to a hair under 0.1, and a driver who touched a
    /// guard for 0.1 s must still lose the cargo.
    /// </summary>
    public const float SecondsTolerance = 1e-5f;

    public static readonly float[] Stage2Thresholds = { 500f, 5000f, 10000f, 15000f, 20000f, 25000f };

    /// <summary>The picture index (0 whole .. 6 crushed) for value <paramref name="v"/>, or -1 to keep the picture.</summary>
    public static int State(float v, float[] thresholds, float tolerance = 0)
    {
        int state = v == 0 ? 0 : -1;
        for (int i = 0; i < thresholds.Length; i++)
            if (v >= thresholds[i] - tolerance) state = i + 1;
        return state;
    }
}

/// <summary>
/// What every meter shares: the session it reports to, and for the stage-1 meters on the car the controls they
/// find and the contact with guards named "sprinter" that counts. Stage 2's guard rails report their own
/// contacts (<see cref="GuardRail"/>), so its meters only show.
/// </summary>
public abstract class RaceMeter : Component
{
    public bool IncreaseTime;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;

    protected RaceSession? session;

    /// <summary>A stage-1 meter's set-up: the controls are looked up while they still show (the car hides them at its first frame).</summary>
    protected void SetUpOnCar()
    {
        session = RaceSession.Of(1);
        menubutton = RaceLookup.Find(this, "menu");
        retrybutton = RaceLookup.Find(this, "retry");
    }

    protected override void onContactBegin(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = true;
    }

    protected override void onContactEnd(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = false;
    }
}

/// <summary>
/// The cargo meter's picture, for both stages: the seven tofu pictures from whole to crushed, chosen by the
/// session's cargo value under the stage's thresholds. The session counts and ends the drive; the meter shows.
/// </summary>
public abstract class CargoMeterBase : RaceMeter
{
    public ScreenImage? tofuhealth;
    public Texture? tofu, tofu1, tofu2, tofu3, tofu4, tofu5, tofu6;

    protected void ShowState()
    {
        if (session == null || tofuhealth == null) return;
        int state = session.rules.CargoState(session.cargo);
        if (state >= 0) tofuhealth.texture = Picture(state);
    }

    internal Texture? Picture(int state) => state switch
    {
        0 => tofu, 1 => tofu1, 2 => tofu2, 3 => tofu3, 4 => tofu4, 5 => tofu5, _ => tofu6,
    };
}
