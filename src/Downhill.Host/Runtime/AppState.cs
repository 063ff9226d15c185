namespace Downhill.Host;

/// <summary>
/// Restores the app-start values of everything process-wide (class-wide race values, render and network
/// settings, layer names, gravity). The app starts this way; tests call it between cases. A test finds every
/// class-wide field by reflection and checks that this restores it.
/// </summary>
public static class AppState
{
    static readonly List<Action> Resets = new();

    /// <summary>Registers a reset of class-wide values; subsystems add theirs in a static constructor or at start-up.</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void Reset()
    {
        RenderSettings.Reset();
        Layers.ResetNames();
        Busy.Stop();
        Notice.Clear();
        NetSettings.Reset();
        Physics.ResetGravity();
        Emitter.ResetSeeds();
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
