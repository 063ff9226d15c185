using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Downhill.App;

/// <summary>
/// How long each step of the start took, logged once as one line when the first frame is drawn, so that a
/// slower start shows in the log with the step that got slower.
/// </summary>
public sealed class StartupTimes
{
    readonly long _begin = Stopwatch.GetTimestamp();
    long _last;
    readonly StringBuilder _line = new();
    bool _done;

    public StartupTimes()
    {
        _last = _begin;
        // Process start to here: the runtime's own start and loading our assemblies.
        try
        {
            double before = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (before is >= 0 and < 60_000) Append("process", before);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Ends the step called <paramref name="step"/>: the time since the previous mark.</summary>
    public void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_line) Append(step, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
    }

    /// <summary>Runs a step on another thread beside the main one; its own time is logged under <paramref name="step"/>.</summary>
    public void Time(string step, Action work)
    {
        long t0 = Stopwatch.GetTimestamp();
        work();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        lock (_line) _beside = $"{step} {ms.ToString("F0", CultureInfo.InvariantCulture)} ms beside the window";
    }

    string? _beside;

    /// <summary>After the first drawn frame: the last step and the whole start, logged once.</summary>
    public void FirstFrame()
    {
        if (_done) return;
        _done = true;
        Mark("first frame");
        lock (_line) if (_beside != null) _line.Append(" (").Append(_beside).Append(')');
        Log.Info($"start-up: {_line} = {Stopwatch.GetElapsedTime(_begin).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms to the first frame");
    }

    void Append(string step, double ms)
    {
        if (_line.Length > 0) _line.Append(", ");
        _line.Append(step).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture)).Append(" ms");
    }
}
