using Downhill.Race;

namespace Downhill.App;

/// <summary>The race and preferences sections of the --report summary.</summary>
public static class RaceReport
{
    public static void Register()
    {
        if (Cli.ReportSections.Any(s => s.Name == "race")) return;
        Cli.ReportSections.Add(("race", Race));
        Cli.ReportSections.Add(("net", NetReport.Make));
        Cli.ReportSections.Add(("prefs", rt => rt.Backends.Prefs.Entries.ToDictionary(kv => kv.Key, kv => (double)kv.Value)));
        Cli.ReportSections.Add(("autopilot", _ => Component.FindObjectOfType<Autopilot>() is { } a ? new Dictionary<string, double> { ["maxOffset"] = Math.Round(a.maxOffset, 3) } : null));
    }

    /// <summary>
    /// "waiting" before the start line, "racing" while the clock runs, "stopped" once a crushed cargo or a
    /// spilled cup has ended the drive (the clock runs on), "finished" once the clock has stopped.
    /// </summary>
    public static string State => timer.startTime ? (DriveOver ? "stopped" : "racing") : timer.totalTime > 0 ? "finished" : "waiting";

    static bool DriveOver =>
        CargoMeter.State(penaltytimer.penaltyTimer, CargoMeter.Stage1Thresholds, CargoMeter.SecondsTolerance) == 6
        || penaltytimerwater.penaltyTimer >= penaltytimerwater.SpillAt - CargoMeter.SecondsTolerance;

    static string? TextOf(string name) => Runtime.Current.FindAnyByName(name)?.GetComponent<ScreenText>()?.text;

    static object Race(Runtime rt) => new Dictionary<string, object?>
    {
        ["state"] = State,
        ["totalTime"] = Math.Round(timer.totalTime, 4),
        ["bestTime"] = Math.Round(endtimer.bestTime, 4),
        ["go"] = carcontrol.go,
        ["cargo"] = Math.Round(penaltytimer.penaltyTimer, 4),
        ["water"] = Math.Round(penaltytimerwater.penaltyTimer, 4),
        ["adverts"] = Adverts.shownCount,
        ["car"] = SceneObject.FindWithTag("Player") is { } car ? new[] { car.position.X, car.position.Y, car.position.Z } : null,
        ["timeLine"] = TextOf("guiTimer"),
        ["bestLine"] = TextOf("guiTimerBest"),
    };
}
