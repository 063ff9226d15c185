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
    public static Backends Window(Action<string>? mark = null) => Window(1280, 720, mark);

    /// <summary>As <see cref="Window(Action{string})"/>; <paramref name="mark"/> hears when the window is open, for the start-up log.</summary>
    public static Backends Window(int width, int height, Action<string>? mark = null)
    {
        var b = Headless();
        var window = new RaylibWindow(width, height);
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
