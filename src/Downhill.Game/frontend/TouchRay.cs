namespace Downhill.Frontend;

/// <summary>The touch-ray press that the self-testing menu buttons share.</summary>
internal static class TouchRay
{
    /// <summary>How far a button press reaches from the camera.</summary>
    public const float Reach = 1000f;

    /// <summary>
    /// Touches that began this frame on <paramref name="self"/>: for each touch in order (the count read
    /// afresh), a ray from the main camera; only the nearest collider counts, and only its own object.
    /// </summary>
    public static int Presses(SceneObject self)
    {
        var cam = Camera.main;
        if (cam == null) return 0;
        int n = 0;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // A touch on the screen layer (the music panel) is not a press of what lies behind it.
            if (t.phase != TouchPhase.Began || Input.IsOnScreenLayer(t)) continue;
            if (Hit(cam, t, out var hit) && hit.collider.gameObject == self) n++;
        }
        return n;
    }

    public static bool Hit(Camera cam, Touch t, out RaycastHit hit) =>
        Physics.Raycast(cam.ScreenPointToRay(t.position), out hit, Reach);

    public static void Click(Component c) => c.GetComponent<SoundSource>()?.Play();
}
