namespace Downhill.Host;

/// <summary>A window the settings can change: mode, size, vsync and smoothing; and what the desktop tells of it.</summary>
public interface IDisplay
{
    /// <summary>Puts the window into the mode, size, vsync and smoothing of <paramref name="s"/>.</summary>
    void ApplyDisplay(GameSettings s);
    /// <summary>The sizes the monitor offers, smallest first (its own size at least).</summary>
    IReadOnlyList<(int Width, int Height)> Modes { get; }
    /// <summary>The window has the keyboard focus.</summary>
    bool Focused { get; }
    /// <summary>The window is minimised to the task bar.</summary>
    bool Minimised => false;
    /// <summary>The window's size and place on the desktop, when it is a window (not fullscreen).</summary>
    (int Width, int Height, int X, int Y)? WindowRect { get; }
    /// <summary>Smoothed edges are set when the window opens; true when turning them on now needs a new start.</summary>
    bool MsaaNeedsRestart(bool on) => false;
}

/// <summary>
/// Applies the settings in force each frame, before anything reads them: the window's display settings when
/// they changed, F11 and Alt+Enter for fullscreen, and the sound groups' volumes around the mix.
/// </summary>
internal sealed class SettingsDriver
{
    int _applied = -1;
    WindowMode _lastFullscreen = WindowMode.Fullscreen;
    readonly List<float> _volumes = new();

    public void AfterInput(Runtime rt)
    {
        var input = rt.Input;
        bool alt = input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt);
        bool altEnter = alt && input.WasPressed(Key.Enter);
        // Alt+Enter is the window's, not the menu's press.
        if (altEnter) input.Consume(Key.Enter);
        if (input.WasPressed(Key.F11) || altEnter) ToggleFullscreen(rt.Settings);
        if (rt.Settings.Version != _applied)
        {
            _applied = rt.Settings.Version;
            if (rt.Backends.Renderer is IDisplay d) d.ApplyDisplay(rt.Settings.InForce);
        }
    }

    void ToggleFullscreen(SettingsState s)
    {
        var now = s.InForce.Fullscreen;
        if (now != WindowMode.Windowed) _lastFullscreen = now;
        var next = now == WindowMode.Windowed ? _lastFullscreen : WindowMode.Windowed;
        s.Change(x => x.Fullscreen = next);
    }

    /// <summary>The listener volume with the master volume, silent while the window is away when the player asked.</summary>
    public static float Listener(Runtime rt)
    {
        var s = rt.Settings.InForce;
        float v = rt.ListenerVolume * s.MasterVolume;
        if (s.MuteUnfocused && rt.Backends.Renderer is IDisplay { Focused: false }) v = 0;
        return v;
    }

    /// <summary>
    /// Mixes with each source's volume scaled by its group's, then gives the sources their own volumes back,
    /// so a component never reads a scaled value. Nothing is allocated.
    /// </summary>
    public void Mix(Runtime rt)
    {
        var live = rt.Live;
        var s = rt.Settings.InForce;
        // The music manager plays at the music volume itself (the music panel's volume), so only the
        // engine and the effects are scaled here.
        float effects = s.EffectsVolume;
        var sources = live.SoundSources;
        bool scale = effects != 1f;
        if (scale)
        {
            _volumes.Clear();
            for (int i = 0; i < sources.Count; i++)
            {
                var src = sources[i];
                _volumes.Add(src.volume);
                if (src.group != SoundGroup.Music) src.volume *= effects;
            }
        }
        try { rt.Backends.Audio.Update(live, rt.UnscaledFrameTime, Listener(rt)); }
        finally
        {
            if (scale)
                for (int i = 0; i < sources.Count && i < _volumes.Count; i++) sources[i].volume = _volumes[i];
        }
    }
}
