namespace Downhill.Host;

/// <summary>
/// A rectangle of the screen layer with a size and a pivot, placed at its object's position (x right, y down,
/// in 1280x720 reference units). The pivot is the share of the size that lies left of and above that point:
/// (0, 0) puts the rectangle's top-left corner on the position, (1, 0) its top-right one. Screen elements on
/// the same object take the rectangle after the frame hooks.
/// </summary>
public sealed class UIRect : Component
{
    public Vec2 size = new(100, 100);
    public Vec2 pivot = new(0.5f, 0.5f);

    /// <summary>Width of the rectangle (its size's x).</summary>
    public float width => size.X;
    public float height => size.Y;

    public Rect rect
    {
        get
        {
            var p = gameObject.position;
            return new Rect(p.X - pivot.X * size.X, p.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    protected internal override void onLateFrame()
    {
        var r = rect;
        var list = gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ScreenElement e) e.rect = r;
    }
}
