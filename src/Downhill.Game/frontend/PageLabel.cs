namespace Downhill.Frontend;

/// <summary>Shows which of the four course pages is up.</summary>
public class PageLabel : Component
{
    protected override void onFrame()
    {
        if (GetComponent<WorldText>() is { } t) t.text = $"page {levelnumbers.pagenumber} of 4";
    }
}
