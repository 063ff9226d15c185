namespace Downhill.Race;

/// <summary>
/// Chase camera: sits on the target, turns toward the target's heading (never its pitch or roll) by a share of
/// 2 x dt per frame, then steps back 5 and up 2 along its own axes.
/// </summary>
public class CameraController : Component
{
    /// <summary>The object to chase; set by the scene.</summary>
    public SceneObject? target;

    public const float TurnRate = 2f;
    public static readonly Vec3 Offset = new(0, 2, -5);

    protected override void onLateFrame()
    {
        if (target == null || target.isDestroyed) return;
        var self = gameObject;
        self.position = target.position;
        float heading = MathUtil.ToEuler(target.rotation).Y;
        var level = MathUtil.Euler(0, heading, 0);
        float t = MathF.Min(TurnRate * Clock.frameTime, 1f);
        self.rotation = Quat.Lerp(self.rotation, level, t);
        self.Translate(Offset);
    }
}
