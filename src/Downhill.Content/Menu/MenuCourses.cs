using Downhill.Content.Courses;
using Downhill.Content.Scenes;

namespace Downhill.Content.Menu;

/// <summary>A course as the menu shows it: the scene base name, the name players read, its stage and file.</summary>
public sealed record MenuCourse(string Name, string Title, int Stage, string File);

/// <summary>The courses on the menu's pages, from the course files: by stage, then by file name.</summary>
public static class MenuCourses
{
    static List<MenuCourse>? _all;
    static string? _dir;

    /// <summary>Every readable course file of the shipped course folder, stage 1 and stage 2 alike.</summary>
    public static IReadOnlyList<MenuCourse> All => Read(CourseScene.CoursesDir);

    public static IReadOnlyList<MenuCourse> Read(string dir)
    {
        lock (typeof(MenuCourses))
        {
            if (_all != null && _dir == dir) return _all;
            var list = new List<MenuCourse>();
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                {
                    var (course, error) = CourseBaker.ReadCourse(file);
                    if (course == null) { Log.Error(error!); continue; }
                    if (course.name.Length == 0 || list.Any(c => c.Name == course.name)) continue;
                    list.Add(new MenuCourse(course.name, course.title.Length > 0 ? course.title : course.name, course.stage, file));
                }
            }
            _dir = dir;
            // Stage-1 courses come first: a newcomer starts there.
            return _all = list.OrderBy(c => c.Stage).ThenBy(c => Path.GetFileName(c.File), StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>How many course buttons a page holds: the courses spread over the four pages, at least two a page.</summary>
    public static int PerPage(int courses) => Math.Max(2, (courses + 3) / 4);

    /// <summary>The courses of page 1 to 4; pages past the last course are empty.</summary>
    public static IReadOnlyList<MenuCourse> Page(IReadOnlyList<MenuCourse> all, int page)
    {
        int per = PerPage(all.Count);
        return all.Skip((page - 1) * per).Take(per).ToList();
    }
}
