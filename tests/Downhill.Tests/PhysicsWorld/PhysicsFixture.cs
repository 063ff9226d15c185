using Downhill.Tests.Support;

namespace Downhill.Tests.PhysicsWorld;

/// <summary>Small builders and recorders shared by the physics tests.</summary>
static class P
{
    public const float Step = 0.02f;

    /// <summary>A game whose frames are exactly one physics step long.</summary>
    public static TestGame Game(Action<Scene> build) => TestGame.With(build, Step);

    public static SceneObject Box(string name, Vec3 at, Vec3 size, bool body = false, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(name) { localPosition = at };
        o.AddComponent<BoxCollider>().size = size;
        if (body)
        {
            var b = o.AddComponent<Body>();
            b.mass = mass;
            b.useGravity = gravity;
            b.angularDrag = 0;
        }
        return o;
    }

    public static SceneObject Ground(float y = 0) => Box("ground", new Vec3(0, y - 0.5f, 0), new Vec3(100, 1, 100));

    public static Body Body(this SceneObject o) => o.GetComponent<Body>()!;
}

/// <summary>Records what the physics world tells its object.</summary>
sealed class Recorder : Component
{
    public readonly List<Contact> Begins = new(), Ends = new();
    public readonly List<Collider> Zones = new();
    // The world reuses its contact objects, so keep copies.
    protected internal override void onContactBegin(Contact contact) => Begins.Add(contact.Copy());
    protected internal override void onContactEnd(Contact contact) => Ends.Add(contact.Copy());
    protected internal override void onZoneEntered(Collider other) => Zones.Add(other);
}

/// <summary>Applies a push every physics step, as the car controllers do.</summary>
sealed class Pusher : Component
{
    public Action<Body>? Push;
    protected internal override void onPhysicsStep() => Push?.Invoke(gameObject.GetComponent<Body>()!);
}

/// <summary>Collects log lines while it lives.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public LogCapture() => Log.Written += OnLine;
    void OnLine(LogLevel l, string s) => Lines.Add((l, s));
    public int Errors(string containing) => Lines.Count(x => x.Level >= LogLevel.Warning && x.Text.Contains(containing));
    public void Dispose() => Log.Written -= OnLine;
}
