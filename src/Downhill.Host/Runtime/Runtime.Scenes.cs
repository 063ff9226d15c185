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
        if (ActiveScene != null && Backends.Chase.Unsaved.Count > 0) Backends.Chase.RetryUnsaved();
        if (def.Prepare != null)
        {
            try { def.Prepare(); }
            catch (OperationCanceledException) { Log.Warn($"scene '{def.Name}': its preparation was stopped"); }
            catch (Exception e) { Log.Error($"scene '{def.Name}' failed to prepare: {e.GetType().Name}: {e.Message}"); }
            // A preparation may have run a private runtime (a course bake); this one is current again.
            MakeCurrent();
        }
        foreach (var o in _objects.ToArray())
            if (!o.KeepAlive && o.parent == null) DestroyNow(o);
        Compact();
        _loadRequests.Clear();
        DroppedAtLoad = DroppedPhysicsTime;
        // The part of a step the last scene left owed would shift every step of this one against its frames:
        // a retry would drive a different race.
        _accumulator = 0;
        // Nor may a pause the last scene was left in hold this one's first frame still: a run recorded from
        // it would start a frame late against its re-drive.
        TimeScale = 1f;
        Backends.Physics.SceneUnloaded();
        var scene = new Scene(def.Name, def.Index);
        PreviousScene = ActiveScene;
        ActiveScene = scene;
        foreach (var o in _objects) if (o.KeepAlive) o.Scene ??= scene;
        int first = _objects.Count;
        _building = true;
        try { def.Build(scene); }
        catch (OperationCanceledException) { Log.Warn($"scene '{def.Name}': its building was stopped"); }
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
        // Meshes and pictures go to the GPU with the load, not in the first frames of the countdown. The
        // run's first scene leaves it to its first frame, which uploads only what shows: the game is up sooner.
        if (PreviousScene != null)
        {
            try { Backends.Renderer.WarmUp(Live); }
            catch (Exception e) { Log.Error($"scene '{def.Name}': the upload of its meshes and pictures failed: {e.GetType().Name}: {e.Message}"); }
        }
        // What the load made is sorted out by the collector now, while the player waits for the scene,
        // rather than in a frame of the countdown.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        Stats.Reset();
        Log.Write(QuietLoads ? LogLevel.Debug : LogLevel.Info, $"scene '{def.Name}' loaded ({_objects.Count - first} objects)");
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

    /// <summary>Slow preparations run on a worker (the windowed game); headless runs prepare in the frame, so they repeat.</summary>
    public bool BackgroundPreparations;

    sealed record PendingLoad(SceneDefinition Def, Task Work, CancellationTokenSource Cancel);
    PendingLoad? _pending;

    /// <summary>What a worker is preparing before its scene loads (a course's first bake), or null.</summary>
    public string? Preparing => _pending?.Def.Background?.What;

    bool CarryOutLoads()
    {
        if (_pending != null && _loadRequests.Count == 0) return FinishPending();
        if (_loadRequests.Count == 0) return false;
        SceneDefinition? chosen = null;
        foreach (var (name, index) in _loadRequests)
        {
            var def = name != null ? SceneList.Find(name) : SceneList.At(index);
            if (def == null) Log.Error(name != null ? $"cannot load scene '{name}': no such scene" : $"cannot load scene {index}: no such index");
            else chosen = def;
        }
        _loadRequests.Clear();
        if (chosen != null && _pending != null)
        {
            // Another scene was asked for: the preparation under way is not wanted any more.
            _pending.Cancel.Cancel();
            _pending = null;
        }
        if (chosen != null && BackgroundPreparations && chosen.Background != null && chosen.Background.Needed())
        {
            StartPending(chosen);
            return false;
        }
        if (chosen != null) { LoadNow(chosen); return true; }
        // Nothing loads: the scene stays usable, the spinner a launcher started goes, and the player is told.
        Busy.Stop();
        Notice.Show("course not available");
        return false;
    }

    // Its own method: the closure it makes would otherwise be allocated on every call of CarryOutLoads, each frame.
    void StartPending(SceneDefinition chosen)
    {
        var bg = chosen.Background!;
        var cancel = new CancellationTokenSource();
        Log.Info($"{bg.What}: the first start of a course bakes its land and road; Escape cancels");
        _pending = new PendingLoad(chosen, Task.Run(() => OnWorkerThread(() => bg.Run(cancel.Token))), cancel);
        Busy.Start();
    }

    /// <summary>At each frame's end while a worker prepares: Escape gives up, a finished preparation loads its scene.</summary>
    bool FinishPending()
    {
        var p = _pending!;
        if (Input.WasPressed(Key.Escape))
        {
            p.Cancel.Cancel();
            _pending = null;
            Busy.Stop();
            Log.Info($"{p.Def.Background!.What}: cancelled");
            Notice.Show("cancelled");
            return false;
        }
        if (!p.Work.IsCompleted) return false;
        _pending = null;
        if (p.Work.IsFaulted && p.Work.Exception!.InnerException is not OperationCanceledException)
        {
            var e = p.Work.Exception!.InnerException!;
            Log.Error($"{p.Def.Background!.What} failed: {e.GetType().Name}: {e.Message}");
            Busy.Stop();
            Notice.Show("course not available");
            return false;
        }
        if (p.Work.IsCanceled || p.Cancel.IsCancellationRequested) { Busy.Stop(); return false; }
        LoadNow(p.Def);
        return true;
    }
}
