namespace Downhill.Tests.Support;

/// <summary>A window that can lose the focus or be minimised, without a window.</summary>
public sealed class AwayWindow : IRenderer, IDisplay
{
    public bool Focused { get; set; } = true;
    public bool Minimised { get; set; }
    public Vec2 Size => new(1280, 720);
    public bool CloseRequested => false;
    public void Render(RenderView view) { }
    public bool SaveScreenshot(string path) => false;
    public void WarmUp(LiveComponents live) { }
    public void ApplyDisplay(GameSettings s) { }
    public IReadOnlyList<(int Width, int Height)> Modes => new[] { (1280, 720) };
    public (int Width, int Height, int X, int Y)? WindowRect => null;
}
