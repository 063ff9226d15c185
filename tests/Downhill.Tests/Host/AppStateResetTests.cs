using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downhill.Tests.Host;

/// <summary>
/// Every class-wide field of the game's assemblies, found by reflection, is put back by <see cref="AppState.Reset"/>,
/// so one race, test or scene cannot leak into the next through a static.
/// </summary>
public class AppStateResetTests
{
    static readonly string[] GameAssemblies = { "Downhill.Host", "Downhill.Game", "Downhill.Engine", "Downhill.Content", "Downhill" };

    /// <summary>Fields that may keep their value over a reset, each with the reason.</summary>
    static readonly Dictionary<string, string> Kept = new()
    {
        ["Downhill.Host.Runtime._current"] = "the running runtime; making one sets it",
        ["Downhill.Host.Runtime._workerCurrent"] = "a worker thread's runtime, set and put back around its work",
        ["Downhill.Host.Runtime._onWorker"] = "a worker thread's runtime, set and put back around its work",
        ["Downhill.Host.GameSettings.MsaaDefault"] = "start-up wiring: what the window's GL offers",
        ["Downhill.Host.Log.*"] = "the process's log, opened once by the command line",
        ["Downhill.Engine.Raylib.RaylibWindow.*"] = "the one native window's callbacks, tables and X error handler",
        ["Downhill.Engine.Raylib.RaylibLog.*"] = "raylib's log joins ours once a process; quiet scopes last one call",
        ["Downhill.Engine.Audio.Mixer.t_scratch"] = "the mixing thread's scratch buffers",
        ["Downhill.Engine.Physics.JitterWorld._warmed"] = "the physics step's code is compiled once a process, on the first load with moving bodies",
        ["Downhill.Engine.Audio.AlsaQuiet._done"] = "the sound library's console noise is silenced once a process",
        ["Downhill.Content.Menu.MenuScene.ExtraPanels"] = "start-up wiring: panels the tools add to the menu",
        ["Downhill.Content.Cars.CarTemplate.FindClip"] = "start-up wiring: the content's sound lookup",
        ["Downhill.Host.Adverts._picture"] = "start-up wiring: the content's advert picture",
        ["Downhill.Host.Adverts.Cards"] = "start-up wiring: the content's advert cards",
        ["Downhill.Content.Sound.SoundBank.*"] = "start-up wiring: the sound bank's registration and cache folder",
        ["Downhill.Runs.AttractMode.Source"] = "start-up wiring: where the shipped attract runs are read",
        ["Downhill.Runs.AttractMode.Courses"] = "start-up wiring: the courses with a shipped attract run",
        // Registries filled as the app starts, and caches of what never changes in a run.
        ["Downhill.Host.AppState.Resets"] = "registry of these resets",
        ["Downhill.Host.NetSession.Templates"] = "registry: what the network may spawn",
        ["Downhill.Host.SoundClips.ByKey"] = "registry: the content's sound clips",
        ["Downhill.Host.SoundClips.Entries"] = "registry: the content's sound clips",
        ["Downhill.App.Cli.ReportSections"] = "registry: the report's sections",
        ["Downhill.App.Cli.Stopping"] = "the signal handlers' state: made anew by each start of the command line",
        ["Downhill.App.Cli.Running"] = "the signal handlers' state: made anew by each start of the command line",
        ["Downhill.Content.Scenes.CourseScenes.Stages"] = "registry: the course builder's stage parts",
        ["Downhill.Host.HookTable.Cache"] = "cache: which hooks a component type overrides",
        ["Downhill.Host.Messages.Cache"] = "cache: message methods by type",
        ["Downhill.Host.NetSession.CallableCache"] = "cache: remote-callable methods by type",
        ["Downhill.Host.PressRelay.Handles"] = "cache: which types handle a press",
        ["Downhill.Host.Terrain.Built"] = "cache: meshes of shared terrain data, held weakly",
        ["Downhill.Host.Terrain.TileMeshes"] = "cache: meshes of shared terrain data, held weakly",
        ["Downhill.Host.Terrain.GridShapes"] = "cache: the triangles of a collision block, one list per size",
        ["Downhill.Host.Terrain.LevelShapes"] = "cache: the triangles of a drawn chunk, one list per size",
        ["Downhill.Content.Art.*"] = "cache: generated art",
        ["Downhill.Content.Menu.CoursePictures.Made"] = "cache: generated course pictures",
    };

    /// <summary>Generated drawing resources kept once made; a reset would only make them again.</summary>
    static readonly Type[] ArtTypes = { typeof(Mesh), typeof(Texture), typeof(Material) };

    static bool IsKept(FieldInfo f)
    {
        string type = f.DeclaringType!.FullName!.Replace('+', '.'); // nested types fall under their outer type
        return Kept.ContainsKey(type + "." + f.Name) || Kept.Keys.Any(k => k.EndsWith(".*") && (type + ".").StartsWith(k[..^1], StringComparison.Ordinal))
            || ArtTypes.Contains(f.FieldType);
    }

    static IEnumerable<FieldInfo> StaticFields() =>
        from name in GameAssemblies
        from t in Assembly.Load(name).GetTypes()
        // Compiler-made types hold lambdas and constant data, not state.
        where !t.ContainsGenericParameters && !t.FullName!.Contains('<')
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral
        select f;

    /// <summary>A readonly field holds state only through a collection it can add to.</summary>
    static bool IsGrowable(Type t) => !t.IsArray && t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t);

    [Fact]
    public void Reset_restores_every_class_wide_field()
    {
        AppState.Reset();
        var fields = StaticFields().Where(f => !IsKept(f)).ToList();
        var writable = fields.Where(f => !f.IsInitOnly).ToList();
        var start = writable.ToDictionary(f => f, f => f.GetValue(null));
        var notRestored = new List<string>();
        try
        {
            foreach (var f in writable) f.SetValue(null, Changed(f.FieldType, start[f]));
            AppState.Reset();
            foreach (var f in writable)
                if (!Same(start[f], f.GetValue(null))) notRestored.Add($"{f.DeclaringType!.FullName}.{f.Name}");
        }
        finally
        {
            foreach (var f in writable) f.SetValue(null, start[f]);
            AppState.Reset();
        }
        var growable = fields.Where(f => f.IsInitOnly && IsGrowable(f.FieldType)).Select(f => $"{f.DeclaringType!.FullName}.{f.Name}");
        Assert.True(writable.Count > 40, $"found only {writable.Count} fields; the search lost its way");
        Assert.Empty(notRestored);
        // A class-wide collection is race state the reset cannot see unless it is listed above as a cache or registry.
        Assert.Empty(growable);
    }

    /// <summary>A value of the field's type other than <paramref name="v"/>.</summary>
    static object? Changed(Type t, object? v)
    {
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(string)) return (string?)v + "?";
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(v) + 1);
        if (t.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(v) + 1, t);
        if (t.IsValueType)
        {
            // A struct: nudge its first number field (a vector's X, a colour's red, a time span's ticks).
            object copy = RuntimeHelpers.GetObjectValue(v)!; // a box of its own: the caller keeps v
            var part = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).First(p => p.FieldType.IsPrimitive);
            part.SetValue(copy, Changed(part.FieldType, part.GetValue(copy)));
            return copy;
        }
        if (t.IsArray) return v != null ? null : Array.CreateInstance(t.GetElementType()!, 1);
        return v != null ? null : RuntimeHelpers.GetUninitializedObject(t);
    }

    static bool Same(object? a, object? b)
    {
        if (Equals(a, b)) return true;
        if (a == null || b == null || a.GetType() != b.GetType() || a.GetType().IsValueType) return false;
        // A fresh object of the same kind (a new seeded random, a rebuilt table) counts when its contents agree.
        return a is not IEnumerable ea || ea.Cast<object?>().SequenceEqual(((IEnumerable)b).Cast<object?>());
    }
}
