namespace Downhill.Host;

/// <summary>
/// Backend-facing: components of one type that are created, enabled and on an active object, in creation
/// order. The runtime keeps it as components are added, enabled, disabled, deactivated and destroyed, so a
/// backend walks it instead of scanning the scene. Walk it by index or foreach; neither allocates.
/// </summary>
public sealed class LiveList<T> where T : Component
{
    readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    internal void Add(T c)
    {
        // Creation order, whatever the order of enabling: insert by the component's sequence number.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Sequence > c.Sequence) i--;
        if (i > 0 && ReferenceEquals(_items[i - 1], c)) return;
        _items.Insert(i, c);
    }

    internal void Remove(T c) => _items.Remove(c);
    internal void Clear() => _items.Clear();

    /// <summary>Copies the list (tests and tools).</summary>
    public List<T> ToList() => new(_items);
}

/// <summary>Backend-facing: the live lists of the component types that backends read.</summary>
public sealed class LiveComponents
{
    public readonly LiveList<MeshRenderer> Renderers = new();
    public readonly LiveList<Light> Lights = new();
    /// <summary>Screen images and texts, in creation order (the renderer sorts by draw order).</summary>
    public readonly LiveList<ScreenElement> ScreenElements = new();
    /// <summary>Screen images: the on-screen controls that touches and bound keys press.</summary>
    public readonly LiveList<ScreenImage> Controls = new();
    public readonly LiveList<WorldText> WorldTexts = new();
    public readonly LiveList<Emitter> Emitters = new();
    public readonly LiveList<SoundSource> SoundSources = new();
    public readonly LiveList<SoundListener> Listeners = new();
    /// <summary>Rigid bodies: a terrain builds its collision near them.</summary>
    public readonly LiveList<Body> Bodies = new();
    /// <summary>Sliders and scroll views, which the pointer drags.</summary>
    public readonly LiveList<ScreenSlider> Sliders = new();
    public readonly LiveList<ScrollView> ScrollViews = new();
    /// <summary>Terrains: the renderer has each choose its chunks for the camera before it draws.</summary>
    public readonly LiveList<Terrain> Terrains = new();

    internal void Add(Component c) => Track(c, true);
    internal void Remove(Component c) => Track(c, false);

    void Track(Component c, bool add)
    {
        switch (c)
        {
            case MeshRenderer r: Put(Renderers, r, add); break;
            case Light l: Put(Lights, l, add); break;
            case ScreenElement e:
                Put(ScreenElements, e, add);
                if (e is ScreenImage i) Put(Controls, i, add);
                else if (e is ScreenSlider sl) Put(Sliders, sl, add);
                break;
            case ScrollView v: Put(ScrollViews, v, add); break;
            case WorldText t: Put(WorldTexts, t, add); break;
            case Emitter em: Put(Emitters, em, add); break;
            case SoundSource s: Put(SoundSources, s, add); break;
            case SoundListener li: Put(Listeners, li, add); break;
            case Body b: Put(Bodies, b, add); break;
            case Terrain t: Put(Terrains, t, add); break;
        }
    }

    static void Put<T>(LiveList<T> list, T c, bool add) where T : Component
    {
        if (add) list.Add(c);
        else list.Remove(c);
    }

    internal void Clear()
    {
        Renderers.Clear(); Lights.Clear(); ScreenElements.Clear(); Controls.Clear();
        WorldTexts.Clear(); Emitters.Clear(); SoundSources.Clear(); Listeners.Clear(); Bodies.Clear();
        Sliders.Clear(); ScrollViews.Clear(); Terrains.Clear();
    }
}

/// <summary>Backend-facing: what the renderer reads to draw one frame.</summary>
public sealed class RenderView
{
    public required LiveComponents Live { get; init; }
    /// <summary>Frames a second the window should hold; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; internal set; } = 60;
    /// <summary>The share of each camera's layer cull distances to draw (the player's draw distance).</summary>
    public float CullScale { get; internal set; } = 1f;
    /// <summary>Editor drawing to show, or null where no editor view is open.</summary>
    public EditorDraw? EditorDraw { get; internal set; }
    /// <summary>Frame figures: the renderer adds its triangles and draw calls, the overlay shows them.</summary>
    public FrameStats Stats { get; init; } = new();
}
