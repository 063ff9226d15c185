/*
 * Hangs extra objects on a menu wall that is already built, finding its pages, mode groups and
 * completion marks by name alone. Attach must therefore run after those exist, and a renamed one
 * loses its medals without an error. It adds the toggle first, then walks page, group and mark,
 * passing each mark that matches a course to Medal with the targets for that group's direction.
 */
using Downhill.Chase;
using Downhill.Content.Art;
using Downhill.Content.Courses;
using Downhill.Content.Sound;

namespace Downhill.Content.Menu;

/// <summary>
/// The menu's part of chasing your best: the ghost toggle in the course setup row and a medal beside each
/// course's completion mark, in every mode group of every page.
/// </summary>
internal static class ChaseMenu
{
    /// <summary>
    /// Each entry is both the child name looked up on a page and, after "tofus", the ending of its
    /// marks' names.
    /// </summary>
    static readonly string[] Groups = ["tofus", "tofusreverse", "tofusnight", "tofusreversenight"];
    /// <summary>
    /// Shared by the panel and its collider, so both keep the same outline.
    /// </summary>
    static readonly Vec2 ToggleSize = new(3.4f, 1.3f);

    public static void Attach(SceneObject wall, CourseCatalogue catalogue, List<SceneObject> nav)
    {
        nav.Add(Toggle(wall));
        var courses = MenuCourses.From(catalogue);
        foreach (var page in wall.children.Where(p => p.name.StartsWith("page", StringComparison.Ordinal)))
            foreach (var group in Groups)
                if (page.FindChild(group) is { } g)
                    foreach (var mark in g.children.ToArray())
                        if (courses.FirstOrDefault(c => mark.name == c.Name + Suffix(group)) is { } course)
                            Medal(g, mark, course.Entry.Course.MedalsFor(group.Contains("reverse", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "tofusreversenight" gives "reversenight", while plain "tofus" gives an empty suffix, so its
    /// marks carry the bare course name.
    /// </summary>
    static string Suffix(string group) => group["tofus".Length..];

    /// <summary>
    /// The medal becomes a sibling of the mark, so the mark's local position can be offset
    /// directly; adding it grows the group's children, which is why Attach loops over a copy.
    /// </summary>
    static void Medal(SceneObject group, SceneObject mark, MedalTargets targets)
    {
        if (!targets.Any) return;
        var o = new SceneObject(mark.name + " medal", group);
        o.localPosition = mark.localPosition + new Vec3(-1.05f, 0, 0);
        o.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(0.95f, 0.95f), material = new Material(Color.White, ChaseArt.Medal(Chase.Medal.Gold)) { transparent = true, unlit = true } });
        o.AddComponent(new Showmedal
        {
            scene = mark.name, targets = targets,
            gold = ChaseArt.Medal(Chase.Medal.Gold), silver = ChaseArt.Medal(Chase.Medal.Silver), bronze = ChaseArt.Medal(Chase.Medal.Bronze),
        });
    }

    static SceneObject Toggle(SceneObject wall)
    {
        var o = new SceneObject("ghostselect", wall);
        o.localPosition = new Vec3(-11.5f, -5.1f, -0.4f);
        o.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(ToggleSize.X, ToggleSize.Y), material = MenuSet.PanelMaterial(new Color(0.2f, 0.42f, 0.75f), ToggleSize) });
        o.AddComponent(new BoxCollider { size = new Vec3(ToggleSize.X, ToggleSize.Y, 0.25f) });
        SoundBank.Register();
        o.AddComponent(new SoundSource { clip = SoundClips.Find(SoundBank.Click) });
        var face = new SceneObject("ghosticon", o);
        face.localPosition = new Vec3(0, 0, -0.06f);
        var label = face.AddComponent(new WorldText { size = 0.55f, color = Color.White });
        var caption = new SceneObject("ghostselect caption", o);
        caption.localPosition = new Vec3(0, -1.05f, -0.1f);
        caption.AddComponent(new WorldText { text = "ghost", size = 0.36f, color = new Color(0.85f, 0.9f, 1f) });
        o.AddComponent(new ghostselect { label = label });
        return o;
    }
}
