namespace Downhill.Race;

/// <summary>Follower: keeps this object on the player's car, found once when the course is created.</summary>
public class cameracontrol : Component
{
    public SceneObject? follow;

    protected override void onCreated()
    {
        follow = SceneObject.FindWithTag("Player");
        if (follow == null) Log.Warn($"cameracontrol on '{name}': no active object tagged 'Player' to follow");
        // The course is up: the spinner the menu started can go.
        Busy.Stop();
    }

    protected override void onLateFrame()
    {
        if (follow != null && !follow.isDestroyed) gameObject.position = follow.position;
    }
}
