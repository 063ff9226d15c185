/*
 * Scene queries for components, tools and backends, each a linear scan of the runtime's _objects
 * or _all list. Both lists keep the order in which entries were added, so a single-result lookup
 * returns the earliest match, or null when none qualifies.
 */
namespace Downhill.Host;

public sealed partial class Runtime
{
    /// <summary>
    /// An object marked for destruction stays in _objects until the end of the frame, so the mark
    /// is tested to hide it at once.
    /// </summary>
    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.name == name && o.activeInHierarchy && !o.MarkedForDestroy) return o;
        return null;
    }

    internal SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
            if (o.tag == tag && o.activeInHierarchy && !o.MarkedForDestroy) return o;
        return null;
    }

    internal List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.tag == tag && o.activeInHierarchy && !o.MarkedForDestroy) list.Add(o);
        return list;
    }

    /// <summary>Finds an object by name whether it is active or not (tools and scripts, not components).</summary>
    public SceneObject? FindAnyByName(string name)
    {
        foreach (var o in _objects) if (o.name == name && !o.isDestroyed) return o;
        return null;
    }

    /// <summary>
    /// The type test runs on the instance, so T may be a base class or an interface.
    /// </summary>
    internal T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && c.isActiveAndEnabled) list.Add(t);
        return list;
    }

    /// <summary>Live components of a type, without allocation, for the backends' per-frame walks.</summary>
    public void CollectComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _all)
            if (c is T t && c.isActiveAndEnabled) into.Add(t);
    }
}
