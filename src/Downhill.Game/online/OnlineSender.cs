using System.Collections.Concurrent;

namespace Downhill.Online;

/// <summary>
/// Sends the outbox on a background task and hands each verdict to the main thread, so network work never
/// holds a frame. A run the server cannot take now stays in the outbox and goes again after a pause that
/// grows while the server stays away.
/// </summary>
public sealed class OnlineSender : IDisposable
{
    readonly OnlineClient _client;
    readonly Outbox _outbox;
    readonly TimeSpan _wait;
    readonly SemaphoreSlim _kick = new(0, int.MaxValue);
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<(string Id, ServerVerdict Verdict)> _verdicts = new();
    readonly ConcurrentDictionary<string, ServerVerdict> _latest = new();
    readonly Task _loop;
    int _sent, _verified, _refused, _busy;
    volatile ServerVerdict? _last;

    public OnlineSender(OnlineClient client, Outbox outbox, TimeSpan? waitForVerdict = null)
    {
        _client = client;
        _outbox = outbox;
        _wait = waitForVerdict ?? TimeSpan.FromMinutes(2);
        _loop = Task.Run(Loop);
    }

    public string Server => _client.Server;
    public OnlineClient Client => _client;
    public int Queued => _outbox.Pending().Count;
    public int Sent => _sent;
    public int Verified => _verified;
    public int Refused => _refused;
    /// <summary>The last verified run's place on its board, and of how many.</summary>
    public ServerVerdict? LastVerified => _last;
    public bool Idle => Volatile.Read(ref _busy) == 0 && _kick.CurrentCount == 0;

    /// <summary>Puts a finished run into the outbox and wakes the sender; the run's id.</summary>
    public string Submit(byte[] run)
    {
        string id = _outbox.Add(run);
        _latest[id] = new ServerVerdict("waiting", null, Id: id);
        _kick.Release();
        return id;
    }

    /// <summary>Where a run of this session stands: waiting, verified or refused (null when it was not sent).</summary>
    public ServerVerdict? Of(string id) => _latest.TryGetValue(id, out var v) ? v : null;

    /// <summary>Called on the main thread: the next verdict that came in, if any.</summary>
    public bool TryTake(out (string Id, ServerVerdict Verdict) verdict) => _verdicts.TryDequeue(out verdict);

    async Task Loop()
    {
        var pause = TimeSpan.FromSeconds(2);
        while (!_stop.IsCancellationRequested)
        {
            bool reached = true;
            Interlocked.Exchange(ref _busy, 1);
            try
            {
                foreach (var file in _outbox.Pending())
                {
                    if (_stop.IsCancellationRequested) break;
                    string id = Path.GetFileNameWithoutExtension(file);
                    var run = _outbox.Read(file);
                    if (run == null) continue;
                    var v = await _client.SendAndWait(run, _wait, _stop.Token);
                    if (v.Verdict == "unreachable")
                    {
                        reached = false;
                        _latest[id] = v;
                        Log.Warn($"online: run {id} waits in the outbox: {v.Reason}");
                        break;
                    }
                    Interlocked.Increment(ref _sent);
                    _latest[id] = v;
                    _verdicts.Enqueue((id, v));
                    if (!v.Final) continue; // still being verified; asked after at the next round
                    _outbox.Done(id);
                    if (v.Verdict == "verified") { Interlocked.Increment(ref _verified); _last = v; Log.Info($"online: run {id} verified at {v.Time:0.00} s, #{v.Place} of {v.Of}"); }
                    else { Interlocked.Increment(ref _refused); Log.Warn($"online: run {id} refused: {v.Reason}"); }
                }
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"online: the outbox: {e.Message}"); }
            finally { Interlocked.Exchange(ref _busy, 0); }
            pause = reached ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(Math.Min(60, pause.TotalSeconds * 2));
            try { await _kick.WaitAsync(reached && _outbox.Pending().Count == 0 ? Timeout.InfiniteTimeSpan : pause, _stop.Token); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>Waits up to <paramref name="most"/> for the sends under way to end (the game is closing).</summary>
    public void Settle(TimeSpan most)
    {
        var until = DateTime.UtcNow + most;
        while (DateTime.UtcNow < until && !Idle) Thread.Sleep(20);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _client.Dispose();
    }
}
