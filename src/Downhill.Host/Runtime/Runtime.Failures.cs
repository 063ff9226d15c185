namespace Downhill.Host;

public sealed partial class Runtime
{
    readonly HashSet<(Component, string)> _reported = new();

    /// <summary>Calls a hook, catching and logging what it throws so that only this call ends.</summary>
    public void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { Report(c, "message", e.InnerException); }
        catch (Exception e) { Report(c, "message", e); }
    }

    internal void Report(Component c, string hook, Exception e)
    {
        if (!_reported.Add((c, hook))) return;
        string obj = c.ObjectOrNull?.name ?? "(detached)";
        Log.Error($"{c.GetType().Name} on '{obj}' threw in {hook}: {e.GetType().Name}: {e.Message}");
        HookFailed?.Invoke(c, hook, e);
    }

    /// <summary>Raised for each reported hook failure (tests use it).</summary>
    public event Action<Component, string, Exception>? HookFailed;
}
