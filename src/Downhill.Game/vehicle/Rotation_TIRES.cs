namespace Downhill.Vehicle;

/// <summary>Spins its object backward about its own x axis at 500 degrees per second (a wheel on a show car).</summary>
public class Rotation_TIRES : Component
{
    public const float DegreesPerSecond = 500f;

    protected override void onFrame() => gameObject.Rotate(new Vec3(-DegreesPerSecond * Clock.frameTime, 0, 0));
}
