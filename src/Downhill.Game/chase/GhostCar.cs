namespace Downhill.Chase;

/// <summary>
/// A car to look at that follows a recorded run: the translucent ghost in a race, or the opaque car of a
/// replay. It has no collider, body, sound or smoke; its wheels steer and spin as the recorded ones did.
/// The ghost fades out as the camera comes close, so it never hides the road ahead.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>Front-left, front-right, rear-left, rear-right; empty for the hover car.</summary>
    public SceneObject?[] wheels = [];
    /// <summary>The materials of its parts; their alpha is the fade.</summary>
    public Material[] materials = [];
    public MeshRenderer[] renderers = [];
    /// <summary>Alpha when the camera is far; 1 makes an opaque car (replays).</summary>
    public float alpha = 0.36f;
    /// <summary>Closer than this to the camera the car is gone; beyond fadeFar it has its full alpha.</summary>
    public float fadeNear = 5f, fadeFar = 14f;

    bool _shown = true;
    float _shownAlpha = -1;

    public bool shown => _shown;

    public void Show(bool on)
    {
        _shown = on;
        foreach (var r in renderers) r.visible = on && _shownAlpha != 0;
    }

    /// <summary>Puts the car where the run was at <paramref name="time"/> seconds of race.</summary>
    public void Pose(GhostRun run, float time)
    {
        if (run.count == 0) return;
        run.PoseAt(time, out var p, out var q, out float steer, out float spin);
        var o = gameObject;
        o.position = p;
        o.rotation = Quat.Normalize(q);
        if (wheels.Length < 4) return;
        var spinQ = MathUtil.Euler(spin, 0, 0);
        var steerQ = MathUtil.Euler(0, steer, 0);
        if (wheels[0] != null) wheels[0]!.localRotation = steerQ * spinQ;
        if (wheels[1] != null) wheels[1]!.localRotation = steerQ * spinQ;
        if (wheels[2] != null) wheels[2]!.localRotation = spinQ;
        if (wheels[3] != null) wheels[3]!.localRotation = spinQ;
    }

    /// <summary>The alpha for a camera this far away: none up close, full from <see cref="fadeFar"/> on.</summary>
    public float AlphaAt(float distance) =>
        alpha >= 1 ? 1 : alpha * Math.Clamp((distance - fadeNear) / MathF.Max(0.01f, fadeFar - fadeNear), 0, 1);

    /// <summary>Fades the car for the camera's distance (allocation-free: the materials are changed in place).</summary>
    public void Fade(Vec3 camera)
    {
        float a = AlphaAt(Vec3.Distance(camera, gameObject.position));
        if (a == _shownAlpha) return;
        _shownAlpha = a;
        foreach (var m in materials) m.color = m.color with { A = a };
        foreach (var r in renderers) r.visible = _shown && a > 0;
    }
}
