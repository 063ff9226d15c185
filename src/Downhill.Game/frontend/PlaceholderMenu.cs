/*
 * Counts the touches that begin on one cube and keeps it turning. A hit raises the count, rewrites
 * the label and sets a boost, which the same frame method then runs down.
 */
namespace Downhill.Frontend;

/// <summary>Stand-in menu behaviour until the real menu exists: a tapped cube counts its taps and spins.</summary>
public sealed class PlaceholderMenu : Component
{
    public ScreenText? label;
    public SceneObject? cube;
    public int taps;
    float _spin;

    protected internal override void onCreated() => Clock.timeScale = 1f;

    protected internal override void onFrame()
    {
        var cam = Camera.main;
        if (cam != null && cube != null)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase != TouchPhase.Began || Input.IsOnScreenLayer(t)) continue;
                if (Physics.Raycast(cam.ScreenPointToRay(t.position), out var hit, 1000f) && hit.gameObject == cube)
                {
                    taps++;
                    _spin = 1f;
                    if (label != null) label.text = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
                }
            }
        }
        if (cube != null)
        {
            // The boost loses one per second and stops at zero, so a tap lifts the turning rate
            // from 30 to nearly 630, and it is back at 30 a second later.
            _spin = MathF.Max(0, _spin - Clock.frameTime);
            cube.Rotate(new Vec3(0, (30f + 600f * _spin) * Clock.frameTime, 0));
        }
    }
}
