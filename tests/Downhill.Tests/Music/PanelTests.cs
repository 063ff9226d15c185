/*
 * Tests the touch-driven screen elements: a scroll view whose panel switches its movement type, a
 * slider inside the scrolled content, and a group that fades its children. Input is queued on the
 * game's Input and takes effect when a frame runs, so each touch phase gets a frame of its own.
 * Rig builds the scroll scene and its Drag plays a whole gesture, while DragLog writes the view's
 * drag callbacks into the rig's Events list. The fading test uses MusicRig instead, because the
 * music manager drives that fade.
 */
using Downhill.MusicPlayer;
using Downhill.Tests.Support;

namespace Downhill.Tests.Music;

public class PanelTests
{
    /// <summary>A scroll view (400x300 viewport onto 400x600 content) with the springing panel, dragged by touches.</summary>
    sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public ScrollView View = null!;
        public ElasticizeScrollPanel Panel = null!;
        public ScreenSlider Slider = null!;
        public readonly List<string> Events = new();

        public Rig()
        {
            Game = TestGame.With(_ =>
            {
                var o = new SceneObject("Scroll");
                var content = new SceneObject("Content", o);
                Slider = new SceneObject("Slider", content).AddComponent(new ScreenSlider { rect = new Rect(100, 250, 200, 20), anchorX = 0 });
                // Content 600 high in a viewport 300 high lets the vertical offset run from 0 at
                // the top to -300 at the bottom.
                View = o.AddComponent(new ScrollView { viewport = new Rect(100, 100, 400, 300), anchorX = 0, content = content, contentSize = new Vec2(400, 600), movementType = ScrollMovement.Clamped });
                Panel = o.AddComponent(new ElasticizeScrollPanel { MusicPlayer = View });
                // Sits on the view's own object, where it receives the view's drag callbacks, and
                // shares the rig's list.
                o.AddComponent(new DragLog { Events = Events });
            });
        }

        /// <summary>
        /// Presses at from, moves in equal steps with one frame each, and lifts at to. The last
        /// step has a fraction of exactly 1, so the finger reaches to before it is lifted. With
        /// steps at 0 there would be a press and a release without a move.
        /// </summary>
        public void Drag(Vec2 from, Vec2 to, int steps = 5)
        {
            var input = Game.Runtime.Input;
            input.AddTouch(new Touch(0, from, TouchPhase.Began));
            Game.Frame();
            for (int i = 1; i <= steps; i++)
            {
                input.AddTouch(new Touch(0, Vec2.Lerp(from, to, i / (float)steps), TouchPhase.Moved));
                Game.Frame();
            }
            input.AddTouch(new Touch(0, to, TouchPhase.Ended));
            Game.Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    sealed class DragLog : Component
    {
        public List<string> Events = null!;
        protected internal override void onDragBegin() => Events.Add("begin");
        protected internal override void onDragEnd() => Events.Add("end");
    }

    /// <summary>
    /// The wait is 4 s, counted from the start and again from the end of each drag. Until it is
    /// over the view keeps its current movement type, so the times below stop just short of 4 s or
    /// go just past it.
    /// </summary>
    [Fact]
    public void The_panel_turns_elastic_4_seconds_after_the_start_and_after_each_drag()
    {
        using var r = new Rig();
        r.Game.Frame();
        Assert.Equal(ScrollMovement.Clamped, r.View.movementType);     // as the scene set it, until the wait is over
        r.Game.Seconds(4.05f);
        Assert.Equal(ScrollMovement.Elastic, r.View.movementType);
        Assert.Equal(0.2f, r.View.elasticity);

        // Dragged far beyond its bounds: unrestricted, so it follows the finger all the way.
        r.Drag(new Vec2(200, 150), new Vec2(200, 390));
        Assert.Equal(new[] { "begin", "end" }, r.Events);
        Assert.Equal(ScrollMovement.Unrestricted, r.View.movementType);
        // The finger moved from 150 to 390, and the offset follows by the full 240 although its
        // upper bound is 0.
        Assert.Equal(240f, r.View.offset.Y, 2);
        r.Game.Seconds(3.5f);
        Assert.Equal(240f, r.View.offset.Y, 2);                         // no spring while unrestricted
        // 3.5 + 0.6 = 4.1 s since the drag ended, so the switch has just happened.
        r.Game.Seconds(0.6f);
        Assert.Equal(ScrollMovement.Elastic, r.View.movementType);
        r.Game.Seconds(2);
        Assert.Equal(0f, r.View.offset.Y, 1);                           // sprung back inside
    }

    [Fact]
    public void A_drag_during_the_wait_cancels_the_pending_switch()
    {
        using var r = new Rig();
        r.Game.Seconds(2);
        // Despite its name, IsSnapping holds the handle of the waiting routine, not a flag.
        var first = r.Panel.IsSnapping!;
        r.Game.Runtime.Input.AddTouch(new Touch(0, new Vec2(200, 150), TouchPhase.Began));
        r.Game.Frame();
        // The move, 100 down, is what begins the drag and stops the routine.
        r.Game.Runtime.Input.AddTouch(new Touch(0, new Vec2(200, 250), TouchPhase.Moved));
        r.Game.Frame();
        Assert.False(first.isRunning);
        r.Game.Seconds(3);                                              // past the first routine's 4 seconds
        // The first routine would have been due at 4 s and about 5 s have passed, so an
        // uncancelled one would have made the view elastic by now.
        Assert.Equal(ScrollMovement.Unrestricted, r.View.movementType);
        Assert.Same(first, r.Panel.IsSnapping);                         // the stopped handle stays until the drag ends
        r.Panel.stopSnapping();                                         // stopping it again does nothing more
        r.Game.Runtime.Input.AddTouch(new Touch(0, new Vec2(200, 250), TouchPhase.Ended));
        r.Game.Frame();
        // Only the end of the drag starts a new wait, with a new handle.
        Assert.NotSame(first, r.Panel.IsSnapping);
        r.Game.Seconds(4.05f);
        Assert.Equal(ScrollMovement.Elastic, r.View.movementType);
    }

    [Fact]
    public void Sliders_follow_the_pointer_and_move_with_the_content_and_the_wheel_stays_in_bounds()
    {
        using var r = new Rig();
        var changes = new List<float>();
        float committed = -1;
        r.Slider.ValueChanged = changes.Add;
        r.Slider.Committed = v => committed = v;
        r.Game.Frame();

        // The slider spans x from 100 to 300, so x = 150 gives (150 - 100) / 200 = 0.25, and the
        // two steps to 200 and 250 give 0.5 and 0.75. Lifting at the same place adds no further
        // change but commits the value.
        r.Drag(new Vec2(150, 260), new Vec2(250, 260), steps: 2);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, changes);
        Assert.Equal(0.75f, committed);
        Assert.Empty(r.Events);                                         // a slider's drag is not the view's

        // Touches on the screen layer are marked, so a press relay into the 3D scene skips them.
        var input = r.Game.Runtime.Input;
        input.AddTouch(new Touch(3, new Vec2(150, 260), TouchPhase.Began));   // on the slider
        input.AddTouch(new Touch(4, new Vec2(450, 150), TouchPhase.Began));   // inside the view
        input.AddTouch(new Touch(5, new Vec2(700, 500), TouchPhase.Began));   // on the scene
        r.Game.Frame();
        Assert.Equal((true, true, false), (input.IsOnScreenLayer(3), input.IsOnScreenLayer(4), input.IsOnScreenLayer(5)));
        foreach (int f in new[] { 3, 4, 5 }) input.AddTouch(new Touch(f, new Vec2(700, 500), TouchPhase.Ended));
        // The first frame takes in the ended touches; after the second the mark of finger 3 must
        // be gone.
        r.Game.Frame();
        r.Game.Frame();
        Assert.False(input.IsOnScreenLayer(3));

        // Starts inside the viewport but to the right of the slider, so the view takes the drag.
        r.Drag(new Vec2(450, 380), new Vec2(450, 180));                 // drag the content up by 200
        Assert.Equal(-200f, r.View.offset.Y, 2);
        // The slider's top moves with the content: 250 - 200 = 50.
        Assert.Equal(new Rect(100, 50, 200, 20), r.Slider.screenRect);
        // The point lies within the slider's moved rectangle, y 50 to 70, but the viewport begins
        // at y 100.
        Assert.False(r.Slider.HitTest(new Vec2(150, 60)));              // cut off above the viewport

        r.Game.Runtime.Input.MousePosition = new Vec2(300, 200);
        r.Game.Runtime.Input.MouseWheel = -10;
        r.Game.Frame();
        // From -200 the wheel stops at the lower bound, 300 - 600 = -300, even though the drag
        // just made has left the view unrestricted.
        Assert.Equal(-300f, r.View.offset.Y, 2);                        // 400x600 content in a 300-high view
    }

    /// <summary>
    /// The canvas fade lasts 2 s, so one second gives an alpha near 0.5. The button's drawn alpha
    /// follows its group, and at 0 the group's elements must ignore touches.
    /// </summary>
    [Fact]
    public void A_faded_group_takes_its_elements_along_and_fades_on_the_game_clock()
    {
        ScreenImage button = null!;
        ScreenGroup group = null!;
        ScrollView view = null!;
        int presses = 0;
        using var r = new MusicRig(1, m =>
        {
            var root = new SceneObject("Panel");
            group = root.AddComponent(new ScreenGroup());
            button = new SceneObject("Button", root).AddComponent(new ScreenImage { rect = new Rect(0, 0, 100, 100), anchorX = 0 });
            button.Bind(() => presses++);
            view = new SceneObject("View", root).AddComponent(new ScrollView { viewport = new Rect(200, 0, 300, 300), anchorX = 0 });
            m.canvasGroup = group;
        });
        r.M.FadeOutCanvas();
        r.Seconds(1);
        Assert.InRange(group.alpha, 0.48f, 0.52f);
        Assert.InRange(button.drawColor.A, 0.48f, 0.52f);
        r.Seconds(1.1f);
        Assert.Equal(0f, group.alpha);
        r.Game.Runtime.Input.AddTouch(new Touch(0, new Vec2(50, 50), TouchPhase.Began));
        r.Frame();
        Assert.Equal(0, presses);                                       // invisible, so not pressed
        // A second finger is used because finger 0 is still down on the button.
        r.Game.Runtime.Input.AddTouch(new Touch(1, new Vec2(300, 100), TouchPhase.Began));
        r.Frame();
        // A move of 100 inside the viewport, the same distance that begins a drag on a visible
        // view in the test above.
        r.Game.Runtime.Input.AddTouch(new Touch(1, new Vec2(300, 200), TouchPhase.Moved));
        r.Frame();
        Assert.False(view.isDragging);                                  // nor dragged
        r.Game.Runtime.Input.AddTouch(new Touch(1, new Vec2(300, 200), TouchPhase.Ended));
        r.Frame();

        r.M.FadeInCanvas();
        r.Seconds(2.1f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, button.drawColor.A);
    }
}
