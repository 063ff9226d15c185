namespace Downhill.Host;

/// <summary>Where the preferences store, caches and the log live.</summary>
public sealed class Profile
{
    public Profile(string dataDir, string stateDir) { DataDir = dataDir; StateDir = stateDir; }

    /// <summary>Preferences and caches.</summary>
    public string DataDir { get; }
    /// <summary>The log.</summary>
    public string StateDir { get; }
    public string LogFile => Path.Combine(StateDir, "downhill.log");
    public string CacheDir => Path.Combine(DataDir, "cache");

    /// <summary>One directory for everything when given; otherwise the XDG data and state directories.</summary>
    public static Profile Resolve(string? dir)
    {
        if (dir != null) { var full = Path.GetFullPath(dir); return new Profile(full, full); }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        string state = Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } s ? s : Path.Combine(home, ".local", "state");
        return new Profile(Path.Combine(data, "downhill"), Path.Combine(state, "downhill"));
    }

    public void Create()
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(StateDir);
    }

    /// <summary>A profile in a fresh temporary directory (tests, benchmarks).</summary>
    public static Profile Temporary()
    {
        var dir = Path.Combine(Path.GetTempPath(), "downhill-" + Guid.NewGuid().ToString("N")[..12]);
        var p = new Profile(dir, dir) { IsTemporary = true };
        p.Create();
        return p;
    }

    /// <summary>Made by <see cref="Temporary"/>: the runtime that made it removes it when it ends.</summary>
    public bool IsTemporary { get; private init; }

    /// <summary>Removes a temporary profile with everything in it; a real profile is never touched.</summary>
    public void DeleteIfTemporary()
    {
        if (!IsTemporary) return;
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot remove temporary profile {DataDir}: {e.Message}"); }
    }
}
