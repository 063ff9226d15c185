namespace Downhill.Frontend;

/// <summary>
/// One scene of a course: which course, which way, day or night, one or two players. Its name is the course's
/// name followed by "reverse", then "night", then "multiplayer", each present when on, joined without
/// separators: the menu builds it from its toggles, the best times are stored under it.
/// </summary>
public readonly record struct CourseVariant(string Course, bool Reverse = false, bool Night = false, bool Multiplayer = false)
{
    const string ReverseWord = "reverse", NightWord = "night", MultiplayerWord = "multiplayer";

    /// <summary>The scene name.</summary>
    public string Format() => Course + Suffix(Reverse, Night, Multiplayer);

    public override string ToString() => Format();

    /// <summary>The suffix after the course name: "", "reverse", "night", ... "reversenightmultiplayer".</summary>
    public static string Suffix(bool reverse, bool night, bool multiplayer) =>
        (reverse ? ReverseWord : "") + (night ? NightWord : "") + (multiplayer ? MultiplayerWord : "");

    /// <summary>The same course and players in the other mode flags (the one-player scene of a two-player one, say).</summary>
    public CourseVariant WithMultiplayer(bool multiplayer) => this with { Multiplayer = multiplayer };

    /// <summary>The eight scenes of a course, in the order the scene list holds them.</summary>
    public static IEnumerable<CourseVariant> All(string course)
    {
        foreach (bool multiplayer in new[] { false, true })
            foreach (bool night in new[] { false, true })
                foreach (bool reverse in new[] { false, true })
                    yield return new CourseVariant(course, reverse, night, multiplayer);
    }

    /// <summary>
    /// Reads a scene name. With <paramref name="isCourse"/> the course part must be a known course, and where a
    /// name could be read two ways (a course named "midnight" against "mid" at night) the longer course name
    /// wins; without it any non-empty course part will do. False for a name no course scene has.
    /// </summary>
    public static bool TryParse(string? name, out CourseVariant variant, Func<string, bool>? isCourse = null)
    {
        variant = default;
        if (string.IsNullOrEmpty(name)) return false;
        bool found = false;
        // Fewest suffixes first, so the longest course name is tried first.
        foreach (int bits in new[] { 0, 1, 2, 4, 3, 5, 6, 7 })
        {
            bool reverse = (bits & 1) != 0, night = (bits & 2) != 0, multiplayer = (bits & 4) != 0;
            string suffix = Suffix(reverse, night, multiplayer);
            if (name.Length <= suffix.Length || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
            string course = name[..^suffix.Length];
            if (isCourse != null && !isCourse(course)) continue;
            variant = new CourseVariant(course, reverse, night, multiplayer);
            found = true;
            if (isCourse != null) return true;
        }
        // Without a course list the most suffixes read wins: "ridgelinenight" is ridgeline at night.
        return found;
    }

    /// <summary>As <see cref="TryParse"/>, or null.</summary>
    public static CourseVariant? Parse(string? name, Func<string, bool>? isCourse = null) =>
        TryParse(name, out var v, isCourse) ? v : null;
}
