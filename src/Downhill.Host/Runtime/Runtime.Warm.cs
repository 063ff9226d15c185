using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downhill.Host;

public sealed partial class Runtime
{
    /// <summary>Component types whose code is already compiled in this process.</summary>
    static readonly HashSet<Type> Warmed = new();

    /// <summary>
    /// Compiles the code of every component type in the loaded scene that this process has not run yet, so
    /// the first frames of the countdown do not stop to compile the race's hooks. Nothing is called: only
    /// the compiler runs, and what a race does is the same either way.
    /// </summary>
    void WarmComponentCode(int firstObject)
    {
        var types = new List<Type>();
        for (int i = firstObject; i < _objects.Count; i++)
            foreach (var c in _objects[i].ComponentList)
            {
                var t = c.GetType();
                lock (Warmed) if (!Warmed.Add(t)) continue;
                types.Add(t);
            }
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(own))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException) { }
            }
        }
    }
}
