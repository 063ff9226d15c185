using Downhill.Content.Courses;

namespace Downhill.Content.Menu;

/// <summary>A course as the menu shows it: the scene base name, the name players read, its stage.</summary>
public sealed record MenuCourse(string Name, string Title, int Stage, CatalogueCourse Entry);

/// <summary>The courses on the menu's pages, from the catalogue: stage-1 courses first, then by file name.</summary>
public static class MenuCourses
{
    public static IReadOnlyList<MenuCourse> From(CourseCatalogue catalogue) =>
        catalogue.Courses
            .Where(c => c.Name.Length > 0)
            .OrderBy(c => c.Stage)
            .ThenBy(c => Path.GetFileName(c.File), StringComparer.Ordinal)
            .Select(c => new MenuCourse(c.Name, c.Course.title.Length > 0 ? c.Course.title : c.Name, c.Stage, c))
            .ToList();

    /// <summary>How many course buttons a page holds: the courses spread over the four pages, at least two a page.</summary>
    public static int PerPage(int courses) => Math.Max(2, (courses + 3) / 4);

    /// <summary>The courses of page 1 to 4; pages past the last course are empty.</summary>
    public static IReadOnlyList<MenuCourse> Page(IReadOnlyList<MenuCourse> all, int page)
    {
        int per = PerPage(all.Count);
        return all.Skip((page - 1) * per).Take(per).ToList();
    }
}
