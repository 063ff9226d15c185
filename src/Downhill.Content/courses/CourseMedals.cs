using System.Text.Json.Serialization;

namespace Downhill.Content.Courses;

/// <summary>Gold, silver and bronze target times of one direction, in seconds.</summary>
public sealed class CourseMedalTimes
{
    public float gold { get; set; }
    public float silver { get; set; }
    public float bronze { get; set; }
}

/// <summary>The medal targets of a course, forward and reverse; night runs use the same.</summary>
public sealed class CourseMedals
{
    public CourseMedalTimes? forward { get; set; }
    public CourseMedalTimes? reverse { get; set; }
}

public sealed partial class CourseFile
{
    /// <summary>Target times; a course without them shows no medals.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public CourseMedals? medals { get; set; }

    /// <summary>The targets of one direction as the race reads them (zeros when the course has none).</summary>
    public Chase.MedalTargets MedalsFor(bool reverse) =>
        (reverse ? medals?.reverse : medals?.forward) is { } m ? new Chase.MedalTargets(m.gold, m.silver, m.bronze) : default;

    (string, string)? ValidateMedals()
    {
        foreach (var (dir, m) in new[] { ("forward", medals?.forward), ("reverse", medals?.reverse) })
        {
            if (m == null) continue;
            string at = $"medals.{dir}";
            foreach (var (field, v) in new[] { ("gold", m.gold), ("silver", m.silver), ("bronze", m.bronze) })
                if (!(float.IsFinite(v) && v > 0 && v < 3600)) return ($"{at}.{field}", $"{v} must be a time in seconds, above 0 and under an hour");
            if (!(m.gold <= m.silver && m.silver <= m.bronze)) return (at, $"gold {m.gold}, silver {m.silver} and bronze {m.bronze} must not get faster from gold to bronze");
        }
        return null;
    }
}
