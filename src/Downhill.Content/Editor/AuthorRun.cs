using Downhill.Content.Courses;
using Downhill.Runs;

namespace Downhill.Content.Editor;

/// <summary>The medals an author's run sets: gold, silver and bronze at 1.05, 1.15 and 1.30 times its time, rounded up to a tenth.</summary>
public static class AuthorRun
{
    public const float Gold = 1.05f, Silver = 1.15f, Bronze = 1.30f;
    /// <summary>The author's run of <c>courses/NAME.json</c> is <c>courses/NAME.author.run</c>.</summary>
    public const string Extension = ".author.run";

    public static CourseMedalTimes Medals(float time) => new() { gold = Up(time * Gold), silver = Up(time * Silver), bronze = Up(time * Bronze) };

    // A product such as 20 * 1.05 lands a hair above 21.0 in floats: that hair is not a tenth.
    static float Up(float t) => (float)(Math.Ceiling(Math.Round(t * 10.0, 4)) / 10.0);

    /// <summary>
    /// The author's run as a run of the course saved as <paramref name="courseBytes"/>: its header names that
    /// file's content hash and the course's own scene (its forward run), so <c>downhill verify</c> and the board
    /// server re-drive it on the saved course. The drive was of the draft in memory under the editor's drive
    /// scene; the file differs from that draft only by what the run itself set (the medals) and the title,
    /// neither of which the race reads. Null when the run cannot be read.
    /// </summary>
    public static byte[]? Bind(byte[] run, byte[] courseBytes, string courseName)
    {
        if (RunFile.Decode(run, out var r, out var reason) != RunFile.Problem.None || r == null)
        {
            Log.Warn($"course editor: the author's run {reason}");
            return null;
        }
        r.Header.CourseHash = BakedCourse.ContentHash(courseBytes);
        r.Header.Scene = courseName;
        return RunFile.Encode(r.Header, r.Tape, r.Frames, r.Result);
    }

    /// <summary>The time of a stored author's run when it is a finished run of exactly these course bytes; null otherwise.</summary>
    public static float? TimeFor(byte[] run, byte[] courseBytes, string courseName) =>
        RunFile.Decode(run, out var r, out _) == RunFile.Problem.None && r is { Result.State: RunState.Finished }
        && r.Header.SimulationVersion == RunFile.SimulationVersion
        && r.Header.CourseHash == BakedCourse.ContentHash(courseBytes) && r.Header.Scene == courseName
            ? r.Result.Time : null;
}
