using System.Reflection;

namespace Downhill.Host;

/// <summary>
/// Delivers the press notification <see cref="Component.onPressed"/> to every enabled component of an object
/// that handles it. An object without a handler is a scene mistake, reported as a missing receiver.
/// </summary>
public static class PressRelay
{
    static readonly Dictionary<Type, bool> Handles = new();

    /// <summary>The object a ray hit stands for: its body's object, else the collider's own object.</summary>
    public static SceneObject Target(in RaycastHit hit) => hit.body != null ? hit.body.gameObject : hit.collider.gameObject;

    /// <summary>Sends onPressed to the object's components; false (and a diagnostic) when none handles it.</summary>
    public static bool Send(SceneObject target)
    {
        if (!target.activeInHierarchy) return false;
        bool any = false;
        var rt = Runtime.Current;
        foreach (var c in target.components.ToArray())
        {
            if (c.isDestroyed || !c.enabled || !HandlesPress(c.GetType())) continue;
            any = true;
            rt.Guard(c, "onPressed", static x => x.onPressed());
        }
        if (!any) Log.Info($"SendMessage onPressed has no receiver on '{target.name}'");
        return any;
    }

    static bool HandlesPress(Type t)
    {
        lock (Handles)
        {
            if (Handles.TryGetValue(t, out bool h)) return h;
            var mi = t.GetMethod(nameof(Component.onPressed), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return Handles[t] = mi != null && mi.DeclaringType != typeof(Component);
        }
    }
}
