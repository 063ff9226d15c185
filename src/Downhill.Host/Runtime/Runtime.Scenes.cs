using System.Diagnostics;

namespace Downhill.Host;

public sealed partial class Runtime
{
    /// <summary>Asks for a scene load at the end of the frame; the last valid request of a frame wins.</summary>
    public void RequestLoad(string name) => _loadRequests.Add((name, -1));
    public void RequestLoad(int index) => _loadRequests.Add((null, index));

    /// <summary>Loads a scene at once: everything but keep-alive objects goes, the scene is built and created.</summary>
    public void LoadNow(string name)
    {
        var def = SceneList.Find(name) ?? throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        LoadNow(def);
    }

    void LoadNow(SceneDefinition def)
    {
        if (!_wall.IsRunning) _wall.Start();
        _loadStarted = Stopwatch.GetTimestamp();
        _loadFrame = true;
        // A scene change is a moment to write what an earlier save could not.
        if (ActiveScene != null && Backends.Prefs.HasUnsavedChanges) Backends.Prefs.Save();
        if (def.Prepare != null)
        {
            try { def.Prepare(); }
            catch (Exception e) { Log.Error($"scene '{def.Name}' failed to prepare: {e.GetType().Name}: {e.Message}"); }
            // A preparation may have run a private runtime (a course bake); this one is current again.
            MakeCurrent();
        }
        foreach (var o in _objects.ToArray())
            if (!o.KeepAlive && o.parent == null) DestroyNow(o);
        Compact();
        _loadRequests.Clear();
        DroppedAtLoad = DroppedPhysicsTime;
        Backends.Physics.SceneUnloaded();
        var scene = new Scene(def.Name, def.Index);
        ActiveScene = scene;
        foreach (var o in _objects) if (o.KeepAlive) o.Scene ??= scene;
        int first = _objects.Count;
        _building = true;
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"scene '{def.Name}' failed to build: {e.GetType().Name}: {e.Message}"); }
        finally { _building = false; }
        for (int i = first; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray()) Create(c);
        }
        // Shapes are built now rather than at the first step, so the first racing frames do not stall.
        Backends.Physics.Prepare();
        Stats.Reset();
        Log.Info($"scene '{def.Name}' loaded ({_objects.Count - first} objects)");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// Builds objects into the loaded scene with their components not yet created, so the caller can set them up
    /// (a network spawn's identity and placement) before any <see cref="Component.onCreated"/> runs.
    /// </summary>
    internal SceneObject BuildDeferred(Func<SceneObject> build, Action<SceneObject> prepare)
    {
        bool was = _building;
        int first = _objects.Count;
        SceneObject root;
        _building = true;
        try { root = build(); }
        finally { _building = was; }
        prepare(root);
        if (was) return root;
        for (int i = first; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray()) Create(c);
        }
        return root;
    }

    /// <summary>Raised after a scene has been built and its components created.</summary>
    public event Action<Scene>? SceneLoaded;

    void UnloadAll()
    {
        foreach (var o in _objects.ToArray()) if (o.parent == null) DestroyNow(o);
        Compact();
        Live.Clear();
    }

    bool CarryOutLoads()
    {
        if (_loadRequests.Count == 0) return false;
        SceneDefinition? chosen = null;
        foreach (var (name, index) in _loadRequests)
        {
            var def = name != null ? SceneList.Find(name) : SceneList.At(index);
            if (def == null) Log.Error(name != null ? $"cannot load scene '{name}': no such scene" : $"cannot load scene {index}: no such index");
            else chosen = def;
        }
        _loadRequests.Clear();
        if (chosen != null) { LoadNow(chosen); return true; }
        // Nothing loads: the scene stays usable, the spinner a launcher started goes, and the player is told.
        Busy.Stop();
        Notice.Show("course not available");
        return false;
    }
}
