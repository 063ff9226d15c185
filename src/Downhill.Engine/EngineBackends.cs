namespace Downhill.Engine;

/// <summary>The backend sets the game runs on: headless (tests, servers, tools) and the desktop window.</summary>
public static class EngineBackends
{
    /// <summary>No window, no audio device; physics and sound still run.</summary>
    public static Backends Headless()
    {
        var b = Backends.Headless();
        b.Physics = new JitterWorld();
        return b;
    }
}
