/*
 * Checks that the list of live screen elements handed to the renderer is up to date in the very
 * frame that changes it. Script makes one change per frame from inside onFrame, and
 * SeeingRenderer, put in place of the headless backend's renderer, notes the names it is given at
 * each draw. The test then compares the notes of seven frames in order.
 */
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

public class LiveListTests
{
    /// <summary>A renderer that records, at each draw, which screen texts its live list holds.</summary>
    sealed class SeeingRenderer : IRenderer
    {
        public readonly List<string[]> Seen = new();
        public Vec2 Size => new(1280, 720);
        public bool CloseRequested => false;
        /// <summary>
        /// The names are copied out at draw time, because the elements change in later frames and a
        /// kept reference would show their later state.
        /// </summary>
        public void Render(RenderView view) => Seen.Add(view.Live.ScreenElements.ToList().Select(e => e.name).ToArray());
        public bool SaveScreenshot(string path) => false;
        public void WarmUp(LiveComponents live) { }
    }

    sealed class Script : Component
    {
        public Action? Next;
        /// <summary>
        /// Next is cleared before the action runs, so an action is played once and a frame without
        /// a new one changes nothing.
        /// </summary>
        protected internal override void onFrame() { var a = Next; Next = null; a?.Invoke(); }
    }

    [Fact]
    public void The_renderer_sees_an_add_a_disable_and_a_removal_in_the_frame_they_happen()
    {
        var renderer = new SeeingRenderer();
        var backends = Downhill.Engine.EngineBackends.Headless();
        backends.Renderer = renderer;
        using var g = new TestGame(backends: backends);
        Script script = null!;
        ScreenText first = null!, second = null!;
        g.Scene("s", _ =>
        {
            script = new SceneObject("script").AddComponent<Script>();
            first = new SceneObject("first").AddComponent<ScreenText>();
        }).Load("s");

        // No action is set yet, so this draw records the starting list, "first" alone.
        g.Frame();
        script.Next = () => second = new SceneObject("second").AddComponent<ScreenText>();
        g.Frame();
        script.Next = () => first.enabled = false;
        g.Frame();
        script.Next = () => first.enabled = true;       // back in creation order, ahead of "second"
        g.Frame();
        script.Next = () => first.gameObject.SetActive(false);
        g.Frame();
        script.Next = () => { first.gameObject.SetActive(true); second.gameObject.Destroy(); };
        g.Frame();   // destroyed at the end of this frame, after it was drawn
        g.Frame();

        // One row per frame, seven in all.
        Assert.Equal(new[]
        {
            new[] { "first" },
            new[] { "first", "second" },
            new[] { "second" },
            new[] { "first", "second" },
            new[] { "second" },
            new[] { "first", "second" },
            new[] { "first" },
        }, renderer.Seen);
    }
}
