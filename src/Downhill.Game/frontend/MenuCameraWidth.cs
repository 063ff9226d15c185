namespace Downhill.Frontend;

/// <summary>
/// The menu's 3D views are laid out for 16:9: in a narrower window (4:3, 5:4, a window dragged narrow) the
/// camera opens its vertical field so the whole width still shows, and the title's side buttons and the
/// course wall's arrows and back button stay on the screen and under the mouse.
/// </summary>
public class MenuCameraWidth : Component
{
    /// <summary>The vertical field of view at 16:9 and wider.</summary>
    public float wideFieldOfView = 60f;

    const float Wide = 16f / 9f;

    protected override void onCreated() => Apply();

    protected override void onLateFrame() => Apply();

    void Apply()
    {
        if (GetComponent<Camera>() is { } cam) cam.fieldOfView = FieldFor(wideFieldOfView, cam.Aspect);
    }

    /// <summary>The vertical field that shows at <paramref name="aspect"/> what <paramref name="wide"/> shows across at 16:9.</summary>
    public static float FieldFor(float wide, float aspect)
    {
        if (!(aspect > 0) || aspect >= Wide) return wide;
        float t = MathF.Tan(wide * 0.5f * MathUtil.Deg2Rad) * Wide / aspect;
        return MathF.Min(2f * MathF.Atan(t) * MathUtil.Rad2Deg, 150f);
    }
}
