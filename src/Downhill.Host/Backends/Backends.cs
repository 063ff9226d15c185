namespace Downhill.Host;

/// <summary>Draws the scene and owns the window (or pretends to, headless).</summary>
public interface IRenderer
{
    /// <summary>Drawable size in pixels.</summary>
    Vec2 Size { get; }
    bool CloseRequested { get; }
    /// <summary>Draws one frame from the live lists of the view.</summary>
    void Render(RenderView view);
    /// <summary>Saves the last drawn frame as PNG; false when there is no picture (headless).</summary>
    bool SaveScreenshot(string path);
    /// <summary>Prepares every material and mesh of the loaded scenes so that the first frames do not stall.</summary>
    void WarmUp(LiveComponents live);
}

/// <summary>Fills the input state at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>The physics world behind bodies, colliders, contacts, zones and rays.</summary>
public interface IPhysicsWorld
{
    void Attach(Runtime rt);
    void Detach();
    void SceneUnloaded();
    /// <summary>Builds what was added since the last step now, so the next step does not have to (after a scene load).</summary>
    void Prepare() { }
    /// <summary>
    /// Static triangle meshes that colliders will bring later, unscaled at their object's place (a terrain's
    /// tiles added a few a step after a load): their collision shapes may be made now, with the load.
    /// </summary>
    void PrepareStatic(IReadOnlyList<Mesh> meshes) { }
    /// <summary>True when a static collider bringing this mesh now is taken up at once (kept from the scene before, as on a retry).</summary>
    bool HoldsStatic(Mesh mesh) => false;
    void Step(float dt);
    void DeliverEvents();
    bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit);
    bool Raycast(Collider only, Ray ray, float maxDistance, out RaycastHit hit);
    void AddCollider(Collider c);
    void RemoveCollider(Collider c);
    void AddBody(Body b);
    void RemoveBody(Body b);
}

/// <summary>The sound side: mixes the playing sources each frame.</summary>
public interface IAudioSystem
{
    void Attach(Runtime rt);
    void Detach();
    /// <summary>Mixes one frame: <paramref name="unscaledDt"/> seconds of real time, the live sources and listeners.</summary>
    void Update(LiveComponents live, float unscaledDt, float listenerVolume);
}

/// <summary>What the desktop offers beyond the window.</summary>
public interface IPlatformServices
{
    /// <summary>Opens a checked http or https address in the user's browser.</summary>
    void OpenUrl(Uri url);
}

/// <summary>The backend set a runtime runs on.</summary>
public sealed class Backends
{
    public IRenderer Renderer = new NullRenderer();
    public IInputSource Input = new NullInput();
    public IPhysicsWorld Physics = new SimplePhysicsWorld();
    public IAudioSystem Audio = new NullAudio();
    public IPlatformServices Platform = new LoggingPlatform();
    public ISpectrumAnalyzer? Spectrum;
    /// <summary>The preferences store; in memory unless the app opens the profile's file store.</summary>
    public IPrefsStorage Prefs = new MemoryPrefsStorage();
    /// <summary>Ghosts and the local leaderboard, beside the preferences; in memory unless the app opens the profile's.</summary>
    public IChaseStorage Chase = new MemoryChaseStorage();
    /// <summary>The player's run files; in memory unless the app opens the profile's <c>runs/</c>.</summary>
    public IRunStorage Runs = new MemoryRunStorage();
    /// <summary>The network session; its transport opens no socket until the game hosts or connects.</summary>
    public NetSession Net = new(new NullTransport());

    public static Backends Headless() => new();
}

/// <summary>Headless renderer: a fixed 1280x720 drawable and no pictures.</summary>
public sealed class NullRenderer : IRenderer
{
    public Vec2 Size { get; set; } = new(1280, 720);
    public bool CloseRequested => false;
    public void Render(RenderView view) { }
    public bool SaveScreenshot(string path) => false;
    public void WarmUp(LiveComponents live) { }
}

public sealed class NullInput : IInputSource
{
    public void Poll(InputState state) { }
}

public sealed class NullAudio : IAudioSystem
{
    public void Attach(Runtime rt) { }
    public void Detach() { }
    public void Update(LiveComponents live, float unscaledDt, float listenerVolume) { }
}

/// <summary>Headless platform: addresses are logged, not opened.</summary>
public sealed class LoggingPlatform : IPlatformServices
{
    public readonly List<Uri> Opened = new();
    public void OpenUrl(Uri url)
    {
        Opened.Add(url);
        Log.Info($"open address {url}");
    }
}
