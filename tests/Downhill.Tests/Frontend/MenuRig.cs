using Downhill.Tests.Support;

namespace Downhill.Tests.Frontend;

/// <summary>A small menu-like scene: a camera looking down +z and boxes to touch, in a headless runtime.</summary>
public sealed class MenuRig : IDisposable
{
    /// <summary>The shipped courses, read once for the suite.</summary>
    public static readonly Downhill.Content.Courses.CourseCatalogue Shipped =
        Downhill.Content.Courses.CourseCatalogue.Load(Downhill.Content.Courses.CourseCatalogue.ShippedDir);

    public readonly TestGame Game;
    readonly List<(LogLevel Level, string Line)> _log = new();
    readonly Action<LogLevel, string> _listen;

    public MenuRig(Action<MenuRig>? build = null)
    {
        _listen = (l, m) => { lock (_log) _log.Add((l, m)); };
        Log.Written += _listen;
        Game = new TestGame();
        Game.Scene("rig", _ =>
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            build?.Invoke(this);
        }).Load("rig");
    }

    /// <summary>A 1x1 button at (x, y) five units in front of the camera, with a click.</summary>
    public static SceneObject Box(string name, float x, float y = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.position = new Vec3(x, y, 5);
        o.AddComponent(new BoxCollider { size = new Vec3(1, 1, 0.2f) });
        o.AddComponent(new SoundSource { clip = new SoundClip("click", new float[44100], 1, 44100) });
        return o;
    }

    public static Vec2 PointOf(Vec3 world)
    {
        var sp = Camera.main!.WorldToScreenPoint(world);
        return new Vec2(sp.X, sp.Y);
    }

    /// <summary>Touches that begin this frame on each object (one touch per entry), then runs the frame.</summary>
    public void Press(params SceneObject[] objects)
    {
        int id = 10;
        foreach (var o in objects) Game.Runtime.Input.AddTouch(new Touch(id++, PointOf(o.position), TouchPhase.Began));
        Game.Frame();
    }

    public void PressAt(Vec3 world, TouchPhase phase = TouchPhase.Began)
    {
        Game.Runtime.Input.AddTouch(new Touch(1, PointOf(world), phase));
        Game.Frame();
    }

    public List<string> Lines(LogLevel level) { lock (_log) return _log.Where(l => l.Level == level).Select(l => l.Line).ToList(); }

    public void Dispose()
    {
        Log.Written -= _listen;
        Game.Dispose();
    }
}
