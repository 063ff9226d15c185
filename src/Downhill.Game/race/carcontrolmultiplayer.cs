namespace Downhill.Race;

/// <summary>The stage-1 car controller of the two-player race; runs on both copies of a car.</summary>
public partial class carcontrolmultiplayer : Component
{
    public static bool go;
}
