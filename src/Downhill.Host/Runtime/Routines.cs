/*
 * Steps iterators forward frame by frame on behalf of the components that own them. Start and
 * Invoke advance a new routine straight away and park it in _started. Update, called once per
 * frame after the frame hooks, moves those into _running and advances the ones whose wake frame
 * and wake time have both come. Stopping merely sets a flag, so a routine body can stop routines
 * during the walk, and flagged entries are swept at its end.
 */
using System.Reflection;

namespace Downhill.Host;

/// <summary>Yielded from a routine: wait this many seconds of game time (still while paused).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> body) { Owner = owner; Stack.Push(body); }
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator<object?>> Stack = new();
    internal double WakeAt;
    internal int WakeFrame;
    internal bool Stopped;
    /// <summary>
    /// Null for routines made by Start, which is how CancelInvoke tells them from delayed calls.
    /// </summary>
    internal string? InvokeName;
    public bool isRunning => !Stopped;
}

/// <summary>
/// Resumable routines: a C# iterator that yields null (wait one frame), a <see cref="WaitSeconds"/> or
/// another routine's iterator (run it to its end first). Started routines run at once up to their first yield.
/// </summary>
internal sealed class RoutineRunner
{
    readonly Runtime _rt;
    readonly List<Routine> _running = new();
    /// <summary>
    /// Kept apart so that a routine started from inside Update's walk does not lengthen the list
    /// being walked.
    /// </summary>
    readonly List<Routine> _started = new();

    public RoutineRunner(Runtime rt) { _rt = rt; }

    public Routine Start(Component owner, IEnumerator<object?> body)
    {
        var r = new Routine(owner, body);
        // An owner that is not yet Created is let through; a created but inactive one gets a
        // handle that is already stopped.
        if (!owner.isActiveAndEnabled && owner.Created)
        {
            Log.Warn($"routine not started: {owner.GetType().Name} on '{owner.ObjectOrNull?.name}' is inactive");
            r.Stopped = true;
            return r;
        }
        Advance(r);
        if (!r.Stopped) _started.Add(r);
        return r;
    }

    public void Stop(Routine r) => r.Stopped = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Stopped = true;
        foreach (var r in _started) if (r.Owner == owner) r.Stopped = true;
    }

    public void Invoke(Component owner, string operation, float delay)
    {
        var m = owner.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no operation '{operation}'");
            return;
        }
        var r = new Routine(owner, InvokeBody(owner, m, delay)) { InvokeName = operation };
        Advance(r);
        if (!r.Stopped) _started.Add(r);
    }

    static IEnumerator<object?> InvokeBody(Component owner, MethodInfo m, float delay)
    {
        yield return new WaitSeconds(delay);
        Runtime.Current.Guard(owner, () => m.Invoke(owner, null));
    }

    public void CancelInvoke(Component owner, string? operation)
    {
        foreach (var r in _running)
            if (r.Owner == owner && r.InvokeName != null && (operation == null || r.InvokeName == operation)) r.Stopped = true;
        foreach (var r in _started)
            if (r.Owner == owner && r.InvokeName != null && (operation == null || r.InvokeName == operation)) r.Stopped = true;
    }

    public void Update()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Stopped) continue;
            if (r.Owner.Destroyed) { r.Stopped = true; continue; }
            // A disabled owner only suspends its routines; game time keeps running towards WakeAt
            // meanwhile.
            if (!r.Owner.isActiveAndEnabled) continue;
            if (_rt.FrameCount < r.WakeFrame || _rt.GameTime < r.WakeAt - 1e-9) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => r.Stopped);
    }

    /// <summary>
    /// FrameCount rises at the end of a frame: a yield inside frame 10 wakes in frame 11, while one
    /// made between frames, with the count already at 10, wakes in frame 10, the next to run.
    /// </summary>
    int NextFrame => _rt.InFrame ? _rt.FrameCount + 1 : _rt.FrameCount;

    void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.Report(r.Owner, "routine", e);
                r.Stopped = true;
                return;
            }
            if (r.Stopped) return;
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.WakeFrame = NextFrame;
                    r.WakeAt = 0;
                    return;
                case WaitSeconds w:
                    // A wait of 0.5 at game time 3 gives 3.5; a zero or negative wait still lasts
                    // until NextFrame.
                    r.WakeAt = _rt.GameTime + Math.Max(0, w.Seconds);
                    r.WakeFrame = NextFrame;
                    return;
                case IEnumerator<object?> inner:
                    // Looping on runs the inner iterator at once; when it ends it is popped and
                    // the outer one resumes within the same call.
                    r.Stack.Push(inner);
                    continue;
                case Routine other:
                    r.Stack.Push(WaitFor(other));
                    continue;
                default:
                    r.WakeFrame = NextFrame;
                    return;
            }
        }
        r.Stopped = true;
    }

    /// <summary>
    /// Polls the other routine at each wake-up; if it has already finished, the waiting routine
    /// goes on without losing a frame.
    /// </summary>
    static IEnumerator<object?> WaitFor(Routine other)
    {
        while (other.isRunning) yield return null;
    }
}
