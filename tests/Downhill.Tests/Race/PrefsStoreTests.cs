/*
 * Exercises FilePrefsStorage against real files: round trips, damaged and oddly encoded files,
 * blocked saves, two stores sharing one directory, and saves cut short by an exception or a kill.
 * The usual path is to change values in one store, call Save, then open a new store on the same
 * directory, because what a new instance reads must have come from disk. xUnit builds a new
 * instance of the class for each test case, so the directory and the collected log start empty
 * every time. The log handler, Errors and the message checks share one list.
 */
using Downhill.Engine.Files;
using System.Text;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// Ten hex digits of a new GUID keep test cases that run side by side from meeting on one prefs
    /// or lock file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "downhill-prefs-" + Guid.NewGuid().ToString("N")[..10]);
    readonly List<(LogLevel Level, string Message)> _log = new();
    /// <summary>
    /// Held in a field because Dispose must remove the same delegate that was added; a second
    /// lambda with the same body would not match, and the event would go on holding this instance.
    /// </summary>
    readonly Action<LogLevel, string> _watch;

    public PrefsStoreTests()
    {
        // Several tests write the prefs file themselves before any store exists, so the directory
        // has to be there first.
        Directory.CreateDirectory(_dir);
        _watch = (l, m) => { lock (_log) _log.Add((l, m)); };
        Log.Written += _watch;
    }

    public void Dispose()
    {
        Log.Written -= _watch;
        // Recursive, since lock files and set-aside copies remain in it. A directory that cannot
        // be removed does not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string PrefsFile => Path.Combine(_dir, FilePrefsStorage.FileName);
    string[] Aside => Directory.GetFiles(_dir, FilePrefsStorage.FileName + ".damaged-*");
    int Errors { get { lock (_log) return _log.Count(e => e.Level == LogLevel.Error); } }

    [Fact]
    public void Values_survive_a_reload_bit_for_bit_in_a_readable_file()
    {
        // 0.1 and 1/3 have no exact binary form, Epsilon is the smallest positive float, MaxValue
        // the largest finite one, and -0 differs from 0 only in its sign bit.
        float[] values = { 7.5f, 0.1f, 1f / 3f, 499.99997f, float.Epsilon, float.MaxValue, -0f, 123456.79f };
        var a = new FilePrefsStorage(_dir);
        for (int i = 0; i < values.Length; i++) a.SetFloat($"course{i}", values[i]);
        Assert.True(a.Save());

        var b = new FilePrefsStorage(_dir);
        // Compares bits because -0f == 0f is true for floats, so a lost sign would pass an
        // ordinary equality check.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(b.GetFloat($"course{i}")));
        Assert.Contains("\"course0\": 7.5", File.ReadAllText(PrefsFile));
        Assert.False(b.HasKey("other"));
        Assert.Equal(500f, b.GetFloat("other", 500f));
        // Not-a-number cannot be stored or written.
        Assert.False(b.SetFloat("course0", float.NaN));
        // The refused NaN must leave the earlier value in place rather than clear the key.
        Assert.Equal(7.5f, b.GetFloat("course0"));
    }

    /// <summary>
    /// The second argument lists the surviving entries in store order. 1e999 is beyond the range of
    /// a float and loses its entry; the array after it must be skipped whole for d to be reached. A
    /// number that the end of the file cuts off, such as "3.", is dropped, while 7.5 followed by a
    /// comma is kept. An empty file and a top-level array count as damaged with nothing kept.
    /// </summary>
    [Theory]
    [InlineData("{\"course\": 7.5,", "course=7.5")]
    [InlineData("{\"a\": 1, \"b\": \"fast\", \"c\": 3}", "a=1 c=3")]
    [InlineData("{\"a\": 1, \"b\": 1e999, \"c\": [1, 2], \"d\": 4}", "a=1 d=4")]
    [InlineData("{\"a\": 1, \"b\": 2, \"c\": 3.", "a=1 b=2")]
    [InlineData("{\"a\": 1, \"\": 2} trailing", "a=1")]
    [InlineData("{\"a\": 1, \"ridgeline\": NaN, \"c\": 3}", "a=1 c=3")]           // one bad token costs its entry only
    [InlineData("{\"a\": 1, \"b\" 2, \"c\": 3,\n \"d\": 4}", "a=1 c=3 d=4")]      // a missing colon
    [InlineData("{\"a\": 1, \"b\": 2 \"c\": 3}", "a=1 b=2 c=3")]                   // a missing comma
    [InlineData("{\"a\": 1, \"b\": 0x10, \"c\": -, \"d\": \"x\\\"y\", \"e\": 5}", "a=1 e=5")]
    [InlineData("[7.5]", "")]
    [InlineData("", "")]
    public void A_damaged_file_is_kept_aside_and_every_good_entry_stays(string content, string kept)
    {
        File.WriteAllText(PrefsFile, content);
        var store = new FilePrefsStorage(_dir);
        Assert.Equal(kept, string.Join(' ', store.Entries.Select(e => $"{e.Key}={e.Value}")));
        var line = Assert.Single(_log, e => e.Level == LogLevel.Error).Message;
        // Splitting an empty string yields one empty element, so the empty case is set to 0 by
        // hand. "a=1 c=3" gives 2 and the plural wording, "a=1" gives 1 and the singular.
        int n = kept.Length == 0 ? 0 : kept.Split(' ').Length;
        Assert.Contains(n == 1 ? "1 entry was kept" : $"{n} entries were kept", line);
        var aside = Assert.Single(Aside);
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved, not copied: its own path stays empty until the next save.
        Assert.False(File.Exists(PrefsFile));

        // The kept entries are written back with the next save.
        store.SetFloat("course", 9f);
        Assert.True(store.Save());
        var reread = new FilePrefsStorage(_dir);
        Assert.Equal(9f, reread.GetFloat("course"));
        foreach (var e in store.Entries) Assert.Equal(e.Value, reread.GetFloat(e.Key));
        // Still one copy and one error after the reread, so the file written by the save was read
        // as whole.
        Assert.Single(Aside);
        Assert.Equal(1, Errors);
    }

    [Theory]
    [InlineData("utf-8 with a mark")]
    [InlineData("utf-16")]
    [InlineData("utf-16 big-endian")]
    [InlineData("utf-16 without a mark")]
    public void A_file_an_editor_saved_with_a_mark_or_in_utf16_keeps_every_entry(string encoding)
    {
        const string json = "{\n  \"lakeside\": 61.25,\n  \"ridgeline\": 48.5\n}\n";
        // GetBytes never writes a byte order mark, so the preamble is put in front by hand. The
        // last arm leaves it out, and the reader has to recognise UTF-16 from the content alone.
        byte[] bytes = encoding switch
        {
            "utf-8 with a mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)],
            "utf-16" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(json)],
            "utf-16 big-endian" => [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(json)],
            _ => Encoding.Unicode.GetBytes(json),
        };
        File.WriteAllBytes(PrefsFile, bytes);
        var store = new FilePrefsStorage(_dir);
        Assert.Equal("lakeside=61.25 ridgeline=48.5", string.Join(' ', store.Entries.Select(e => $"{e.Key}={e.Value}")));
        // Another encoding is not damage: nothing is logged as an error or set aside.
        Assert.Equal(0, Errors);
        Assert.Empty(Aside);
    }

    /// <summary>Each way a store can be kept from saving, and how it is put right again.</summary>
    public static TheoryData<string, string> Blockers => new()
    {
        { "prefs file is a directory", "is a directory" },
        { "lock file is a directory", "lock file" },
        { "lock held by another copy", "another copy of the game holds" },
        { "profile not writable", "is not writable" },
    };

    /// <summary>
    /// Each blocker goes through the same steps: save a good file, block, fail quickly with the
    /// change still held, unblock, and save from the same store without setting the value again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_store_that_cannot_save_never_stalls_keeps_the_change_and_saves_once_it_can(string blocker, string says)
    {
        var first = new FilePrefsStorage(_dir);
        first.SetFloat("kept", 42f);
        Assert.True(first.Save());
        var undo = Block(blocker);
        if (undo == null) return; // root writes anywhere: nothing to show here

        try
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var store = new FilePrefsStorage(_dir);
            store.SetFloat("course", 7f);
            Assert.False(store.Save());
            // The limit covers opening the store as well as the failed save, so neither may sit
            // waiting on the blocker.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), $"reading and saving took {sw.Elapsed}");
            // Only the changed key is pending; "kept" came from the file and is not listed.
            Assert.Equal(new[] { "course" }, store.Unsaved.Select(kv => kv.Key));
            Assert.Contains(_log, e => e.Message.Contains(says) && e.Message.Contains("kept for the next save"));
            // Block deletes the prefs file to put a directory in its place, so in that case there
            // is no 42 left to read. With the other blockers the file can still be read.
            if (blocker != "prefs file is a directory") Assert.Equal(42f, store.GetFloat("kept"));

            // Runs here and again in the finally block, so what Block returns must be harmless
            // when called twice: the directory cases check existence first, a stream may be
            // disposed again, and the same mode can be set again.
            undo();
            Assert.True(store.Save());
            Assert.Empty(store.Unsaved);
            var reread = new FilePrefsStorage(_dir);
            Assert.Equal(7f, reread.GetFloat("course"));
        }
        finally { undo(); }
    }

    /// <summary>Puts the blocker in place; returns how to take it away, or null when it cannot be shown here.</summary>
    Action? Block(string blocker)
    {
        string lockPath = PrefsFile + ".lock";
        switch (blocker)
        {
            case "prefs file is a directory":
                // A directory cannot be created while a file has its name.
                File.Delete(PrefsFile);
                Directory.CreateDirectory(PrefsFile);
                return () => { if (Directory.Exists(PrefsFile)) Directory.Delete(PrefsFile); };
            case "lock file is a directory":
                File.Delete(lockPath);
                Directory.CreateDirectory(lockPath);
                return () => { if (Directory.Exists(lockPath)) Directory.Delete(lockPath); };
            case "lock held by another copy":
                // FileShare.None refuses other opens for as long as the stream lives, as a second
                // running copy would.
                var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return held.Dispose;
            default:
                if (OperatingSystem.IsWindows()) return null;
                // Has to go while the directory is still writable; afterwards no file can be
                // created or removed there.
                File.Delete(lockPath);
                var mode = File.GetUnixFileMode(_dir);
                // Read and execute still allow listing and opening files, while creating, renaming
                // and deleting them need the missing write permission.
                File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
#pragma warning disable CA1416 // guarded above
                Action restore = () => File.SetUnixFileMode(_dir, mode);
#pragma warning restore CA1416
                // Tries a real write, because root is not bound by the mode. If it fails, the
                // blocker works and its undo is returned; if it succeeds, the mode is put back,
                // the probe removed and null returned, which ends the test early.
                try { File.WriteAllText(Path.Combine(_dir, "probe"), ""); }
                catch (UnauthorizedAccessException) { return restore; }
                restore();
                File.Delete(Path.Combine(_dir, "probe"));
                return null;
        }
    }

    [Fact]
    public async Task The_last_save_before_exit_waits_longer_for_another_copy()
    {
        var store = new FilePrefsStorage(_dir);
        store.SetFloat("course", 3f);
        var held = new FileStream(PrefsFile + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        Assert.False(store.Save());
        // Lets go of the lock from another thread, since SaveBeforeExit blocks this one. It must
        // outlast the 300 ms, where the plain Save above gave up.
        var release = Task.Run(async () => { await Task.Delay(300); held.Dispose(); });
        Assert.True(store.SaveBeforeExit());
        await release;
        Assert.Equal(3f, new FilePrefsStorage(_dir).GetFloat("course"));
        Assert.True(new FilePrefsStorage(_dir).SaveBeforeExit()); // nothing to save: nothing waits
    }

    [Fact]
    public void A_change_put_off_is_saved_at_the_pause_and_at_the_scene_change()
    {
        var backends = Downhill.Engine.EngineBackends.Headless();
        var store = new FilePrefsStorage(_dir);
        // Set before the game is built, so that the static Prefs calls below reach this store.
        backends.Prefs = store;
        using var game = new TestGame(backends: backends);
        game.Scene("a", _ => { }).Scene("b", _ => { }).Load("a");
        foreach (var moment in new[] { "pause", "scene change" })
        {
            // The lock is held just long enough to make Save fail. It is free again before the
            // pause or load, so the pending change can go out then without another call to Save.
            var held = new FileStream(PrefsFile + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            Prefs.SetFloat(moment, 1f);
            Assert.False(Prefs.Save());
            held.Dispose();
            if (moment == "pause") { Clock.timeScale = 0; Clock.timeScale = 1; }
            else { game.Runtime.RequestLoad("b"); game.Frame(); }
            Assert.Empty(store.Unsaved);
            Assert.True(new FilePrefsStorage(_dir).HasKey(moment), moment);
        }
    }

    /// <summary>
    /// A save must lay only the store's own changed keys over what the file holds now. Writing b's
    /// whole view would put back the 20 it read earlier and drop a-course.
    /// </summary>
    [Fact]
    public void Two_copies_keep_each_others_newer_keys()
    {
        var a = new FilePrefsStorage(_dir);
        a.SetFloat("shared", 20f);
        a.Save();
        var b = new FilePrefsStorage(_dir);            // b has read shared = 20
        a.SetFloat("shared", 10f);
        a.SetFloat("a-course", 1f);
        a.Save();
        b.SetFloat("b-course", 2f);
        b.Save();                                      // b never changed shared: the file's 10 stays

        var c = new FilePrefsStorage(_dir);
        Assert.Equal((10f, 1f, 2f), (c.GetFloat("shared"), c.GetFloat("a-course"), c.GetFloat("b-course")));
        Assert.Equal(10f, b.GetFloat("shared"));       // and b now sees a's keys too
        Assert.Equal(1f, b.GetFloat("a-course"));
    }

    [Theory]
    [InlineData(true, 100f, 120f, 100f)]   // both copies beat the course: the faster time stays
    [InlineData(true, 120f, 100f, 100f)]
    [InlineData(false, 100f, 120f, 120f)]  // without a rule the last save wins
    public void A_key_both_copies_changed_is_settled_by_the_store_rule(bool keepFaster, float firstSaved, float laterSaved, float expected)
    {
        var b = new FilePrefsStorage(_dir);            // b starts before a has saved anything
        // The rule gets this store's value and the file's. With 100 in the file and 120 here, Min
        // keeps 100; without a rule, 120 is written.
        if (keepFaster) b.resolveConflict = (_, ours, theirs) => MathF.Min(ours, theirs);
        var a = new FilePrefsStorage(_dir);
        a.SetFloat("course", firstSaved);
        Assert.True(a.Save());
        b.SetFloat("course", laterSaved);
        Assert.True(b.Save());
        Assert.Equal(expected, new FilePrefsStorage(_dir).GetFloat("course"));
        // A copy's own second save of a key is no conflict: its newer value is written.
        b.SetFloat("course", 5f);
        Assert.True(b.Save());
        Assert.Equal(5f, new FilePrefsStorage(_dir).GetFloat("course"));
    }

    [Theory]
    [InlineData("half-written")]
    [InlineData("before-rename")]
    public void A_save_that_dies_midway_leaves_the_stored_times_whole(string point)
    {
        var a = new FilePrefsStorage(_dir);
        a.SetFloat("course", 42f);
        a.Save();
        string before = File.ReadAllText(PrefsFile);

        var dying = new FilePrefsStorage(_dir);
        dying.SetFloat("course", 1f);
        dying.SetFloat("night", 2f);
        dying.FaultPoint = p => { if (p == point) throw new ProcessDied(); };
        // The exception has to come out of Save; a store that caught it and returned false would
        // fail here.
        Assert.Throws<ProcessDied>(() => dying.Save());

        Assert.Equal(before, File.ReadAllText(PrefsFile));
        var next = new FilePrefsStorage(_dir);
        Assert.Equal(42f, next.GetFloat("course"));
        Assert.False(next.HasKey("night"));
        next.SetFloat("reverse", 3f);
        Assert.True(next.Save());
        // The dead save's temporary file is cleared by the next save.
        Assert.Equal(new[] { FilePrefsStorage.FileName, FilePrefsStorage.FileName + ".lock" },
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// A type of its own, as Assert.Throws matches the exact type and a genuine disk error must not
    /// pass for the staged one.
    /// </summary>
    sealed class ProcessDied : Exception { }

    /// <summary>
    /// Uses a real child process because a killed one runs no finally blocks, unlike a save ended
    /// by an exception.
    /// </summary>
    [Fact]
    public void A_process_killed_in_the_middle_of_saves_leaves_a_whole_file()
    {
        var seed = new FilePrefsStorage(_dir);
        seed.SetFloat("kept", 42f);
        seed.Save();

        // The rounds share one directory, so each later writer starts on the file its killed
        // predecessor left.
        foreach (int killAfter in new[] { 3, 17, 40 })
        {
            using var child = ChildProcess.Start("prefs-writer", _dir);
            int last = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (last < killAfter)
            {
                string? line = child.StandardOutput.ReadLine();
                // A null line means the output was closed before enough saves were reported; the
                // error stream may tell why.
                if (line == null) Assert.Fail("the writer stopped: " + child.StandardError.ReadToEnd());
                last = int.Parse(line!);
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the writer is too slow");
            }
            child.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting makes sure the process is gone before the file
            // is opened.
            child.WaitForExit();

            var store = new FilePrefsStorage(_dir);
            Assert.Equal(0, Errors);
            Assert.Empty(Aside);
            Assert.Equal(42f, store.GetFloat("kept"));
            float round = store.GetFloat("round");
            // The writer may have finished more saves between its last line read here and the
            // kill, so the stored round can be ahead of last but never behind it.
            Assert.True(round >= last, $"round {round} is older than the last finished save {last}");
            // A save is all or nothing: every key holds the same round.
            Assert.All(Enumerable.Range(0, 200), k => Assert.Equal(round, store.GetFloat($"course{k:D3}")));
        }
    }
}
