namespace Downhill.Race;

/// <summary>Set-up lookups of the HUD objects a course scene must carry; a missing one is logged, not thrown.</summary>
internal static class RaceLookup
{
    public static SceneObject? Find(Component who, string name)
    {
        var o = SceneObject.Find(name);
        if (o == null) Log.Warn($"{who.GetType().Name} on '{who.name}': the scene has no active object named '{name}'");
        return o;
    }

    public static T? Find<T>(Component who, string name) where T : class
    {
        var o = Find(who, name);
        if (o == null) return null;
        var c = o.GetComponent<T>();
        if (c == null) Log.Warn($"{who.GetType().Name} on '{who.name}': '{name}' has no {typeof(T).Name}");
        return c;
    }

    /// <summary>Shows or hides a control that may be missing.</summary>
    public static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);
}
