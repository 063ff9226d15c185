using Downhill.Engine;

namespace Downhill.Tests.Support;

/// <summary>
/// A headless runtime for one test: fixed frame time, the engine's headless backends, and a scene list the
/// test fills. Disposing it restores the app-start values of everything process-wide.
/// </summary>
public sealed class TestGame : IDisposable
{
    public Runtime Runtime { get; }
    public float Dt;

    public TestGame(float dt = 1f / 60f, Backends? backends = null)
    {
        AppState.Reset();
        Dt = dt;
        Runtime = new Runtime(backends ?? EngineBackends.Headless());
    }

    /// <summary>Adds a scene to the list; the first one added is index 0.</summary>
    public TestGame Scene(string name, Action<Scene> build)
    {
        Runtime.SceneList.Add(name, build);
        return this;
    }

    /// <summary>Loads a scene now (as at start-up).</summary>
    public TestGame Load(string name)
    {
        Runtime.LoadNow(name);
        return this;
    }

    /// <summary>A one-scene game built by <paramref name="build"/>, loaded.</summary>
    public static TestGame With(Action<Scene> build, float dt = 1f / 60f)
    {
        var g = new TestGame(dt);
        g.Scene("test", build).Load("test");
        return g;
    }

    public void Frame(float? dt = null) => Runtime.Frame(dt ?? Dt);

    public void Frames(int n, float? dt = null)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public void Tap(Key k)
    {
        Runtime.Input.KeyDown(k);
        Frame();
        Runtime.Input.KeyUp(k);
        Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(float seconds)
    {
        double end = Runtime.GameTime + seconds - 1e-6;
        while (Runtime.GameTime < end) Frame();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        AppState.Reset();
    }
}
