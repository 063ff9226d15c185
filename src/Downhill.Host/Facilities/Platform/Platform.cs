namespace Downhill.Host;

/// <summary>App-wide services as the components see them.</summary>
public static class Platform
{
    /// <summary>Ends the app after this frame.</summary>
    public static void Quit() => Runtime.Current.QuitRequested = true;

    /// <summary>Opens a web address in the browser; only http and https are allowed.</summary>
    public static bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        try { Runtime.Current.Backends.Platform.OpenUrl(uri); return true; }
        catch (Exception e)
        {
            Log.Error($"cannot open {uri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The window is in the background or minimised; never without a window.</summary>
    public static bool windowAway => Runtime.Current.Backends.Renderer is IDisplay d && (!d.Focused || d.Minimised);

    /// <summary>Warms up every shader program and material of the loaded scenes.</summary>
    public static void WarmUpShaders() => Runtime.Current.Backends.Renderer.WarmUp(Runtime.Current.Live);

    /// <summary>The global listener volume: 1 full, 0 silent.</summary>
    public static float listenerVolume
    {
        get => Runtime.Current.ListenerVolume;
        set => Runtime.Current.ListenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>The busy indicator: a spinner drawn over everything while something loads.</summary>
public static class Busy
{
    public static bool isSpinning { get; private set; }
    public static float startedAt { get; private set; }
    public static void Start() { if (!isSpinning) startedAt = Runtime.HasCurrent ? Clock.unscaledTime : 0; isSpinning = true; }
    public static void Stop() { isSpinning = false; startedAt = 0; }
}
