namespace Downhill.Vehicle;

/// <summary>Turns its object about its own up axis at 30 degrees per second (a show car on a turntable).</summary>
public class Rotation_forward : Component
{
    public const float DegreesPerSecond = 30f;

    protected override void onFrame() => gameObject.Rotate(new Vec3(0, DegreesPerSecond * Clock.frameTime, 0));
}
