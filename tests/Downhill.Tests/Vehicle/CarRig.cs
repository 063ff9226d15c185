using Downhill.Tests.Support;

namespace Downhill.Tests.Vehicle;

/// <summary>A car with a body, engine, skid and chime sources, a smoke emitter and four wheels; steps are 0.02 s frames.</summary>
sealed class CarRig : IDisposable
{
    public readonly TestGame G;
    public SceneObject Car = null!;
    public Body Body = null!;
    public SoundSource Engine = null!, Skid = null!, Chime = null!;
    public Emitter Smoke = null!;
    public SceneObject FL = null!, FR = null!, RL = null!, RR = null!;
    public NetView View = null!;
    public T Part<T>() where T : Component => Car.GetComponent<T>()!;

    public CarRig(Action<SceneObject> addParts, float heading = 0)
    {
        G = TestGame.With(_ =>
        {
            Car = new SceneObject("car") { tag = "Player" };
            Car.rotation = MathUtil.Euler(0, heading, 0);
            Body = Car.AddComponent<Body>();
            Body.useGravity = false;
            View = Car.AddComponent<NetView>();
            Engine = Source(); Skid = Source(); Chime = Source();
            Smoke = new SceneObject("exhaust", Car).AddComponent<Emitter>();
            FL = new SceneObject("FLWheel", Car); FR = new SceneObject("FRWheel", Car);
            RL = new SceneObject("RLWheel", Car); RR = new SceneObject("RRWheel", Car);
            addParts(Car);
        }, 0.02f);
    }

    SoundSource Source()
    {
        var s = Car.AddComponent<SoundSource>();
        s.clip = new SoundClip("tone", new float[4000], 1, 8000);
        s.loop = true;
        return s;
    }

    /// <summary>Sets the velocity in the car's own frame (x right, z forward) and runs one physics step.</summary>
    public void Step(float side, float forward, float up = 0)
    {
        Body.velocity = Car.TransformDirection(new Vec3(side, up, forward));
        G.Frame();
    }

    public void Dispose() => G.Dispose();
}
