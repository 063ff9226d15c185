using Downhill.Engine.Physics;
using Downhill.Engine.Audio;
using Downhill.Engine.Raylib;

namespace Downhill.Engine;

/// <summary>The backend sets the game runs on: headless (tests, servers, tools) and the desktop window.</summary>
public static class EngineBackends
{
    /// <summary>No window, no audio device; physics and sound still run.</summary>
    public static Backends Headless()
    {
        var b = Backends.Headless();
        b.Physics = new JitterWorld();
        // Our mixer with no output: sources keep real-time clocks; --audio-out adds a WAV writer.
        b.Audio = new Mixer();
        b.Spectrum = new SpectrumAnalyzer();
        b.Net = new NetSession(new Net.LiteNetTransport());
        return b;
    }

    /// <summary>A desktop window with mouse, touch and keyboard; throws when no window can be opened.</summary>
    public static Backends Window(GameSettings? settings = null, Action<string>? mark = null)
    {
        var b = Headless();
        // Opened as a window of the chosen size; the first frame puts it into the chosen mode.
        var window = new RaylibWindow(settings?.Width ?? 1280, settings?.Height ?? 720, settings: settings);
        mark?.Invoke("window");
        b.Renderer = window;
        b.Input = window;
        b.Platform = new DesktopPlatform();
        // The sound device joins the mixer; without one the game plays on silently.
        AudioOut.AddDevice(b);
        return b;
    }

    /// <summary>Closes what the backends opened (the window).</summary>
    public static void Close(Backends b)
    {
        (b.Renderer as IDisposable)?.Dispose();
    }
}
