namespace Downhill.Vehicle;

/// <summary>A smoke puff that follows the slide of the two-player hover car.</summary>
public class stage2tyresmoke : Component
{
    public Emitter? smokepuff;

    protected override void onPhysicsStep()
    {
        if (smokepuff == null) return;
        smokepuff.emitting = SkidAndWheels.Sliding(Stage2CarControlMultiplayer.sidespeed);
    }
}
