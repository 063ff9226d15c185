using Downhill.Engine.Audio;

namespace Downhill.Engine;

/// <summary>The backend sets the game runs on: headless (tests, servers, tools) and the desktop window.</summary>
public static class EngineBackends
{
    /// <summary>No window, no audio device; physics and sound still run.</summary>
    public static Backends Headless()
    {
        var b = Backends.Headless();
        // Our mixer with no output: sources keep real-time clocks; --audio-out adds a WAV writer.
        b.Audio = new Mixer();
        b.Spectrum = new SpectrumAnalyzer();
        return b;
    }
}
