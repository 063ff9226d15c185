/*
 * Exercises the file storage for ghosts and times in a temporary folder, with a fault hook that
 * makes writes fail on demand. Each test gets its own folder and its own list of log messages,
 * collected from the shared log event between construction and disposal. The failure test follows
 * one set of bytes from a failed write, through memory and the exit report, to a successful retry.
 */
using Downhill.Engine.Files;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>The chase files beside the preferences: written whole, a failed write kept and named at exit.</summary>
public sealed class ChaseStorageTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly List<(LogLevel Level, string Message)> _log = new();
    readonly Action<LogLevel, string> _watch;

    public ChaseStorageTests()
    {
        // Kept in a field because unsubscribing needs the same delegate.
        _watch = (l, m) => { lock (_log) _log.Add((l, m)); };
        Log.Written += _watch;
    }

    public void Dispose()
    {
        // The event is static: without this the handler would outlive the test and go on
        // collecting other tests' messages.
        Log.Written -= _watch;
        _dir.Dispose();
    }

    [Fact]
    public void Ghosts_and_times_are_written_whole_and_read_back()
    {
        var s = new FileChaseStorage(_dir);
        Assert.Null(s.ReadGhost("ridgeline"));
        Assert.True(s.WriteGhost("ridgeline", [1, 2, 3]));
        Assert.True(s.WriteTimes("{}"u8.ToArray()));
        // A second instance has nothing in memory, so what it reads must come from disk.
        var again = new FileChaseStorage(_dir);
        Assert.Equal([1, 2, 3], again.ReadGhost("ridgeline"));
        Assert.Equal("{}"u8.ToArray(), again.ReadTimes());
        Assert.True(File.Exists(Path.Combine(_dir, "ghosts", "ridgeline.ghost")));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_is_retried_then_named_at_exit()
    {
        var s = new FileChaseStorage(_dir);
        Assert.True(s.WriteGhost("lakeside", [1]));
        // The hook is called with the name of a write stage; throwing there breaks the write part
        // way through.
        s.FaultPoint = p => { if (p == "half-written") throw new IOException("disk full"); };
        Assert.False(s.WriteGhost("lakeside", [2, 2]));
        Assert.False(s.WriteTimes([9]));
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(_dir, "ghosts", "lakeside.ghost")));
        Assert.Equal(["lakeside.ghost", "times.json"], s.Unsaved);
        Assert.Equal([2, 2], s.ReadGhost("lakeside")); // the race reads what it wrote

        // The fault is still set, so the last attempt at exit fails too and the error must name
        // both files.
        using (var rt = new Runtime(new Backends { Chase = s }))
        {
            Assert.False(rt.FinishPendingSaves());
            Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains("not saved at exit") && e.Message.Contains("lakeside.ghost") && e.Message.Contains("times.json"));
        }

        s.FaultPoint = null;
        // With the fault gone, the retry writes the bytes held since the failed call; the caller
        // does not pass them again.
        Assert.True(s.RetryUnsaved());
        Assert.Empty(s.Unsaved);
        Assert.Equal([2, 2], File.ReadAllBytes(Path.Combine(_dir, "ghosts", "lakeside.ghost")));
    }

    [Fact]
    public void A_set_aside_ghost_is_kept_under_another_name()
    {
        var s = new FileChaseStorage(_dir);
        s.WriteGhost("stonegate", [7]);
        s.SetAsideGhost("stonegate", "fails its checksum");
        Assert.Null(s.ReadGhost("stonegate"));
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "ghosts"), "stonegate.ghost.rejected-*"));
        Assert.Equal([7], File.ReadAllBytes(kept));
        Assert.Contains(_log, e => e.Message.Contains("fails its checksum"));
    }

    [Theory]
    [InlineData("../prefs")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("x.y")]
    public void A_scene_name_that_is_not_plain_never_becomes_a_path(string scene)
    {
        var s = new FileChaseStorage(_dir);
        Assert.False(s.WriteGhost(scene, [1]));
        Assert.Null(s.ReadGhost(scene));
        // From the ghosts folder \"../prefs\" would land in the profile folder itself, which this
        // recursive search covers.
        Assert.Empty(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }
}
