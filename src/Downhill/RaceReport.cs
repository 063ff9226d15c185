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
    /// The race session's phase: "waiting", "counting", "racing", "stopped" (a crushed cargo or a spilled cup
    /// ended the drive; the clock runs on) or "finished"; "waiting" in a scene without a race.
    /// </summary>
    public static string State => RaceSession.current?.phase switch
    {
        RacePhase.Counting => "counting",
        RacePhase.Racing => "racing",
        RacePhase.Stopped => "stopped",
        RacePhase.Finished => "finished",
        _ => "waiting",
    };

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
        var session = RaceSession.current;
        var hover = HoverCar(rt);
        bool twoPlayer = session?.twoPlayer ?? false;
        bool stage2 = session != null ? session.rules.stage == 2 : hover != null;
        return new Dictionary<string, object?>
    {
        ["state"] = State,
        ["stopCause"] = session is { cause: not StopCause.None } ? session.cause.ToString().ToLowerInvariant() : null,
        ["stage"] = stage2 ? 2 : 1,
        ["grip"] = hover?.gripType.ToString(),
        ["sidespeed"] = Math.Round(stage2 && twoPlayer ? Stage2CarControlMultiplayer.sidespeed : stage2 ? Stage2CarControl.sidespeed : tyresmoke.sidespeed, 4),
        ["totalTime"] = Math.Round(session?.time ?? timer.totalTime, 4),
        ["bestTime"] = Math.Round(session?.bestBefore ?? 0, 4),
        ["go"] = session?.driving ?? false,
        ["cargo"] = Math.Round(session?.cargo ?? 0, 4),
        ["water"] = Math.Round(session?.water ?? 0, 4),
        ["adverts"] = Adverts.shownCount,
        ["advertRequests"] = Adverts.requestCount,
        ["car"] = SceneObject.FindWithTag("Player") is { } car ? new[] { car.position.X, car.position.Y, car.position.Z } : null,
        ["timeLine"] = TextOf("guiTimer"),
        ["bestLine"] = TextOf("guiTimerBest"),
    };
    }
}
