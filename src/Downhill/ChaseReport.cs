/*
 * Adds three sections to the exit report, each built from the ChaseRace found when the report is
 * written; a null result leaves its section out.
 */
using Downhill.Chase;

namespace Downhill.App;

/// <summary>The ghost, splits and medal sections of the --report summary (one-player course scenes).</summary>
public static class ChaseReport
{
    public static void Register()
    {
        // ReportSections is static, so a repeated call would add duplicates; the ghost entry
        // stands for all three.
        if (Cli.ReportSections.Any(s => s.Name == "ghost")) return;
        Cli.ReportSections.Add(("ghost", _ => Race is { } r
            ? new Dictionary<string, object?>
            {
                ["loaded"] = r.ghostLoaded,
                ["samples"] = r.ghostLoaded ? r.ghostRun?.count ?? 0 : 0,
                ["bytes"] = r.ghostBytes,
                ["gap"] = r.hasGap ? Math.Round(r.gap, 4) : null,
                ["recorded"] = r.recording?.count ?? 0,
                ["shown"] = Settings.Current.Ghost,
            }
            : null));
        Cli.ReportSections.Add(("splits", _ => Race is { } r && r.splitCount > 0 ? r.splits.Take(r.splitCount).Select(s => Math.Round(s, 4)).ToArray() : null));
        // An unfinished race, or one without medal targets, yields null.
        Cli.ReportSections.Add(("medal", _ => Race is { finished: true } r && r.medals.Any ? MedalTargets.Name(r.medal) : null));
    }

    static ChaseRace? Race => Component.FindObjectOfType<ChaseRace>();
}
