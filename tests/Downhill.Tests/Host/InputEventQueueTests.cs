using System.Globalization;
using Downhill.Engine.Raylib;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>Recorded press and release events between frames, turned into each frame's touches and keys.</summary>
public class InputEventQueueTests
{
    /// <summary>
    /// Plays <paramref name="script"/> ("down F X Y", "up F X Y", "at F X Y", "kdown KEY", "kup KEY",
    /// "pad [BUTTON,...]" for the gamepad's buttons held now, "pad off" for a pad unplugged, "frame",
    /// separated by ';') and writes each frame as its touches (B/M/S/E, finger @ position) and key changes
    /// (+KEY, -KEY), frames separated by " | ".
    /// </summary>
    static string Play(string script)
    {
        var q = new InputEventQueue();
        var s = new InputState();
        var pad = new GamepadKeys();
        var frames = new List<string>();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var w = step.Split(' ');
            Vec2 P() => new(float.Parse(w[2], CultureInfo.InvariantCulture), float.Parse(w[3], CultureInfo.InvariantCulture));
            switch (w[0])
            {
                case "down": q.PointerDown(int.Parse(w[1]), P()); break;
                case "up": q.PointerUp(int.Parse(w[1]), P()); break;
                case "at": q.PointerAt(int.Parse(w[1]), P()); break;
                case "kdown": q.KeyDown(Enum.Parse<Key>(w[1])); break;
                case "kup": q.KeyUp(Enum.Parse<Key>(w[1])); break;
                case "pad" when w.Length > 1 && w[1] == "off": pad.ReleaseAll(q); break;
                case "pad":
                    var held = w.Length > 1 ? w[1].Split(',') : [];
                    pad.Apply(new GamepadState
                    {
                        connected = true,
                        dpadLeft = held.Contains("left"), dpadRight = held.Contains("right"),
                        dpadUp = held.Contains("up"), dpadDown = held.Contains("down"),
                        confirm = held.Contains("confirm"), back = held.Contains("back"),
                    }, q);
                    break;
                case "frame":
                    q.Frame(s);
                    var parts = s.touches.Select(t => $"{t.phase.ToString()[0]}{t.fingerId}@{t.position.X},{t.position.Y}").ToList();
                    foreach (var k in Enum.GetValues<Key>())
                    {
                        if (s.WasPressed(k)) parts.Add("+" + k);
                        if (s.WasReleased(k)) parts.Add("-" + k);
                    }
                    frames.Add(string.Join(" ", parts));
                    s.EndFrame();
                    break;
                default: throw new ArgumentException(step);
            }
        }
        return string.Join(" | ", frames);
    }

    [Theory]
    // A tap between two frames begins in the next frame and ends in the one after, where it was pressed.
    [InlineData("down 0 10 10; up 0 12 11; frame; frame; frame", "B0@10,10 | E0@10,10 | ")]
    // Two taps in one frame interval are two touches, in order.
    [InlineData("down 0 10 10; up 0 10 10; down 0 50 60; up 0 50 60; frame; frame; frame; frame; frame",
        "B0@10,10 | E0@10,10 | B0@50,60 | E0@50,60 | ")]
    // A press held over several frames follows the finger and ends where it was let go.
    [InlineData("down 0 10 10; frame; at 0 10 10; frame; at 0 20 25; frame; up 0 22 26; frame",
        "B0@10,10 | S0@10,10 | M0@20,25 | E0@22,26")]
    // Two fingers tapping in one interval begin together and end together.
    [InlineData("down 1 5 5; down 2 90 90; up 1 5 5; up 2 90 90; frame; frame", "B1@5,5 B2@90,90 | E1@5,5 E2@90,90")]
    // A key tapped between frames is pressed in the next frame and released in the one after.
    [InlineData("kdown Escape; kup Escape; frame; frame; frame", "+Escape | -Escape | ")]
    // Three quick presses of one key: one change a frame, none lost.
    [InlineData("kdown P; kup P; kdown P; kup P; kdown P; kup P; frame; frame; frame; frame; frame; frame",
        "+P | -P | +P | -P | +P | -P")]
    // A tap and a key tap in the same interval are seen in the same frames.
    [InlineData("down 0 1 2; kdown Space; up 0 1 2; kup Space; frame; frame", "B0@1,2 +Space | E0@1,2 -Space")]
    // Events keep their order: what came after a change that must wait, waits with it.
    [InlineData("kdown Left; frame; kdown Space; kup Space; kup Left; frame; frame", "+Left | +Space | -Left -Space")]
    // A key held on two devices is released when the last one lets go.
    [InlineData("kdown Enter; frame; kdown Enter; kup Enter; frame; kup Enter; frame", "+Enter |  | -Enter")]
    // The pad's d-pad posts its own input beside the keyboard's Right (the bindings join them).
    [InlineData("kdown Right; frame; pad right; frame; pad; frame; kup Right; frame", "+Right | +PadDpadRight | -PadDpadRight | -Right")]
    // The pad holds its right and A; unplugging it lets go of both.
    [InlineData("pad right,confirm; frame; kdown Right; kup Right; frame; pad off; frame; frame", "+PadDpadRight +PadA | +Right | -Right -PadDpadRight -PadA | ")]
    // Ups that never went down and repeated downs change nothing.
    [InlineData("up 0 1 1; kup A; frame; down 0 3 3; down 0 4 4; frame; frame", " | B0@3,3 | S0@3,3")]
    public void Events_between_frames_become_touches_and_key_changes(string script, string expected)
    {
        Assert.Equal(expected, Play(script));
    }

    /// <summary>An input source that plays queued events, as the window does.</summary>
    sealed class QueuedInput : IInputSource
    {
        public readonly InputEventQueue Queue = new();
        public void Poll(InputState state)
        {
            state.ClearTouches();
            Queue.Frame(state);
        }
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Quick_taps_in_one_slow_frame_each_press_the_control(int taps, bool paused)
    {
        var input = new QueuedInput();
        var b = Downhill.Engine.EngineBackends.Headless();
        b.Input = input;
        bool isPaused = false;
        int keyPresses = 0;
        using var g = new TestGame(backends: b);
        g.Scene("test", _ =>
        {
            var pause = new SceneObject("pause").AddComponent(new ScreenImage { rect = new Rect(1180, 20, 80, 80), anchorX = 1 });
            pause.Bind(() => isPaused = !isPaused, null);
            var brake = new SceneObject("brake").AddComponent(new ScreenImage { rect = new Rect(0, 600, 100, 100), anchorX = 0 });
            brake.Bind(() => keyPresses++, null, Key.Space);
        }).Load("test");

        for (int i = 0; i < taps; i++)
        {
            input.Queue.PointerDown(0, new Vec2(1220, 60));
            input.Queue.PointerUp(0, new Vec2(1220, 60));
            input.Queue.KeyDown(Key.Space);
            input.Queue.KeyUp(Key.Space);
        }
        g.Frames(2 * taps + 1, 0.25f);
        Assert.Equal(paused, isPaused);
        Assert.Equal(taps, keyPresses);
        Assert.Equal(0, input.Queue.Pending);
    }

    [Fact]
    public void A_frame_of_taps_and_held_touches_allocates_nothing()
    {
        var q = new InputEventQueue();
        var s = new InputState();
        void Round(int i)
        {
            q.PointerDown(0, new Vec2(i, i));
            q.PointerUp(0, new Vec2(i, i));
            q.PointerDown(1, new Vec2(5, 5));
            q.KeyDown(Key.Space);
            q.KeyUp(Key.Space);
            for (int f = 0; f < 3; f++)
            {
                q.PointerAt(1, new Vec2(5 + f, 5));
                q.Frame(s);
                s.EndFrame();
            }
            q.PointerUp(1, new Vec2(8, 5));
            q.Frame(s);
            s.EndFrame();
        }
        for (int i = 0; i < 10; i++) Round(i); // reach the lists' working sizes
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
