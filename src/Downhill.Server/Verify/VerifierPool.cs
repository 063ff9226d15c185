using Downhill.Server.Store;

namespace Downhill.Server.Verify;

/// <summary>
/// The verifier workers: each takes the oldest waiting run from the store's queue under a lease, re-drives it
/// in a child process and records the verdict. A run whose worker dies is taken again once its lease runs
/// out, here or on any other server sharing the store; one that kills its verifier every time is refused.
/// </summary>
public sealed class VerifierPool(IBoardStore store, CourseLibrary courses, ChildVerifier verifier, ServerOptions options, ILogger<VerifierPool> log)
    : BackgroundService
{
    readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    readonly string _node = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>Tells an idle worker a run came in, so it does not wait for its next look at the queue.</summary>
    public void Wake() { if (_wake.CurrentCount < options.Workers) _wake.Release(); }

    protected override Task ExecuteAsync(CancellationToken stop) =>
        Task.WhenAll(Enumerable.Range(0, Math.Max(0, options.Workers)).Select(i => Task.Run(() => Work($"{_node}/{i}", stop), stop)));

    async Task Work(string worker, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool did;
            try { did = await Once(worker, stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
            {
                log.LogError("verifier {Worker}: {Error}", worker, e.Message);
                did = false;
            }
            if (!did)
            {
                try { await _wake.WaitAsync(TimeSpan.FromMilliseconds(500), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Verifies one waiting run, if there is one.</summary>
    internal async Task<bool> Once(string worker, CancellationToken stop)
    {
        var run = store.Claim(worker, Now, Now + options.LeaseSeconds);
        if (run == null) return false;
        VerifyResult result;
        if (run.Attempts > options.MaxAttempts)
            result = VerifyResult.Refuse($"the verifier could not re-drive it in {options.MaxAttempts} tries");
        // A day's course queued on its last day is still driven the day after.
        else if (courses.Find(run.CourseHash, CourseLibrary.DaysAround + 1) is not { } course)
            result = VerifyResult.Refuse($"it was driven on a course this server does not know (content {run.CourseHash})");
        else if (Inspect(run.File, options) is { } unlikely)
            result = VerifyResult.Refuse(unlikely);
        else
        {
            string file = Path.Combine(Path.GetTempPath(), $"downhill-verify-{run.Id}-{Guid.NewGuid():N}.run");
            await File.WriteAllBytesAsync(file, run.File, stop);
            using var renew = new CancellationTokenSource();
            var lease = KeepLease(run.Id, worker, renew.Token);
            try { result = await verifier.Run(file, courses.ProfileFor(course), stop); }
            finally
            {
                renew.Cancel();
                await lease;
                File.Delete(file);
            }
        }
        if (!result.Final)
        {
            // The verifier failed, not the run: it goes back to the queue when the lease runs out.
            log.LogWarning("run {Run}: {Reason}; it is tried again", run.Id, result.Reason);
            return true;
        }
        if (!store.Complete(run.Id, worker, result.Verified, result.Time, result.Verified ? null : result.Reason, Now))
            log.LogWarning("run {Run}: the lease ran out before the verdict; another verifier has it", run.Id);
        else
            log.LogInformation("run {Run} on {Scene}: {Verdict}", run.Id, run.Scene, result.Verified ? $"verified at {result.Time:0.00} s" : $"refused: {result.Reason}");
        return true;
    }

    /// <summary>The whole file read with the game's own reader, and its inputs checked against what a person makes; null when it may be re-driven.</summary>
    internal static string? Inspect(byte[] file, ServerOptions options)
    {
        if (Runs.RunFile.Decode(file, out var record, out var why) != Runs.RunFile.Problem.None || record == null) return "the run " + why;
        if (record.Header.SimulationVersion != Runs.RunFile.SimulationVersion)
            return $"it was driven on simulation version {record.Header.SimulationVersion}; this server re-drives version {Runs.RunFile.SimulationVersion}";
        return RunPlausibility.Check(record, options.LongestRaceSeconds);
    }

    async Task KeepLease(string id, string worker, CancellationToken done)
    {
        try
        {
            while (true)
            {
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, options.LeaseSeconds / 3.0)), done);
                store.Renew(id, worker, Now + options.LeaseSeconds);
            }
        }
        catch (OperationCanceledException) { }
        catch (System.Data.Common.DbException e) { log.LogWarning("run {Run}: lease not renewed: {Error}", id, e.Message); }
    }
}
