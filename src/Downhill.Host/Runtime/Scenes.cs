namespace Downhill.Host;

/// <summary>A loaded scene: its name and its index in the scene list.</summary>
public sealed class Scene
{
    public Scene(string name, int index) { this.name = name; buildIndex = index; }
    public string name { get; }
    public int buildIndex { get; }
    public override string ToString() => name;
}

/// <summary>A scene of the list: its builder, and an optional preparation run before the current scene is torn down (slow one-off work such as a bake, kept out of the build).</summary>
public sealed record SceneDefinition(string Name, int Index, Action<Scene> Build, Action? Prepare = null)
{
    /// <summary>
    /// Slow one-off work (a course's first bake) that a windowed game runs on a worker while its frames and the
    /// spinner go on; the load follows when it is done. <c>Needed</c> tells whether there is any to do.
    /// </summary>
    public BackgroundPreparation? Background { get; set; }
}

/// <summary>Work before a scene load that may take seconds: run on a worker thread, cancelled by the token.</summary>
public sealed record BackgroundPreparation(string What, Func<bool> Needed, Action<CancellationToken> Run);

/// <summary>The scenes the game can load, in load order.</summary>
public sealed class SceneList
{
    readonly List<SceneDefinition> _scenes = new();
    readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);

    public int Count => _scenes.Count;
    public IReadOnlyList<SceneDefinition> All => _scenes;

    public SceneDefinition Add(string name, Action<Scene> build, Action? prepare = null)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is in the list already", nameof(name));
        var def = new SceneDefinition(name, _scenes.Count, build, prepare);
        _scenes.Add(def);
        _byName[name] = def;
        return def;
    }

    public SceneDefinition? Find(string name) => _byName.GetValueOrDefault(name);
    public SceneDefinition? At(int index) => (uint)index < (uint)_scenes.Count ? _scenes[index] : null;
}

/// <summary>Scene loading as the components see it.</summary>
public static class Scenes
{
    /// <summary>Requests the scene of that name; carried out at the end of the frame, the last request winning.</summary>
    public static void Load(string name) => Runtime.Current.RequestLoad(name);
    public static void Load(int index) => Runtime.Current.RequestLoad(index);

    public static string activeName => Runtime.Current.ActiveScene?.name ?? "";
    /// <summary>The scene loaded before the active one ("" for the first), so a scene can tell where the player came from.</summary>
    public static string previousName => Runtime.Current.PreviousScene?.name ?? "";
    public static int activeIndex => Runtime.Current.ActiveScene?.buildIndex ?? -1;
    public static int count => Runtime.Current.SceneList.Count;
    public static bool Exists(string name) => Runtime.Current.SceneList.Find(name) != null;
}
