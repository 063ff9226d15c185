namespace Downhill.Host;

/// <summary>A short message drawn over the screen for a few seconds (a course that cannot be loaded, say).</summary>
public static class Notice
{
    public static string text { get; private set; } = "";
    /// <summary>Real time (unscaled) at which the message goes.</summary>
    public static float until { get; private set; }

    public static bool isShown => text.Length > 0 && Runtime.HasCurrent && Clock.unscaledTime < until;

    public static void Show(string message, float seconds = 3f)
    {
        text = message ?? "";
        until = (Runtime.HasCurrent ? Clock.unscaledTime : 0) + Math.Max(0, seconds);
    }

    public static void Clear() { text = ""; until = 0; }
}
