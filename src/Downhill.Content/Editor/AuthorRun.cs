using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>The medals an author's run sets: gold, silver and bronze at 1.05, 1.15 and 1.30 times its time, rounded up to a tenth.</summary>
public static class AuthorRun
{
    public const float Gold = 1.05f, Silver = 1.15f, Bronze = 1.30f;

    public static CourseMedalTimes Medals(float time) => new() { gold = Up(time * Gold), silver = Up(time * Silver), bronze = Up(time * Bronze) };

    // A product such as 20 * 1.05 lands a hair above 21.0 in floats: that hair is not a tenth.
    static float Up(float t) => (float)(Math.Ceiling(Math.Round(t * 10.0, 4)) / 10.0);
}
