using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Downhill.Server.Verify;

/// <summary>How a re-drive ended: verified with its time, refused with its reason, or not finished (the verifier itself failed).</summary>
public sealed record VerifyResult(bool Verified, bool Final, double? Time, string Reason)
{
    /// <summary>What the re-drive cost: CPU seconds and the most memory it held (as last seen in /proc).</summary>
    public double CpuSeconds { get; init; }
    public long PeakBytes { get; init; }

    public static VerifyResult Pass(double time) => new(true, true, time, "");
    public static VerifyResult Refuse(string reason) => new(false, true, null, reason);
    public static VerifyResult Failed(string reason) => new(false, false, null, reason);
}

/// <summary>
/// Re-drives a run file in a child process of the game's own executable (<c>downhill verify FILE</c>), so the
/// simulation's class-wide values never share a process with the server or with another run. The child is
/// held to a CPU-time and memory budget (read from /proc while it runs) and a wall-clock limit.
/// </summary>
public sealed class ChildVerifier(ServerOptions options, ILogger<ChildVerifier> log)
{
    public string Command => _command ??= Locate(options.Verifier);
    string? _command;

    /// <summary>The game's executable: the one named, or the one built beside the server (the server's project builds it).</summary>
    static string Locate(string named)
    {
        if (!string.IsNullOrEmpty(named)) return Path.GetFullPath(named);
        string dir = AppContext.BaseDirectory;
        foreach (var candidate in new[] { Path.Combine(dir, "downhill"), Path.Combine(dir, "downhill.dll") })
            if (File.Exists(candidate)) return candidate;
        throw new InvalidOperationException($"no game executable beside the server in {dir}; name one with --verifier");
    }

    public ProcessStartInfo StartInfo(string runFile, string profileDir)
    {
        string cmd = Command;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cmd.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) { psi.FileName = "dotnet"; psi.ArgumentList.Add(cmd); }
        else psi.FileName = cmd;
        foreach (var a in new[] { "verify", runFile, "--profile", profileDir }) psi.ArgumentList.Add(a);
        // The child's heap is capped as well as watched, so it fails inside its budget instead of beside it.
        psi.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.MemoryMegabytes << 20).ToString("X", CultureInfo.InvariantCulture);
        psi.Environment["DOTNET_gcServer"] = "0";
        return psi;
    }

    public async Task<VerifyResult> Run(string runFile, string profileDir, CancellationToken stop)
    {
        Process p;
        try { p = Process.Start(StartInfo(runFile, profileDir))!; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return VerifyResult.Failed($"the verifier could not start: {e.Message}");
        }
        using var _ = p;
        var stdout = p.StandardOutput.ReadToEndAsync(stop);
        var stderr = p.StandardError.ReadToEndAsync(stop);
        var wall = Stopwatch.StartNew();
        double wallLimit = options.CpuSeconds * 2 + 30;
        string? over = null;
        double cpuSeen = 0;
        long peak = 0;
        try
        {
            while (!p.HasExited)
            {
                await Task.WhenAny(p.WaitForExitAsync(stop), Task.Delay(50, stop));
                if (p.HasExited) break;
                var (cpu, rss) = Usage(p.Id);
                cpuSeen = Math.Max(cpuSeen, cpu);
                peak = Math.Max(peak, rss);
                if (cpu > options.CpuSeconds) over = $"its re-drive took more than {options.CpuSeconds:0} s of CPU time";
                else if (rss > (long)options.MemoryMegabytes << 20) over = $"its re-drive needed more than {options.MemoryMegabytes} MB of memory";
                else if (wall.Elapsed.TotalSeconds > wallLimit) over = $"its re-drive took longer than {wallLimit:0} s";
                if (over != null) { p.Kill(entireProcessTree: true); break; }
            }
            await p.WaitForExitAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10), CancellationToken.None);
        }
        catch (OperationCanceledException)
        {
            // The server is stopping: the run stays leased and goes to another verifier when the lease runs out.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        if (over != null) return VerifyResult.Refuse(over) with { CpuSeconds = cpuSeen, PeakBytes = peak };
        string output = await stdout, errors = await stderr;
        double cpuTotal = cpuSeen;
        try { cpuTotal = Math.Max(cpuSeen, p.TotalProcessorTime.TotalSeconds); } catch (InvalidOperationException) { }
        return Read(p.ExitCode, output, errors, runFile, log) with { CpuSeconds = cpuTotal, PeakBytes = peak };
    }

    /// <summary>CPU seconds and resident bytes of a process, from /proc (zero where there is none).</summary>
    internal static (double Cpu, long Rss) Usage(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ticks = double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture);
            long rssPages = long.Parse(f[21], CultureInfo.InvariantCulture);
            return (ticks / 100.0, rssPages * Environment.SystemPageSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (0, 0);
        }
    }

    /// <summary>Turns the verify command's exit code and last line into a verdict the player can read.</summary>
    internal static VerifyResult Read(int code, string stdout, string stderr, string runFile, ILogger log)
    {
        string? last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        JsonElement json = default;
        bool parsed = false;
        if (last != null && last.StartsWith('{'))
        {
            try { json = JsonDocument.Parse(last).RootElement; parsed = true; }
            catch (JsonException) { }
        }
        if (!parsed || code is < 0 or > 2)
        {
            log.LogWarning("verifier ended with code {Code} and no verdict: {Error}", code, Tail(stderr));
            return VerifyResult.Failed($"the verifier ended with code {code}");
        }
        string State(string name) => json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "?";
        double? Num(string name) => json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        string T(double? t) => t is double d ? d.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "?";
        if (code == 2)
        {
            string why = json.TryGetProperty("refused", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "the verifier refused it";
            // The verifier names the temporary file; the player knows it as their run.
            if (why.StartsWith(runFile, StringComparison.Ordinal)) why = "the run" + why[runFile.Length..];
            return VerifyResult.Refuse(why);
        }
        bool matches = json.TryGetProperty("matches", out var m) && m.ValueKind == JsonValueKind.True;
        if (code == 1 || !matches)
        {
            string where = json.TryGetProperty("frame", out var f) && f.ValueKind == JsonValueKind.Number ? $" (they part at frame {f.GetInt32()}" +
                (json.TryGetProperty("differs", out var d) && d.ValueKind == JsonValueKind.String ? $": {d.GetString()} differs)" : ")") : "";
            return VerifyResult.Refuse($"its re-driven result differs from its claim: claimed {State("recordedState")} at {T(Num("recordedTime"))}, re-driven {State("state")} at {T(Num("time"))}{where}");
        }
        if (State("state") != "finished") return VerifyResult.Refuse($"the run did not reach the finish (it {State("state")} at {T(Num("time"))})");
        return Num("time") is double time ? VerifyResult.Pass(time) : VerifyResult.Failed("the verifier gave no time");
    }

    static string Tail(string s) => s.Length > 400 ? s[^400..] : s;
}
