using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Downhill.Tests.Support;

/// <summary>
/// xunit as it is, plus what running the groups side by side needs (TestGroups.props names this as each group
/// assembly's test framework): a data and state directory of the process's own, so no two groups share the
/// default profile (and no test writes into the developer's), and a line every few seconds saying how far the
/// group has got and what it is running, so a long `dotnet test` is never silent for long. The lines go out
/// as xunit's diagnostic messages (on in xunit.runner.json).
/// </summary>
public sealed class GroupFramework : XunitTestFramework
{
    public GroupFramework(IMessageSink diagnostics) : base(diagnostics) => OwnHome();

    /// <summary>Points the default profile (here and in every process a test starts) into a temporary folder of this process.</summary>
    static void OwnHome()
    {
        // Children inherit the variables, and with them the parent's folder.
        if (Environment.GetEnvironmentVariable("DOWNHILL_TEST_HOME") is { Length: > 0 }) return;
        var home = new TempDir("downhill-test-home-");
        Environment.SetEnvironmentVariable("DOWNHILL_TEST_HOME", home.Path);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(home.Path, "data"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(home.Path, "state"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => home.Dispose();
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var cases = testCases.ToList();
            DiagnosticMessageSink.OnMessage(new DiagnosticMessage($"{cases.Count} test cases"));
            base.RunTestCases(cases, new ProgressSink(executionMessageSink, DiagnosticMessageSink, cases.Count), executionOptions);
        }
    }
}

/// <summary>Passes every message on; counts finished test cases and reports on a timer until the assembly is done.</summary>
sealed class ProgressSink : LongLivedMarshalByRefObject, IMessageSink
{
    /// <summary>Well inside the half minute a watcher should ever wait for a line.</summary>
    static readonly TimeSpan Every = TimeSpan.FromSeconds(15);

    readonly IMessageSink _next, _report;
    readonly int _total;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Dictionary<ITest, long> _running = new();
    readonly Timer _timer;
    int _done, _failed;
    volatile bool _finished;

    public ProgressSink(IMessageSink next, IMessageSink report, int total)
    {
        _next = next;
        _report = report;
        _total = total;
        _timer = new Timer(_ => Report(), null, Every, Every);
    }

    public bool OnMessage(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestStarting s: lock (_running) _running[s.Test] = _clock.ElapsedMilliseconds; break;
            case ITestFinished f: lock (_running) _running.Remove(f.Test); break;
            case ITestFailed: Interlocked.Increment(ref _failed); break;
            case ITestCaseFinished: Interlocked.Increment(ref _done); break;
            case ITestAssemblyFinished: _finished = true; _timer.Dispose(); break;
        }
        return _next.OnMessage(message);
    }

    void Report()
    {
        // A tick already under way when the assembly finished says nothing more.
        if (_finished) return;
        string now;
        lock (_running)
        {
            now = _running.Count == 0 ? "" : "; running " + string.Join(", ", _running
                .OrderBy(r => r.Value)
                .Select(r => $"{r.Key.DisplayName} ({(_clock.ElapsedMilliseconds - r.Value) / 1000} s)"));
        }
        int failed = Volatile.Read(ref _failed);
        _report.OnMessage(new DiagnosticMessage(
            $"{Volatile.Read(ref _done)} of {_total} done after {_clock.Elapsed.TotalSeconds:0} s{(failed > 0 ? $", {failed} failed" : "")}{now}"));
    }
}
