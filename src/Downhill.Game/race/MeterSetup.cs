/*
 * Looks up HUD objects by name for the meters; Image builds on Find, and a failed look-up yields a
 * warning and null.
 */
namespace Downhill.Race;

/// <summary>Look-ups shared by the penalty meters; a missing HUD object is logged once, not fatal.</summary>
internal static class MeterSetup
{
    public static SceneObject? Find(Component meter, string name)
    {
        var o = SceneObject.Find(name);
        if (o == null) Log.Warn($"{meter.GetType().Name} on '{meter.name}': no active object named '{name}'");
        return o;
    }

    public static ScreenImage? Image(Component meter, string name)
    {
        var o = Find(meter, name);
        // Find has already logged the missing object, so leaving here avoids a second, misleading
        // warning.
        if (o == null) return null;
        var image = o.GetComponent<ScreenImage>();
        if (image == null) Log.Warn($"{meter.GetType().Name} on '{meter.name}': '{name}' has no screen image");
        return image;
    }

    /// <summary>
    /// Accepts the null of a failed Find and then does nothing.
    /// </summary>
    public static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);
}
