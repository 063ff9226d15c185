namespace Downhill.Race;

/// <summary>Follower of the two-player race: its target is this device's own car, handed over once spawned.</summary>
public class cameracontrolmultiplayer : Component
{
    public SceneObject? follow;

    protected override void onCreated() => Busy.Stop();

    protected override void onLateFrame()
    {
        if (follow != null && !follow.isDestroyed) gameObject.position = follow.position;
    }
}
