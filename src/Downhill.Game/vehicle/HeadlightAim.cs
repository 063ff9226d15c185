namespace Downhill.Vehicle;

/// <summary>
/// Keeps a level-riding car's headlight pool on the road ahead, the same climbing as descending: the
/// stage-1 car does not pitch with the road, so on a climb its fixed lamps sit low over the rising road and
/// light it at a graze, and on a descent high over the falling one. Each beam is tilted by the road's slope
/// a little way ahead, and its light rides at one height over the road's plane. Drawing only: it changes no
/// body and no race value.
/// </summary>
public class HeadlightAim : Component
{
    /// <summary>The objects carrying the headlights' lights (not the lamp glass, which stays put).</summary>
    public SceneObject[] lamps = Array.Empty<SceneObject>();
    /// <summary>How far down the beams point over the road, and how far ahead the slope is read, in metres.</summary>
    public float basePitch = 7, reach = 14;
    /// <summary>How high the lights ride over the road's plane at the lamps, in metres.</summary>
    public float height = 0.8f;
    public const float MaxTilt = 20;

    float[] _yaw = Array.Empty<float>();
    Vec3[] _at = Array.Empty<Vec3>();
    int _mask;

    protected override void onFirstFrame()
    {
        _yaw = new float[lamps.Length];
        _at = new Vec3[lamps.Length];
        for (int i = 0; i < lamps.Length; i++)
        {
            if (lamps[i] == null) continue;
            _yaw[i] = MathUtil.ToEuler(lamps[i].localRotation).Y;
            _at[i] = lamps[i].localPosition;
        }
        _mask = Layers.DefaultRaycastMask & ~(1 << (gameObject.layer & 31));
    }

    protected override void onLateFrame()
    {
        var fwd = gameObject.forward;
        var flat = new Vec3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vec3.Normalize(flat);
        var here = gameObject.position;
        if (!Ground(here, out float h0) || !Ground(here + flat * reach, out float h1)) return;
        float slope = Math.Clamp(MathF.Atan2(h1 - h0, reach) * MathUtil.Rad2Deg, -MaxTilt, MaxTilt);
        float rise = MathF.Tan(slope * MathUtil.Deg2Rad);
        for (int i = 0; i < lamps.Length; i++)
        {
            if (lamps[i] == null) continue;
            lamps[i].localRotation = MathUtil.Euler(basePitch - slope, _yaw[i], 0);
            // Over the road's plane where the lamp is: the ground under the car plus the slope's rise to it.
            lamps[i].localPosition = _at[i] with { Y = h0 - here.Y + height + _at[i].Z * rise };
        }
    }

    bool Ground(Vec3 at, out float height)
    {
        height = 0;
        if (!Physics.Raycast(at + new Vec3(0, 6, 0), -MathUtil.Up, out var hit, 30, _mask)) return false;
        height = hit.point.Y;
        return true;
    }
}
