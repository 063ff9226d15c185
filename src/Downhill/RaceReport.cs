using Downhill.Race;
using Downhill.Vehicle;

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
        Cli.ReportSections.Add(("autopilot", _ =>
            (Component.FindObjectOfType<Autopilot>()?.maxOffset ?? Component.FindObjectOfType<HoverAutopilot>()?.maxOffset) is float m
                ? new Dictionary<string, double> { ["maxOffset"] = Math.Round(m, 3) } : null));
        Cli.ReportSections.Add(("car", _ => Component.FindObjectOfType<BackOnRoad>() is { } car
            ? new Dictionary<string, object>
            {
                ["fromRoad"] = Math.Round(car.fromRoad, 3),
                ["resets"] = car.resets,
                ["travelled"] = Math.Round(car.travelled, 2),
            } : null));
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

    /// <summary>
    /// The hover car's controller when the scene is a stage-2 course: the one-player "car", or in a two-player
    /// race this device's own spawned car (the other's copy is not tagged "Player").
    /// </summary>
    static HoverCarControl? HoverCar(Runtime rt) =>
        rt.FindAnyByName("car")?.GetComponent<Stage2CarControl>()
        ?? SceneObject.FindWithTag("Player")?.GetComponent<HoverCarControl>();

    static object Race(Runtime rt)
    {
        var hover = HoverCar(rt);
        // A stage-2 two-player scene has no "car" until spawned; its lobby tells the stage.
        bool twoPlayer2 = rt.FindAnyByName("lobby")?.GetComponent<Net.networkconnnectstage2>() != null;
        bool stage2 = hover != null || twoPlayer2;
        return new Dictionary<string, object?>
    {
        ["state"] = State,
        ["stage"] = stage2 ? 2 : 1,
        ["grip"] = hover?.gripType.ToString(),
        ["sidespeed"] = Math.Round(twoPlayer2 ? Stage2CarControlMultiplayer.sidespeed : stage2 ? Stage2CarControl.sidespeed : tyresmoke.sidespeed, 4),
        ["totalTime"] = Math.Round(timer.totalTime, 4),
        ["bestTime"] = Math.Round(twoPlayer2 ? endtimerstage2multiplayer.bestTime : stage2 ? endtimerstage2.bestTime : endtimer.bestTime, 4),
        ["go"] = twoPlayer2 ? Stage2CarControlMultiplayer.go : stage2 ? Stage2CarControl.go : carcontrol.go,
        ["cargo"] = Math.Round(stage2 ? penaltytimerstage2.penaltyTimer : penaltytimer.penaltyTimer, 4),
        ["water"] = Math.Round(stage2 ? penaltytimerwaterstage2.penaltyTimer : penaltytimerwater.penaltyTimer, 4),
        ["adverts"] = Adverts.shownCount,
        ["car"] = SceneObject.FindWithTag("Player") is { } car ? new[] { car.position.X, car.position.Y, car.position.Z } : null,
        ["timeLine"] = TextOf("guiTimer"),
        ["bestLine"] = TextOf("guiTimerBest"),
    };
    }
}
