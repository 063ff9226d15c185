using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

/// <summary>
/// A stage-1 course in miniature: HUD objects, a car resting on a straight road facing +z, a start zone and a
/// finish zone across the road ahead of it. The zones stand well clear of the car, so their events fire only
/// when a test calls them or drives the car in.
/// </summary>
sealed class RaceScene
{
    /// <summary>Where the zones cross the road. The finish is far enough that a car left to run through a whole
    /// countdown-and-race test never reaches it on its own.</summary>
    public const float StartZ = 20, FinishZ = 400;
    /// <summary>The car's box: the shape of the stage-1 car's (a unit cube sliding on the road yaws itself off it).</summary>
    public static readonly Vec3 CarSize = new(1.8f, 1, 4.4f);
    /// <summary>Height of the car's origin, the bottom of its box: on the road, or lifted clear of it when floating.</summary>
    public const float FloatY = 3f;

    public SceneObject Menu = null!, Retry = null!;
    public ScreenText Counter = null!, Score = null!, Best = null!;
    public SceneObject Car = null!;
    public Body Body = null!;
    public BoxCollider CarCollider = null!;
    public carcontrol Control = null!;
    public ForceProbe Push = null!;
    public countdown Countdown = null!;
    public timer Start = null!;
    public endtimer Finish = null!;

    /// <summary>
    /// Builds the course into the loading scene; <paramref name="withCountdown"/> off leaves the car to the test.
    /// <paramref name="floating"/> lifts the car off the road with gravity off, for tests of the controller alone:
    /// no weight, no ground contact, no friction acting on the velocity it sets.
    /// </summary>
    public void Build(bool withCountdown = true, bool floating = false)
    {
        Counter = new SceneObject("counter").AddComponent<ScreenText>();
        Counter.text = "ready";
        Menu = new SceneObject("menu");
        Menu.AddComponent<ScreenImage>();
        Retry = new SceneObject("retry");
        Retry.AddComponent<ScreenImage>();
        var score = new SceneObject("guiTimer");
        Score = score.AddComponent<ScreenText>();
        score.AddComponent<printstarttime>();
        var best = new SceneObject("guiTimerBest");
        Best = best.AddComponent<ScreenText>();
        best.AddComponent<printbesttime>();

        var road = new SceneObject("road");
        road.position = new Vec3(0, -0.5f, FinishZ / 2);
        road.AddComponent<BoxCollider>().size = new Vec3(40, 1, FinishZ + 100);

        Car = new SceneObject("car") { tag = "Player" };
        Car.position = new Vec3(0, floating ? FloatY : 0, 0);
        Body = Car.AddComponent<Body>();
        Body.useGravity = !floating;
        Body.centerOfMass = new Vec3(0, 0.35f, 0);
        CarCollider = Car.AddComponent<BoxCollider>();
        CarCollider.center = new Vec3(0, CarSize.Y / 2, 0);
        CarCollider.size = CarSize;
        CarCollider.friction = 0.3f;
        Control = Car.AddComponent<carcontrol>();
        Control.menubutton = Menu;
        Control.retrybutton = Retry;
        Push = Car.AddComponent<ForceProbe>();

        if (withCountdown) Countdown = new SceneObject("countdown").AddComponent<countdown>();
        Start = Zone("start", StartZ).AddComponent<timer>();
        Finish = Zone("finish", FinishZ).AddComponent<endtimer>();
    }

    /// <summary>A trigger slab across the road at <paramref name="z"/>, tall enough to catch a floating car too.</summary>
    static SceneObject Zone(string name, float z)
    {
        var o = new SceneObject(name);
        o.position = new Vec3(0, 3, z);
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vec3(40, 6, 2);
        c.isTrigger = true;
        return o;
    }

    /// <summary>A game whose scene list holds this course as "course" (index 0) and a "menu" scene.</summary>
    public static (TestGame Game, RaceScene Race) Open(float dt = 0.25f, bool withCountdown = true, Action<IPrefsStorage>? seed = null,
        bool floating = false)
    {
        var g = new TestGame(dt);
        var r = new RaceScene();
        g.Scene("course", _ => r.Build(withCountdown, floating));
        g.Scene("menu", _ => new SceneObject("menu title"));
        seed?.Invoke(g.Runtime.Backends.Prefs);
        g.Load("course");
        return (g, r);
    }
}

/// <summary>
/// Reads the force queued on its object's body during each physics step. The world consumes queued forces in
/// its step, so a test sees what a controller pushed only through a probe added after that controller: steps
/// run in the order components were added.
/// </summary>
sealed class ForceProbe : Component
{
    /// <summary>The force queued in the latest step (zero until one has run).</summary>
    public Vec3 last;

    protected internal override void onPhysicsStep() => last = GetComponent<Body>()!.PendingForce;
}
