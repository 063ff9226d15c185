/*
 * Checks that scripted drags, presses and releases reach the game as ordinary touches.
 * ScriptAction.ParseLine turns a text line into an action, and a ScriptDriver attached to the test
 * game plays it as the frames run. The Seen component in the scene copies each frame's touches
 * into a list the test owns, and the phases, positions and finger are read from that list
 * afterwards.
 */
using Downhill.App;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

public class ScriptDragTests
{
    [Fact]
    public void A_drag_presses_moves_in_a_line_over_half_a_second_and_releases_where_it_ends()
    {
        var a = ScriptAction.ParseLine("0.1 drag 100 200 300 400");
        Assert.Equal((new Vec2(100, 200), new Vec2(300, 400)), (a.Point, a.To));
        // A drag needs both points; with the last coordinate missing the line is refused while
        // parsing, before anything runs.
        Assert.Throws<FormatException>(() => ScriptAction.ParseLine("0.1 drag 100 200 300"));

        var seen = new List<Touch>();
        using var g = TestGame.With(_ => new SceneObject("touches").AddComponent(new Seen { into = seen }), dt: 0.05f);
        new ScriptDriver(g.Runtime, [a], headless: true).Attach();
        // 20 frames of 0.05 s make 1 s, enough for a drag that starts at 0.1 s and lasts 0.5 s.
        g.Frames(20);
        Assert.Equal(TouchPhase.Began, seen[0].phase);
        Assert.Equal(new Vec2(100, 200), seen[0].position);
        // A point strictly between the two ends shows that the finger travels and does not jump.
        Assert.Contains(seen, t => t.phase == TouchPhase.Moved && t.position.X > 100 && t.position.X < 300);
        var end = Assert.Single(seen, t => t.phase == TouchPhase.Ended);
        Assert.Equal(new Vec2(300, 400), end.position);
        Assert.All(seen, t => Assert.Equal(seen[0].fingerId, t.fingerId));
    }

    [Fact]
    public void A_press_is_held_still_every_frame_until_its_release_at_the_same_point()
    {
        var press = ScriptAction.ParseLine("0.1 press 50 60");
        Assert.Equal(new Vec2(50, 60), press.Point);
        Assert.Throws<FormatException>(() => ScriptAction.ParseLine("0.1 release 50"));

        var seen = new List<Touch>();
        using var g = TestGame.With(_ => new SceneObject("touches").AddComponent(new Seen { into = seen }), dt: 0.05f);
        // A release elsewhere holds nothing; the one at the press's point ends it.
        new ScriptDriver(g.Runtime, [press, ScriptAction.ParseLine("0.4 release 1 1"), ScriptAction.ParseLine("0.6 release 50 60")], headless: true).Attach();
        g.Frames(20);
        Assert.Equal(TouchPhase.Began, seen[0].phase);
        // FindIndex gives -1 when no touch ended, which the next check rejects along with an end
        // in the very first entry.
        int end = seen.FindIndex(t => t.phase == TouchPhase.Ended);
        Assert.True(end > 0);
        // Held on every frame between (a frame of 0.05 s from 0.1 to 0.6 s), with no gap and nothing after.
        Assert.True(end >= 9, $"ended after {end} frames");
        // Take(end) leaves out the release and Skip(1) the first touch, so only the held frames
        // remain.
        Assert.All(seen.Take(end).Skip(1), t => Assert.Equal(TouchPhase.Stationary, t.phase));
        // With one touch per frame the release sits at index end, so end + 1 entries mean that
        // nothing followed it.
        Assert.Equal(end + 1, seen.Count);
        Assert.All(seen, t => Assert.Equal((seen[0].fingerId, new Vec2(50, 60)), (t.fingerId, t.position)));
    }

    sealed class Seen : Component
    {
        /// <summary>
        /// Must be set in the object initializer, before the component is added, because onFrame
        /// uses it without a null check.
        /// </summary>
        public List<Touch> into = null!;
        /// <summary>
        /// Appends in frame order, so with a single finger an index in the list is also the number
        /// of frames since the press.
        /// </summary>
        protected internal override void onFrame() => into.AddRange(Input.touches);
    }
}
