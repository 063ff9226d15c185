namespace Downhill.Host;

public enum TextAlign { Left, Center, Right }

/// <summary>An element of the screen layer, placed in 1280x720 reference units.</summary>
public abstract class ScreenElement : Component
{
    /// <summary>Rectangle in reference units, top-left origin.</summary>
    public Rect rect = new(0, 0, 100, 100);
    /// <summary>0 keeps the element at the left edge on wide windows, 0.5 centred, 1 at the right edge.</summary>
    public float anchorX = 0.5f;
    /// <summary>Elements with a higher order draw later (on top).</summary>
    public int order;
    public Color color = Color.White;

    /// <summary>Set by a scroll view above the element: how far its content is moved, in reference units.</summary>
    internal Vec2 ScrollOffset;
    /// <summary>Set by a scroll view above the element: the viewport (pixels) it is cut to.</summary>
    internal Rect? Clip;
    /// <summary>Set by a fading group above the element.</summary>
    internal float GroupAlpha = 1;

    /// <summary>The element's rectangle in window pixels (moved with a scroll view's content).</summary>
    public Rect screenRect => Screen.ToPixels(ScrollOffset == Vec2.Zero ? rect : rect with { X = rect.X + ScrollOffset.X, Y = rect.Y + ScrollOffset.Y }, anchorX);

    /// <summary>The viewport the element is cut to, in pixels, or null.</summary>
    public Rect? clipRect => Clip;

    /// <summary>The colour with the alpha of the fading groups above it.</summary>
    public Color drawColor => GroupAlpha >= 1 ? color : color with { A = color.A * GroupAlpha };

    /// <summary>
    /// True when a screen point (pixels, top-left origin) lies inside the element's rectangle and inside the
    /// viewport it is cut to; a faded-out element takes no touches.
    /// </summary>
    public bool HitTest(Vec2 screenPoint) =>
        GroupAlpha > 0.01f && screenRect.Contains(screenPoint) && (Clip is not { } c || c.Contains(screenPoint));

    /// <summary>Shown means the element is enabled and its object active.</summary>
    public bool shown => isActiveAndEnabled;
}

/// <summary>
/// A picture on the screen layer. Bound to operations through <see cref="Pressed"/> and <see cref="Released"/>,
/// it is an on-screen control: a touch that begins on it presses it, the end of that touch releases it, and
/// its <see cref="keys"/> press and release it the same way.
/// </summary>
public sealed class ScreenImage : ScreenElement
{
    public Texture? texture;
    public Action? Pressed;
    public Action? Released;
    public readonly List<Key> keys = new();
    /// <summary>
    /// The action of the player's key table (<see cref="InputBindings.Actions"/>) that presses this control
    /// instead of <see cref="keys"/>, or null for a control pressed by its own keys only.
    /// </summary>
    public string? action;
    /// <summary>True from a press until its release.</summary>
    public bool isHeld { get; private set; }
    /// <summary>Colour multiplied in while held, so a control shows that it is pressed.</summary>
    public Color heldTint = new(0.75f, 0.75f, 0.75f);

    internal bool IsControl => Pressed != null || Released != null;

    /// <summary>Binds the control to fixed keys that no player rebinds (the chase's G and V), or to touches only.</summary>
    public ScreenImage Bind(Action? pressed, Action? released = null, params Key[] boundKeys)
    {
        Pressed = pressed;
        Released = released;
        keys.AddRange(boundKeys);
        return this;
    }

    /// <summary>Binds the control to an action of the player's key table, by the action's name (<see cref="InputBindings.Left"/>...).</summary>
    public ScreenImage Bind(string boundAction, Action? pressed, Action? released = null)
    {
        if (InputBindings.IndexOf(boundAction) < 0) Log.Warn($"control '{(isAttached ? name : "(not on an object)")}': no action named '{boundAction}'; only touches press it");
        Pressed = pressed;
        Released = released;
        action = boundAction;
        return this;
    }

    /// <summary>Presses the control as a touch or its key would (drivers and tests use it too).</summary>
    public void Press()
    {
        isHeld = true;
        if (Pressed != null) Runtime.Current.Guard(this, "Pressed", static c => ((ScreenImage)c).Pressed!());
    }

    public void Release()
    {
        if (!isHeld) return;
        isHeld = false;
        if (Released != null) Runtime.Current.Guard(this, "Released", static c => ((ScreenImage)c).Released!());
    }

    internal override void Deactivated() => isHeld = false;
}

/// <summary>Text on the screen layer, drawn inside <see cref="ScreenElement.rect"/>.</summary>
public sealed class ScreenText : ScreenElement
{
    public string text = "";
    /// <summary>Letter height in reference units.</summary>
    public float fontSize = 32f;
    public TextAlign align = TextAlign.Left;
    /// <summary>A dark outline keeps HUD text readable over any background.</summary>
    public bool outline = true;
    /// <summary>Breaks lines at spaces so that the text fits the rectangle's width.</summary>
    public bool wrap;
}

/// <summary>A text label in the 3D scene, facing the camera.</summary>
public sealed class WorldText : Component
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Letter height in world units.</summary>
    public float size = 1f;
}
