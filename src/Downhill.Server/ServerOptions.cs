namespace Downhill.Server;

/// <summary>The server's settings, from its command line (<c>--store</c>, <c>--data</c>, ...) or configuration.</summary>
public sealed class ServerOptions
{
    /// <summary><c>sqlite:FILE</c> or <c>postgres:CONNECTION</c>; empty: <c>board.db</c> in the data folder.</summary>
    public string Store { get; set; } = "";
    /// <summary>Where the SQLite file and the verifiers' course folders live.</summary>
    public string Data { get; set; } = DefaultData();
    /// <summary>The game's executable (or its <c>downhill.dll</c>) that re-drives runs; empty: the one built beside the server.</summary>
    public string Verifier { get; set; } = "";
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int LeaseSeconds { get; set; } = 60;
    public double CpuSeconds { get; set; } = 120;
    public int MemoryMegabytes { get; set; } = 1536;
    /// <summary>The longest race the server re-drives, in seconds of race time.</summary>
    public double LongestRaceSeconds { get; set; } = 20 * 60;
    /// <summary>Times a run is re-tried when its verifier dies under it before it is refused.</summary>
    public int MaxAttempts { get; set; } = 3;
    /// <summary>Runs driven by the built-in autopilot are no person's time; a test server may take them.</summary>
    public bool AcceptAutopilot { get; set; }
    public int MaxRunBytes { get; set; } = 1 << 20;
    public int RequestsPerMinutePerAddress { get; set; } = 600;
    public int SubmissionsPerMinutePerKey { get; set; } = 30;

    static string DefaultData()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "downhill-server");
    }
}
