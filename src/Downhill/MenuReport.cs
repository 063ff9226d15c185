using Downhill.Frontend;

namespace Downhill.App;

/// <summary>The menu section of the --report summary: the page, the mode toggles, the marks shown and the spinner.</summary>
public static class MenuReport
{
    public static void Register()
    {
        if (Cli.ReportSections.Any(s => s.Name == "menu")) return;
        Cli.ReportSections.Add(("menu", Menu));
    }

    /// <summary>Names of the completion marks on the screen now (none outside the menu).</summary>
    public static List<string> MarksShown(Runtime rt)
    {
        var names = new List<string>();
        foreach (var o in rt.Objects)
            if (o.activeInHierarchy && !o.isDestroyed && o.GetComponent<Showlevelcomplete>() != null) names.Add(o.name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static object Menu(Runtime rt) => new Dictionary<string, object?>
    {
        ["page"] = levelnumbers.pagenumber,
        ["view"] = Downhill.Runs.AttractMode.Playing ? "attract" : MenuReturn.View(),
        ["multiplayer"] = playersselect.multiplayer,
        ["reverse"] = reverseselect.reverse,
        ["night"] = timeselect.night,
        ["marks"] = MarksShown(rt),
        ["busy"] = Busy.isSpinning,
    };
}
