namespace Downhill.Host;

/// <summary>Frame and fixed-step timing of the running runtime.</summary>
public static class Clock
{
    static Runtime R => Runtime.Current;

    /// <summary>Scaled duration of this frame; inside a physics step, the fixed step.</summary>
    public static float frameTime => R.InPhysicsStep ? R.FixedStep : R.FrameTime;
    public static float unscaledFrameTime => R.UnscaledFrameTime;
    /// <summary>Duration of one physics step in game time (0.02 s by default).</summary>
    public static float fixedStep { get => R.FixedStep; set => R.FixedStep = value > 0 ? value : R.FixedStep; }
    /// <summary>1 runs, 0 pauses: no physics steps and a frame time of 0.</summary>
    /// <summary>Game time the physics skipped since the scene loaded because frames were too long for it (0 when it kept up).</summary>
    public static double droppedPhysicsTime => R.DroppedPhysicsTime - R.DroppedAtLoad;
    public static float timeScale
    {
        get => R.TimeScale;
        set
        {
            float was = R.TimeScale;
            R.TimeScale = value < 0 || !float.IsFinite(value) ? 0 : value;
            // A pause is a moment to write what an earlier save could not.
            if (R.TimeScale == 0 && was != 0) Prefs.RetryUnsaved();
        }
    }
    /// <summary>Scaled game time since start.</summary>
    public static float time => (float)R.GameTime;
    public static float unscaledTime => (float)R.UnscaledTime;
    public static int frameCount => R.FrameCount;
    /// <summary>Frames per second the window aims for; 0 or less means as fast as the display allows.</summary>
    public static int targetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }
}
