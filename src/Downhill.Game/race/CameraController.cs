namespace Downhill.Race;

/// <summary>
/// Chase camera: sits on the target, turns toward the target's heading (never its pitch or roll) by a share of
/// 2 x dt per frame, then steps back 5 and up 2 along its own axes. Where a tree trunk, a rock wall or a rail
/// stands between the car and that place, the camera comes in to stand before it, and eases back out once it
/// is clear. It only casts rays into the world, so it never changes the race.
/// </summary>
public class CameraController : Component
{
    /// <summary>The object to chase; set by the scene.</summary>
    public SceneObject? target;
    /// <summary>Layers the camera keeps out of; -1 for the scenery layer (trunks, rock walls, rails).</summary>
    public int obstacleMask = -1;

    public const float TurnRate = 2f;
    public static readonly Vec3 Offset = new(0, 2, -5);
    /// <summary>How far the view keeps from what it would go into: the spread of the rays and the gap left before a hit.</summary>
    public const float Clearance = 0.35f;
    /// <summary>Metres a second at which the camera goes back out once clear.</summary>
    public const float EaseOut = 4f;
    /// <summary>Where the rays start: over the car, so its own body is not in the way.</summary>
    static readonly Vec3 Pivot = new(0, 1.2f, 0);

    /// <summary>How much of the offset the camera stands out at (1: all of it).</summary>
    float _reach = 1f;

    protected override void onLateFrame()
    {
        if (target == null || target.isDestroyed) return;
        var self = gameObject;
        self.position = target.position;
        float heading = MathUtil.ToEuler(target.rotation).Y;
        var level = MathUtil.Euler(0, heading, 0);
        float t = MathF.Min(TurnRate * Clock.frameTime, 1f);
        self.rotation = Quat.Lerp(self.rotation, level, t);
        var pivot = target.position + Pivot;
        var wanted = target.position + Vec3.Transform(Offset, self.rotation);
        float free = Free(pivot, wanted);
        // In at once, so nothing shows from inside; out at a steady pace, so a row of trunks does not shake the view.
        _reach = free < _reach ? free : MathF.Min(free, _reach + EaseOut * Clock.frameTime / Offset.Length());
        self.position = pivot + (wanted - pivot) * _reach;
        if (_reach >= 1f) self.position = wanted;
    }

    /// <summary>
    /// The share of the way from the pivot to the wanted place that is clear of obstacles, by three rays side by
    /// side: trunks and walls stand upright, so a fan across the way finds what a sphere would. None goes lower
    /// than the pivot, so a guard rail beside the car leaves the view be. A ray costs about ten microseconds
    /// over streamed ground, so there are no more than that.
    /// </summary>
    float Free(Vec3 pivot, Vec3 wanted)
    {
        var way = wanted - pivot;
        float length = way.Length();
        if (length < 1e-4f) return 1f;
        var dir = way / length;
        int mask = obstacleMask != -1 ? obstacleMask : 1 << Math.Max(0, Layers.NameToLayer("Scenery"));
        var side = Vec3.Cross(MathUtil.Up, dir);
        side = side.LengthSquared() > 1e-6f ? Vec3.Normalize(side) * Clearance : new Vec3(Clearance, 0, 0);
        float nearest = length + Clearance;
        for (int i = 0; i < 3; i++)
        {
            var from = pivot + i switch { 1 => side, 2 => -side, _ => Vec3.Zero };
            if (Physics.Raycast(from, dir, out var hit, length + Clearance, mask) && hit.distance < nearest) nearest = hit.distance;
        }
        return Math.Clamp((nearest - Clearance) / length, 0f, 1f);
    }
}
