namespace Downhill.Race;

/// <summary>Controller of the single-player stage-1 car; also holds the pause, menu and retry operations.</summary>
public partial class carcontrol : Component
{
    /// <summary>Race-running flag: thrust and new turns only while set.</summary>
    public static bool go;
}
